using System.Globalization;
using System.Runtime.InteropServices;

namespace Tessel.Testing;

/// <summary>
/// A test runner started in the background of a non-interactive shell inherits SIGINT ignored,
/// and so does every process it starts: a player handed SIGINT then never hears it. Tests that
/// send SIGINT put it back to its default first, so what they start can take it.
/// </summary>
public static class InterruptSignal
{
    private const int SigInt = 2;
    private static readonly nint Default = 0;

    public static void RestoreDefault()
    {
        if (!OperatingSystem.IsLinux()) return;
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        if (line is null) return;
        var ignored = ulong.Parse(line["SigIgn:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Only an ignored signal is touched: a handler the runtime installed stays as it is.
        if ((ignored & (1UL << (SigInt - 1))) != 0) signal(SigInt, Default);
    }

    [DllImport("libc", EntryPoint = "signal")]
    private static extern nint signal(int signum, nint handler);
}

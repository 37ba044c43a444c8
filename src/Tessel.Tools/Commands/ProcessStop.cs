using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tessel.Tools.Commands;

/// <summary>Stops a child process the way a service manager does: ask first, force only if it does not listen.</summary>
public static partial class ProcessStop
{

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    /// <summary>
    /// Sends SIGTERM, or the <paramref name="signal"/> given (the player then runs its quit step and
    /// exits with 128 + its number), and waits up to <paramref name="grace"/>; a process still
    /// running then, or any process on Windows, is killed.
    /// </summary>
    public static async Task TerminateAsync(Process process, TimeSpan grace, PosixSignal signal = PosixSignal.SIGTERM)
    {
        if (process.HasExited) return;
        if (!OperatingSystem.IsWindows() && Kill(process.Id, StopSignal.NumberOf(signal)) == 0)
        {
            using var wait = new CancellationTokenSource(grace);
            try
            {
                await process.WaitForExitAsync(wait.Token);
                return;
            }
            catch (OperationCanceledException) { }
        }
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync(CancellationToken.None);
    }
}

/*
 * Starts the player's dll under the dotnet host and returns its exit code and both output streams,
 * or throws a TimeoutException once the time limit has passed.
 */
using System.Diagnostics;

namespace Tessel.Player.Tests;

/// <summary>Runs the built player as a child process, the way users and tools start it.</summary>
internal static class PlayerProcess
{
    public static string PlayerDll => Path.Combine(AppContext.BaseDirectory, "Tessel.Player.dll");

    public static (int ExitCode, string Output, string Error) Run(TimeSpan timeout, params string[] args) => Run(timeout, null, args);

    /// <param name="environment">Variables to set; a null value removes one.</param>
    public static (int ExitCode, string Output, string Error) Run(TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        psi.ArgumentList.Add(PlayerDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. A child that fills an unread pipe blocks on its next
        // write and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Ends processes the player started as well.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"player did not exit within {timeout}: {string.Join(' ', args)}");
        }
        // Result waits for the end of each stream, so output written just before the exit is
        // included.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

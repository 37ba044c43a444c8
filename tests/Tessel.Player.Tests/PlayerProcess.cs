using System.Diagnostics;

namespace Tessel.Player.Tests;

/// <summary>Runs the built player as a child process, the way users and tools start it.</summary>
internal static class PlayerProcess
{
    public static string PlayerDll => Path.Combine(AppContext.BaseDirectory, "Tessel.Player.dll");

    public static (int ExitCode, string Output, string Error) Run(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(PlayerDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"player did not exit within {timeout}: {string.Join(' ', args)}");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

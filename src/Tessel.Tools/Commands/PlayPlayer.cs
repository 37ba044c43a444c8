using System.Diagnostics;

namespace Tessel.Tools.Commands;

/// <summary>Finds the desktop player (the checkout's build, or the one shipped beside the installed tool) and runs it as a child process.</summary>
public static class PlayPlayer
{
    public const string SolutionFile = "Tessel.slnx";

    /// <summary>The repository this tool belongs to: the first folder above the tool (or the working directory) that holds the solution.</summary>
    public static string? FindRepoRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
                if (File.Exists(Path.Join(d.FullName, SolutionFile))) return d.FullName;
        }
        return null;
    }

    public static string ProjectDir(string repoRoot) => Path.Join(repoRoot, "src", "Tessel.Player");

    /// <summary>The built player for <paramref name="configuration"/>.</summary>
    public static string DllPath(string repoRoot, string configuration) =>
        Path.Join(ProjectDir(repoRoot), "bin", configuration, "net10.0", PlayerFile);

    /// <summary>
    /// The player this tool runs: run from a checkout's build, the player that checkout builds
    /// (src/Tessel.Player, in the tool's configuration); installed, the one packed beside the tool.
    /// The file may not exist: the caller says what to do then.
    /// </summary>
    public static string Locate()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Join(d.FullName, SolutionFile))) return DllPath(d.FullName, Configuration);
        return Path.Join(AppContext.BaseDirectory, PlayerFile);
    }

    public const string PlayerFile = "Tessel.Player.dll";

    /// <summary>What to do when <see cref="Locate"/> names a file that is not there.</summary>
    public static string NotBuiltHint(string dll) =>
        Path.GetDirectoryName(dll) == Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)
            ? $"the player is missing beside the tool ({dll}); install the Tessel.Tools package again"
            : $"the player is not built ({dll}); `dotnet build src/Tessel.Tools` builds it";

    /// <summary>The configuration this tool was built in, which the player is built in too.</summary>
    public static string Configuration =>
        new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name is "Release" ? "Release" : "Debug";

    /// <summary>Starts the player with <paramref name="args"/>; its output lines go to the writers as they come.</summary>
    public static Process Start(string dll, IEnumerable<string> args, TextWriter output, TextWriter error, out Task pumps,
        IReadOnlyDictionary<string, string>? environment = null, Action<string>? onLine = null)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the player did not start");
        pumps = Task.WhenAll(PumpAsync(process.StandardOutput, output, onLine), PumpAsync(process.StandardError, error, onLine));
        return process;
    }

    private static async Task PumpAsync(StreamReader from, TextWriter to, Action<string>? onLine = null)
    {
        while (await from.ReadLineAsync() is { } line)
        {
            onLine?.Invoke(line);
            lock (to)
            {
                to.WriteLine(line);
                to.Flush();
            }
        }
    }
}

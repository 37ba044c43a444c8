using System.Diagnostics;
using Tessel.Tools.Commands;
using Tessel.Tools.Games;

namespace Tessel.Tools.Tests;

/// <summary>
/// The repository's built player for tests that run it as a child process; the tools reference the
/// player, so building the tests built it.
/// </summary>
public sealed class PlayerFixture
{
    public PlayerFixture()
    {
        RepoRoot = PlayPlayer.FindRepoRoot() ?? throw new InvalidOperationException("repository root not found");
        Dll = PlayPlayer.DllPath(RepoRoot, PlayPlayer.Configuration);
        if (!File.Exists(Dll)) throw new InvalidOperationException($"the player is not built: {Dll}");
    }

    public string RepoRoot { get; }
    public string Dll { get; }

    private readonly Lazy<Task<GameFolder>> sample = new(async () =>
    {
        var game = GameFolder.Load(GameFinder.SampleOf(PlayPlayer.FindRepoRoot()!));
        await GameSteps.RunBuildAsync(game, new ProjectBuilds(game, TextWriter.Null), TextWriter.Null, CancellationToken.None);
        return game;
    });

    /// <summary>The sample game with its build step run, as play runs it before it builds the bundles.</summary>
    public Task<GameFolder> BuiltSampleAsync() => sample.Value;

    /// <summary>Starts the player headless on the desktop platform; its output is collected.</summary>
    public RunningPlayer Start(string packageDir, string dataDir, string serverUrl, params string[] extra) =>
        Start(packageDir, dataDir, serverUrl, null, extra);

    public RunningPlayer Start(string packageDir, string dataDir, string serverUrl, IReadOnlyDictionary<string, string>? environment, params string[] extra)
    {
        var output = new StringWriter();
        // The time limit only bounds a player a failed test left behind; the tests stop theirs.
        string[] args = ["--headless", "--verbose", "--timeout", "300", "--platform", "desktop", "--package-dir", packageDir, "--data-dir", dataDir, "--set", "localAreaNetwork=" + serverUrl, .. extra];
        var process = PlayPlayer.Start(Dll, args, output, output, out var pumps, environment);
        return new RunningPlayer(process, output, pumps);
    }
}

public sealed class RunningPlayer(Process process, StringWriter output, Task pumps) : IDisposable
{
    public Process Process { get; } = process;

    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    /// <summary>Waits until the player has written <paramref name="text"/>; fails if it exits first or the time is up.</summary>
    public async Task WaitForOutputAsync(string text, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(90));
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (Process.HasExited) throw new InvalidOperationException($"the player exited with {Process.ExitCode} before \"{text}\":\n{Output}");
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"the player did not write \"{text}\":\n{Output}");
            await Task.Delay(20);
        }
    }

    /// <summary>Asks the player to stop (its quit step runs) and returns its exit code.</summary>
    public async Task<int> StopAsync()
    {
        await ProcessStop.TerminateAsync(Process, TimeSpan.FromSeconds(20));
        await pumps.WaitAsync(TimeSpan.FromSeconds(10));
        return Process.ExitCode;
    }

    public void Kill()
    {
        if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        if (!Process.WaitForExit(20_000)) throw new TimeoutException("the player did not die");
        pumps.Wait(TimeSpan.FromSeconds(10));
    }

    public void Dispose()
    {
        try { Kill(); }
        finally { Process.Dispose(); }
    }
}

[CollectionDefinition(Name)]
public sealed class PlayerCollection : ICollectionFixture<PlayerFixture>
{
    public const string Name = "built player";
}

namespace Tessel.Tools.Games;

/// <summary>
/// The game's .NET projects as one run builds them: each once, with `dotnet build -c Release`,
/// under the game's build lock, so parallel runs never build at once (the second finds the
/// project up to date when its turn comes). One lock for all the game's projects: a build step
/// and a server often share the projects they reference, whose outputs two builds would write
/// together.
/// </summary>
public sealed class ProjectBuilds(GameFolder game, TextWriter log)
{
    private readonly Dictionary<string, string> built = new(StringComparer.Ordinal);

    /// <summary>The built assembly of <paramref name="step"/>'s project, which `dotnet` runs.</summary>
    public async Task<string> OutputOfAsync(ProjectStep step, CancellationToken stop)
    {
        if (built.TryGetValue(step.Project, out var known)) return known;
        var project = GamePaths.Inside(game.Dir, step.Project, "the project");
        using var held = await GameLock.TakeAsync(game, LockName, $"building {step.Project}", log, stop);
        log.WriteLine($"tessel: dotnet build -c Release {step.Project}");
        log.Flush();
        var output = new List<string>();
        // The build prints the property once it has built; its diagnostics are its other lines.
        using var process = StepProcess.Start("dotnet", ["build", project, "-c", "Release", "-nologo", "-nodeReuse:false", "-t:Build", "-getProperty:TargetPath"], game.Dir,
            line => { lock (output) output.Add(line); return true; }, _ => { },
            new Dictionary<string, string> { ["MSBUILDDISABLENODEREUSE"] = "1", ["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1" });
        var code = await process.WaitAsync(stop);
        if (code != 0) throw new GameException($"`dotnet build -c Release {step.Project}` failed with exit code {code}; its last lines:\n{process.LastLines()}");
        string? dll;
        lock (output) dll = output.Select(l => l.Trim()).LastOrDefault(l => l.Length > 0 && Path.IsPathRooted(l));
        if (dll is null || !File.Exists(dll)) throw new GameException($"`dotnet build -c Release {step.Project}` named no built assembly; its last lines:\n{process.LastLines()}");
        built[step.Project] = dll;
        return dll;
    }

    /// <summary>The lock under the game's .tessel/locks that its project builds take turns at.</summary>
    public const string LockName = "dotnet-build";
}

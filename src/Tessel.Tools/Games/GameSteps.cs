namespace Tessel.Tools.Games;

/// <summary>Runs a game's build step and says how to start a step as a process.</summary>
public static class GameSteps
{
    /// <summary>The program and arguments of <paramref name="step"/>, its placeholders put in and <paramref name="extra"/> appended.</summary>
    public static async Task<(string Program, List<string> Args)> CommandLineAsync(GameFolder game, GameStep step, ProjectBuilds builds, IEnumerable<string> extra, CancellationToken stop)
    {
        List<string> args = [.. step.Args.Select(game.Expand), .. extra];
        switch (step)
        {
            case ProjectStep project:
                return ("dotnet", [await builds.OutputOfAsync(project, stop), .. args]);
            case CommandStep command:
                var program = command.Program.Contains('/') || command.Program.Contains(Path.DirectorySeparatorChar)
                    ? GamePaths.Inside(game.Dir, command.Program, "the program")
                    : command.Program;
                return (program, args);
            default:
                throw new ArgumentOutOfRangeException(nameof(step));
        }
    }

    /// <summary>
    /// Runs the build step, when the game has one, with its output lines under <paramref name="log"/>'s
    /// progress; throws <see cref="GameException"/> with its exit code and last lines when it fails.
    /// Runs of the same game take turns: the step fills the game's one generated folder.
    /// </summary>
    public static async Task RunBuildAsync(GameFolder game, ProjectBuilds builds, TextWriter log, CancellationToken stop)
    {
        if (game.Build is not { } step) return;
        var (program, args) = await CommandLineAsync(game, step, builds, [], stop);
        using var held = await GameLock.TakeAsync(game, "generated", "the build step", log, stop);
        Directory.CreateDirectory(game.GeneratedDir);
        log.WriteLine($"tessel: build step {step.Describe()}");
        log.Flush();
        void Show(string line)
        {
            lock (log)
            {
                log.WriteLine("  " + line);
                log.Flush();
            }
        }
        using var process = StepProcess.Start(program, args, game.Dir, line => { Show(line); return true; }, Show);
        var code = await process.WaitAsync(stop);
        if (code != 0) throw new GameException($"the build step ({step.Describe()}) failed with exit code {code}; its last lines:\n{process.LastLines()}");
    }
}

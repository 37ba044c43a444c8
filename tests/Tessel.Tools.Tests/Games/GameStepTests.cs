/*
 * Runs a game's build step and server as child processes and checks their arguments, output,
 * failures and shutdown. Game writes a tessel.json with the steps a test needs and loads it; Sh
 * turns a shell script into such a step. The steps are then run directly through GameSteps,
 * ProjectBuilds and GameServerProcess, or through the build, publish and play commands. Output
 * goes to a writer the test inspects, and Signalled lets a test wait for a given line instead of
 * sleeping.
 */
using Tessel.Testing;
using Tessel.Tools.Commands;
using Tessel.Tools.Games;

namespace Tessel.Tools.Tests.Games;

/// <summary>A game's build step and server as real processes: shell scripts for the commands, a small .NET project for the build.</summary>
public sealed class GameStepTests : IDisposable
{
    private readonly TempDir temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Both arguments are raw JSON placed in the file unquoted, with null for a step that is not
    /// wanted. A second call in the same test overwrites the file, so a GameFolder loaded earlier
    /// no longer matches the disk.
    /// </summary>
    private GameFolder Game(string build = "null", string server = "null")
    {
        File.WriteAllText(temp.File("game/tessel.json"), $$"""{ "format": 1, "name": "G", "build": {{build}}, "server": {{server}} }""");
        return GameFolder.Load(temp.Sub("game"));
    }

    /// <summary>
    /// The script is serialized so that its quotes and line breaks survive in JSON. The final "sh"
    /// becomes $0, so arguments added after it start at $1 and show up in $*.
    /// </summary>
    private static string Sh(string script) => $$"""{ "command": ["sh", "-c", {{System.Text.Json.JsonSerializer.Serialize(script)}}, "sh"] }""";

    private Task<GameServerProcess> StartServer(GameFolder game, TextWriter output, TimeSpan wait, params string[] extra) =>
        GameServerProcess.StartAsync(game, game.Server!, new ProjectBuilds(game, output), extra, "127.0.0.1:9", output, output, wait, CancellationToken.None);

    [Fact]
    public async Task The_server_is_given_its_arguments_and_the_run_it_belongs_to_and_is_stopped_with_SIGTERM()
    {
        // A shell runs its trap only after the current foreground command ends, so the short
        // sleeps let it answer SIGTERM within about 0.1 s.
        var game = Game(server: Sh("""
            trap 'echo stopping; exit 0' TERM
            echo "content=$TESSEL_CONTENT relay=$TESSEL_CHAT_RELAY args=$*"
            echo gameServer=127.0.0.1:4567
            echo after
            while :; do sleep 0.1; done
            """));
        var output = new Signalled("after");
        var server = await StartServer(game, output, TimeSpan.FromSeconds(60), "--bots", "3");
        Assert.Equal("127.0.0.1:4567", server.Address);
        Assert.Equal(["--set", "gameServer=127.0.0.1:4567"], server.PlayerArgs);
        // The server counts as started once its address is known, and "after" is printed later
        // than that. Waiting for it shows that output is still read after the address line, and
        // keeps the stop from coming too early.
        await output.Seen.WaitAsync(TimeSpan.FromSeconds(30));
        await server.DisposeAsync();
        var text = output.ToString();
        // The extra arguments "--bots" and "3" arrive as separate words, which $* joins with a
        // space.
        Assert.Contains($"content={game.ContentDir} relay=127.0.0.1:9 args=--bots 3", text);
        // The address line is play's, not the console's; the server's other lines are echoed.
        Assert.DoesNotContain("\ngameServer=", text);
        Assert.Contains("stopping", text);
    }

    /// <summary>
    /// Each row is a script and the parts its error must contain. Quoted output lines are indented
    /// by two spaces, from both standard output and standard error. Port 99999 is above the limit
    /// of 65535, so that line does not count as an address and is quoted back.
    /// </summary>
    public static TheoryData<string, string[]> FailingServers => new()
    {
        { "echo starting; echo oops >&2; exit 3", ["exited with code 3 before it printed gameServer=HOST:PORT", "  starting", "  oops"] },
        { "echo gameServer=localhost:99999; exit 0", ["exited with code 0", "gameServer=localhost:99999"] },
        { "echo starting; exec sleep 60", ["printed no gameServer=HOST:PORT within 2 s", "  starting"] },
    };

    [Theory]
    [MemberData(nameof(FailingServers))]
    public async Task A_server_that_dies_or_never_prints_its_address_fails_with_its_last_lines(string script, string[] said)
    {
        var game = Game(server: Sh(script));
        var output = new StringWriter();
        // The 2 s limit decides only the third row, whose process stays alive; the first two end
        // by exiting.
        var e = await Assert.ThrowsAsync<GameException>(() => StartServer(game, TextWriter.Synchronized(output), TimeSpan.FromSeconds(2)));
        Assert.All(said, s => Assert.Contains(s, e.Message));
        Assert.Contains("waiting up to 2 s for the game server", output.ToString());
    }

    [Fact]
    public async Task The_build_step_fills_the_generated_folder_and_a_failing_one_gives_its_exit_code_and_last_lines()
    {
        // {generated} is expanded to a path and reaches the script as $1, because the "sh" before
        // it fills $0.
        var game = Game(build: """{ "command": ["sh", "-c", "echo drawing; mkdir -p \"$1/assets\" && echo x > \"$1/assets/a.txt\"", "sh", "{generated}"] }""");
        var log = new StringWriter();
        await GameSteps.RunBuildAsync(game, new ProjectBuilds(game, log), log, CancellationToken.None);
        Assert.Equal("x\n", File.ReadAllText(Path.Join(game.GeneratedDir, "assets", "a.txt")));
        Assert.Contains("tessel: build step sh -c", log.ToString());
        Assert.Contains("\n  drawing\n", log.ToString());

        game = Game(build: Sh("echo half done; echo no font >&2; exit 7"));
        // Output is discarded here, so the exit code and the last lines must come from the
        // exception itself.
        var e = await Assert.ThrowsAsync<GameException>(() => GameSteps.RunBuildAsync(game, new ProjectBuilds(game, TextWriter.Null), TextWriter.Null, CancellationToken.None));
        Assert.Contains("failed with exit code 7", e.Message);
        Assert.Contains("  half done", e.Message);
        Assert.Contains("  no font", e.Message);
    }

    [Fact]
    public async Task A_project_step_is_built_once_a_run_and_runs_wait_for_the_lock_of_its_build()
    {
        File.WriteAllText(temp.File("game/gen/Gen.csproj"), """
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup><OutputType>Exe</OutputType><TargetFramework>net10.0</TargetFramework></PropertyGroup>
            </Project>
            """);
        File.WriteAllText(temp.File("game/gen/Program.cs"), "System.Console.WriteLine(\"generated \" + string.Join(\" \", args));");
        var game = Game(build: """{ "project": "gen/Gen.csproj", "args": ["{content}"] }""");

        // Another run holds the project's lock: this one waits, and builds nothing meanwhile.
        var log = new Signalled("waiting for another run");
        Task run;
        // The run is started while the lock is held and deliberately not awaited inside the block,
        // which would wait for a lock that is released only at its end. The signal shows that it
        // has reached the lock; the missing bin folder shows that nothing was built.
        using (await GameLock.TakeAsync(game, ProjectBuilds.LockName, "holding", TextWriter.Null, CancellationToken.None))
        {
            run = GameSteps.RunBuildAsync(game, new ProjectBuilds(game, log), log, CancellationToken.None);
            await log.Seen.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.False(run.IsCompleted);
            Assert.False(Directory.Exists(temp.Sub("game/gen/bin")));
        }
        await run.WaitAsync(TimeSpan.FromMinutes(3));
        Assert.Contains("  generated " + game.ContentDir, log.ToString());

        // Two runs at once both get the built assembly; one run asks the build once.
        var runs = Enumerable.Range(0, 2).Select(_ => new ProjectBuilds(game, TextWriter.Null)).ToList();
        var step = Assert.IsType<ProjectStep>(game.Build);
        var dlls = await Task.WhenAll(runs.Select(r => r.OutputOfAsync(step, CancellationToken.None))).WaitAsync(TimeSpan.FromMinutes(3));
        Assert.Equal(Path.Join(temp.Sub("game/gen/bin/Release/net10.0"), "Gen.dll"), Assert.Single(dlls.Distinct()));
        var again = new StringWriter();
        // One instance asked twice starts dotnet build once: the second call uses the result of
        // the first.
        var once = new ProjectBuilds(game, again);
        await once.OutputOfAsync(step, CancellationToken.None);
        await once.OutputOfAsync(step, CancellationToken.None);
        Assert.Single(again.ToString().Split('\n'), l => l.StartsWith("tessel: dotnet build", StringComparison.Ordinal));

        // A project that does not compile fails the step with the compiler's lines.
        File.WriteAllText(temp.File("game/gen/Program.cs"), "this is not C#");
        // Needs a new ProjectBuilds, because one that has already built this step would not build
        // it again and so would miss the broken source.
        var e = await Assert.ThrowsAsync<GameException>(() => new ProjectBuilds(game, TextWriter.Null).OutputOfAsync(step, CancellationToken.None));
        Assert.Contains("failed with exit code 1", e.Message);
        Assert.Contains("error CS", e.Message);
    }

    [Fact]
    public async Task Build_and_publish_of_a_game_read_what_its_build_step_generated_beside_the_content()
    {
        // The step generates two trees: assets/Ui/Main, which must end up in the bundle ui_main,
        // and publish/files, whose contents must appear under ABWorld in the published server.
        var game = Game(build: """{ "command": ["sh", "-c", "mkdir -p \"$1/assets/Ui/Main\" \"$1/publish/files/packs\" && echo hi > \"$1/assets/Ui/Main/Hello.txt\" && echo pack > \"$1/publish/files/packs/a.txt\"", "sh", "{generated}"] }""");
        File.WriteAllText(temp.File("game/content/Lua/Main.lua"), "print('hi')");
        File.WriteAllText(temp.File("game/content/publish/server-version.txt"), "1.0.0|1.0.7");
        var output = new StringWriter();
        Assert.Equal(ExitCodes.Ok, await new BuildCommand().RunAsync(["--game", game.Dir], output, TextWriter.Null));
        Assert.Contains(" ui_main", output.ToString());
        // Bundles are stored under the hash of their name, so the test computes the file name the
        // same way.
        Assert.True(File.Exists(Path.Join(game.StateDir, "bundles", Shell.Resources.ResourceManager.GetABNameHash("ui_main"))));

        Assert.Equal(ExitCodes.Ok, await new PublishCommand().RunAsync(["--game", game.Dir], output, TextWriter.Null));
        var server = Path.Join(game.StateDir, "publish", "server");
        // The published version.txt has the text of the content's publish/server-version.txt.
        Assert.Equal("1.0.0|1.0.7", File.ReadAllText(Path.Join(server, "version.txt")));
        Assert.Equal("pack\n", File.ReadAllText(Path.Join(server, "ABWorld", "packs", "a.txt")));
        Assert.True(File.Exists(Path.Join(server, "ABWorld", Shell.Resources.ResourceManager.GetABNameHash("ui_main"))));
        Assert.True(File.Exists(Path.Join(server, "ABWorld", "Android", "Lua", "Main.lua")));

        // A folder Tessel did not make is not rewritten.
        File.WriteAllText(temp.File("mine/notes.txt"), "mine");
        var error = new StringWriter();
        Assert.Equal(ExitCodes.Failed, await new PublishCommand().RunAsync(["--game", game.Dir, "--out", temp.Sub("mine")], TextWriter.Null, error));
        Assert.Contains("Tessel did not make it", error.ToString());
        // The refusal must come before anything is written: the folder still holds just the file
        // that was there.
        Assert.Equal(["notes.txt"], Directory.GetFiles(temp.Sub("mine")).Select(Path.GetFileName));
    }

    [Fact]
    public async Task Play_with_a_server_that_dies_fails_before_the_player_starts()
    {
        // The script exits without printing an address, so play has to give up while it is still
        // waiting for the server.
        var game = Game(server: Sh("echo no map >&2; exit 4"));
        File.WriteAllText(temp.File("game/content/Lua/Main.lua"), "print('hi')");
        var output = new StringWriter();
        var code = await new PlayCommand().RunAsync(["--game", game.Dir, "--work", temp.Sub("work"), "--data-dir", temp.Sub("data"), "--headless", "--rate", "0"],
            TextWriter.Synchronized(output), TextWriter.Synchronized(output), CancellationToken.None);
        Assert.Equal(ExitCodes.Failed, code);
        Assert.Contains("tessel play: the game server (sh -c", output.ToString());
        Assert.Contains("exited with code 4", output.ToString());
        Assert.Contains("  no map", output.ToString());
        // The absence of the log folder under the data directory is taken as the sign that the
        // player never started.
        Assert.False(Directory.Exists(temp.Sub("data/log")));

        // Arguments for a server the game does not have are a mistake, said before anything runs.
        File.WriteAllText(temp.File("game/tessel.json"), """{ "format": 1, "name": "G" }""");
        var error = new StringWriter();
        // What follows "--" is meant for the game's server. The file now declares none, so the
        // exit code is Usage rather than Failed.
        code = await new PlayCommand().RunAsync(["--game", game.Dir, "--work", temp.Sub("work"), "--data-dir", temp.Sub("data"), "--headless", "--", "--bots", "3"],
            TextWriter.Null, error, CancellationToken.None);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("names no \"server\"", error.ToString());
    }
}

/// <summary>Collects lines and signals once one holds <paramref name="text"/>.</summary>
internal sealed class Signalled(string text) : StringWriter
{
    /// <summary>
    /// Continuations run asynchronously so that a waiting test does not resume inside WriteLine, on
    /// the thread that is delivering output.
    /// </summary>
    private readonly TaskCompletionSource seen = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task Seen => seen.Task;

    /// <summary>
    /// Text is matched one WriteLine call at a time; text passed to Write is collected but does not
    /// signal.
    /// </summary>
    public override void WriteLine(string? value)
    {
        // The line is stored before the signal is given, so a test that wakes up finds it in
        // ToString. The lock is needed because StringWriter is not thread-safe. TrySetResult
        // tolerates further matching lines.
        lock (this) base.WriteLine(value);
        if (value?.Contains(text, StringComparison.Ordinal) == true) seen.TrySetResult();
    }

    public override string ToString()
    {
        // Takes the same lock as WriteLine, so a read cannot meet a line that is half appended.
        lock (this) return base.ToString();
    }
}

/*
 * Runs the play command on a one-script game in a temporary folder and checks how runs take over,
 * refuse and release folder locks, what they report, and how unusable game folders are turned
 * away. The constructor writes the game, and a test may call WriteGame again to change its
 * settings before a run starts. Most tests call PlayCommand in this process: StartAsync returns a
 * Run once the world has started, and StopAsync cancels it and hands back exit code and text. The
 * Ctrl+C and help tests start the built tool as a child process instead.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tessel.Shell.Files;
using Tessel.Testing;
using Tessel.Tools.Commands;

namespace Tessel.Tools.Tests;

/// <summary>
/// Play runs side by side in one game folder, on a game of a single script with no build step and
/// no server of its own, so each run costs a player's start and no more.
/// </summary>
[Collection(PlayerCollection.Name)]
public sealed partial class PlayRunsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no two cases share a game folder or its
    /// locks.
    /// </summary>
    private readonly TempDir temp = new();

    public PlayRunsTests() => WriteGame("""{ "format": 1, "name": "Mini" }""");

    public void Dispose() => temp.Dispose();

    private string Game => temp.Sub("game");
    /// <summary>
    /// Data and Work must match the folders play uses without --join: the join test plants a lock
    /// for Data and expects both paths in play's messages.
    /// </summary>
    private string Data => Path.Join(Game, ".tessel", "play", "data");
    private string Work => Path.Join(Game, ".tessel", "play", "work");

    private void WriteGame(string json)
    {
        File.WriteAllText(temp.File("game/tessel.json"), json);
        File.WriteAllText(temp.File("game/content/Lua/Main.lua"), "print('mini started')\n");
    }

    /// <summary>
    /// Dispose releases only the token source and does not end the run, so a test calls StopAsync
    /// first.
    /// </summary>
    private sealed record Run(Task<int> Exit, LineWatch Output, CancellationTokenSource Stop) : IDisposable
    {
        public async Task<(int Code, string Output)> StopAsync()
        {
            Stop.Cancel();
            // The exit is awaited before the output is read, so the text includes the closing
            // summary. A run that ignores the cancellation fails here with a TimeoutException
            // after a minute.
            var code = await Exit.WaitAsync(TimeSpan.FromMinutes(1));
            return (code, Output.ToString());
        }

        public void Dispose() => Stop.Dispose();
    }

    /// <summary>Starts `tessel play` on the game until the test stops it, and waits for its world to start.</summary>
    private static async Task<Run> StartAsync(string game, params string[] args)
    {
        var output = new LineWatch();
        var stop = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        // Output and errors go to the same writer, so a test can search one text for either.
        // Task.Run keeps any synchronous part of the command from holding up the caller.
        var exit = Task.Run(() => new PlayCommand().RunAsync(["--game", game, "--headless", "--rate", "0", .. args], output, output, stop.Token));
        await output.SeenAsync("InitWorld world started", exit);
        return new Run(exit, output, stop);
    }

    [GeneratedRegex(@"fetched +(\d+) files")]
    private static partial Regex Fetched();

    [Fact]
    public async Task A_second_run_on_the_folders_of_a_first_is_refused_and_players_that_join_get_folders_of_their_own()
    {
        // A lock left by a run that was killed: the next run takes it over.
        OwnedFolder.Prepare(Data, "data folder");
        using (var ended = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true") { UseShellExecute = false })!)
        {
            // The process must be gone before its id goes into the lock; while it lived, the lock
            // would name a running holder.
            ended.WaitForExit();
            Directory.CreateDirectory(Path.GetDirectoryName(FolderLock.PathOf(Data, "play"))!);
            File.WriteAllText(FolderLock.PathOf(Data, "play"), JsonSerializer.Serialize(new FolderLockHolder(ended.Id, DateTime.UtcNow, "tessel play", "killed", [])));
            using var alone = await StartAsync(Game, "--fresh");
            var (code, solo) = await alone.StopAsync();
            // 143 is 128 + 15, the exit code for SIGTERM; cancelling the token ends a run the same
            // way.
            Assert.True(code == 143, solo);
            Assert.Contains($"tessel play: taking over the lock of data folder \"{Data}\" from process {ended.Id}, which has gone\n", solo);
            // The count from a lone player on an emptied folder is the yardstick for the shared
            // run below.
            var soloFetched = Fetched().Match(solo).Groups[1].Value;

            using var first = await StartAsync(Game, "--fresh");
            // Sorted because the file system promises no order, and compared again after the
            // refusal. An empty list would make that comparison prove nothing.
            var entries = Directory.GetFileSystemEntries(Data, "*", SearchOption.AllDirectories).Order().ToList();
            Assert.NotEmpty(entries);

            // A second run with --fresh is refused before it empties anything.
            var error = new StringWriter();
            var refused = await new PlayCommand().RunAsync(["--game", Game, "--headless", "--fresh", "--frames", "10"], error, error, CancellationToken.None);
            Assert.Equal(ExitCodes.Failed, refused);
            var line = Assert.Single(error.ToString().TrimEnd().Split('\n'));
            // The holder is this very process, since the first run lives inside it. Only the start
            // of the line is compared because the start time varies.
            Assert.StartsWith($"tessel play: work folder \"{Work}\" is in use by process {Environment.ProcessId} (tessel play, started ", line);
            Assert.Equal(entries, Directory.GetFileSystemEntries(Data, "*", SearchOption.AllDirectories).Order());
            Assert.False(first.Exit.IsCompleted);

            // The refused run's end took nothing away that --join needs; two players join at once, each in a folder of its own.
            using var joined = await StartAsync(Game, "--join");
            // The first joiner is still running here, so its folder is taken and this one gets
            // join-2.
            using var second = await StartAsync(Game, "--join", "--fresh");
            Assert.Contains($"data folder {Path.Join(Game, ".tessel", "play", "join", "data")}\n", joined.Output.ToString());
            Assert.Contains($"data folder {Path.Join(Game, ".tessel", "play", "join-2", "data")}\n", second.Output.ToString());
            Assert.Contains("mini started", second.Output.ToString());
            // The joiners stop before the first run, whose server they fetch from.
            Assert.Equal(143, (await second.StopAsync()).Code);
            Assert.Equal(143, (await joined.StopAsync()).Code);

            var (firstCode, text) = await first.StopAsync();
            Assert.True(firstCode == 143, text);
            Assert.Contains("exit       143 (stopped by SIGTERM; the quit step ran)", text);
            // The joining players fetched the same files from the same server; the summary counts only this run's own.
            Assert.Equal(soloFetched, Fetched().Match(text).Groups[1].Value);
            // Guards the equality above, which zero would satisfy even with joiners counted. With
            // 4 files alone, counting both joiners as well would give 12.
            Assert.NotEqual("0", soloFetched);
            Assert.DoesNotContain("[Error]", text);
        }
        // Every lock went with its run.
        Assert.Empty(Directory.GetFiles(Game, "play.lock", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task A_given_game_server_takes_the_place_of_the_games_own()
    {
        // A server step that fails at once: started, it would end the run before the player.
        WriteGame("""{ "format": 1, "name": "Mini", "server": { "command": ["false"] } }""");
        using var run = await StartAsync(Game, "--verbose", "--set", "gameServer=127.0.0.1:9");
        var (code, text) = await run.StopAsync();
        Assert.True(code == 143, text);
        Assert.Contains("tessel play: game server at 127.0.0.1:9 (--set gameServer); the game's own is not started\n", text);
        Assert.DoesNotContain("waiting up to", text);
        // The closing group demands a blank or line end, so port 9 cannot match as the start of
        // 90.
        Assert.Matches(@"\nplayer .* --set gameServer=127\.0\.0\.1:9( |\n)", text);

        var error = new StringWriter();
        Assert.Equal(ExitCodes.Usage, await new PlayCommand().RunAsync(["--game", Game, "--headless", "--set", "gameServer=127.0.0.1:9", "--", "--bots", "3"], error, error, CancellationToken.None));
        Assert.Equal("tessel play: the arguments after \"--\" are for the game's own server, which --set gameServer=127.0.0.1:9 replaces", error.ToString().Trim());
    }

    /// <summary>
    /// The first value names the folder and selects what the test creates in it; {dir} is filled in
    /// there, as the temporary path differs per case.
    /// </summary>
    public static TheoryData<string, string> MissingGames => new()
    {
        { "missing", "tessel play: the game folder {dir} does not exist" },
        { "empty", "tessel play: {dir} is no game folder: it holds no tessel.json" },
        { "no-content", "tessel play: content folder \"{dir}/content\" (\"content\" of {dir}/tessel.json) does not exist" },
        { "no-lua", "tessel play: content folder \"{dir}/content\" has no Lua/ folder" },
    };

    [Theory, MemberData(nameof(MissingGames))]
    public async Task A_game_folder_that_is_not_one_is_named_as_such_and_nothing_is_written(string kind, string line)
    {
        var dir = temp.Sub(kind);
        if (kind != "missing") Directory.CreateDirectory(dir);
        // Each kind gets one step further than the one before: no folder, an empty one, one with
        // tessel.json, one with content but no Lua.
        if (kind is "no-content" or "no-lua") File.WriteAllText(Path.Join(dir, "tessel.json"), """{ "format": 1, "name": "G" }""");
        if (kind == "no-lua") Directory.CreateDirectory(Path.Join(dir, "content"));
        var error = new StringWriter();
        var code = await new PlayCommand().RunAsync(["--game", dir, "--headless"], error, error, CancellationToken.None);
        Assert.Equal(ExitCodes.Failed, code);
        Assert.StartsWith(line.Replace("{dir}", dir), Assert.Single(error.ToString().TrimEnd().Split('\n')));
        Assert.False(Directory.Exists(Path.Join(dir, ".tessel")));
    }

    private static string ToolDll => Path.Join(AppContext.BaseDirectory, "tessel.dll");

    [Fact]
    public async Task Ctrl_C_stops_play_and_its_player_with_SIGINT_and_the_summary_says_so()
    {
        // Must precede the start of the child, which would inherit an ignored SIGINT and not react
        // to the signal below.
        InterruptSignal.RestoreDefault();
        var command = new ChildCommand(Game, new Dictionary<string, string>());
        using var play = command.Start("dotnet", ToolDll, "play", "--headless", "--rate", "0");
        await play.WaitForLineAsync("InitWorld world started", TimeSpan.FromMinutes(2));
        // Signal 2 is SIGINT, and kill returns 0 when it was sent. The expected exit code is 128 +
        // 2 = 130.
        Assert.Equal(0, Kill(play.Id, 2));
        Assert.Equal(130, await play.ExitAsync(TimeSpan.FromMinutes(1)));
        Assert.Contains("\n  exit       130 (stopped by SIGINT; the quit step ran)\n", play.Output);
        // The signal went to play's process alone, so this line in the player's log shows that
        // play passed it on.
        Assert.Contains("Player stopping on SIGINT", File.ReadAllText(Path.Join(Data, "log", "log1.txt")));
    }

    [Fact]
    public async Task The_tools_help_lists_every_command_with_its_summary_in_one_column()
    {
        var help = await new ChildCommand(temp.Path, new Dictionary<string, string>()).RunAsync(TimeSpan.FromMinutes(1), "dotnet", ToolDll, "--help");
        // Exactly two blanks and a lower-case letter mark a command row; headings and deeper
        // indented lines drop out.
        var rows = help.Split('\n').Where(l => Regex.IsMatch(l, @"^  [a-z]")).ToList();
        Assert.Equal(Program.Commands.Select(c => c.Name), rows.Select(r => r.Trim().Split(' ')[0]));
        // Each summary starts in the same column, at least two blanks after the longest name.
        var columns = Program.Commands.Zip(rows, (c, row) => row.IndexOf("  " + c.Summary, StringComparison.Ordinal)).Distinct().ToList();
        // Names start at column 2, so with a longest name of 7 letters the gap starts at 9 or
        // later. A summary missing from its row gives -1 and fails too.
        Assert.True(columns.Count == 1 && columns[0] >= 2 + Program.Commands.Max(c => c.Name.Length), help);
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a process cannot handle, so SIGINT needs the C
    /// library's call.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}

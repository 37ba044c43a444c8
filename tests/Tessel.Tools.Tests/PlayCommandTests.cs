using Tessel.Shell.Files;
using Tessel.Testing;
using Tessel.Tools.Commands;

namespace Tessel.Tools.Tests;

[Collection(PlayerCollection.Name)]
public sealed class PlayCommandTests(PlayerFixture player) : IDisposable
{
    private readonly TempDir temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>Runs `tessel play` until the sample game has shown its on-demand bundle, then stops it as Ctrl+C would.</summary>
    private async Task<(int Code, string Output)> Play(params string[] args)
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        var output = new StopWhenSeen("bundles demo on-demand shown", stop);
        string[] all = ["--work", temp.Sub("work"), "--data-dir", temp.Sub("data"), "--headless", "--rate", "0", "--set", "sample=tour", .. args];
        var code = await new PlayCommand().RunAsync(all, output, output, stop.Token);
        Assert.True(output.Seen, "the world did not start in time:\n" + output);
        return (code, output.ToString());
    }

    [Fact]
    public async Task Play_updates_the_sample_content_and_starts_the_world_then_finds_it_newest()
    {
        Assert.True(File.Exists(player.Dll));
        var (code, first) = await Play("--fresh", "--verbose");
        Assert.True(code == 143, first);
        Assert.Contains("Asset Old", first);
        Assert.Contains("download files end", first);
        Assert.DoesNotContain("[Error]", first);
        // The sample script ran, from the copy the installer downloaded.
        Assert.Contains("Pulse started", first);
        Assert.True(File.Exists(temp.Sub("data/Android/Lua/Main.lua")));
        Assert.Equal("1.0.0|1.0.1", File.ReadAllText(temp.Sub("data/version.txt")));
        var content = temp.Sub("work/server/ABWorld");
        // The installer fetches what the package does not ship, except the bundles fetched on demand.
        var shipped = File.ReadAllLines(temp.Sub("work/package/files.txt")).Select(l => l.Split('|')[0]).ToHashSet();
        var onDemand = File.ReadAllLines(temp.Sub("work/server/dlc.txt")).Where(l => l.Length > 0).ToHashSet();
        var published = Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(content, f))
            .Where(n => !shipped.Contains(n) && !onDemand.Contains(n)).ToList();
        Assert.Contains("downloadCount=" + published.Count, first);
        Assert.All(published, name => Assert.Equal(File.ReadAllBytes(temp.Sub("work/server/ABWorld/" + name)), File.ReadAllBytes(temp.Sub("data/" + name))));
        // The Windows player reads every script from bundles and fetches the on-demand bundle when the sample asks for it.
        Assert.Contains("InitWorld scripts from bundles scripts=", first);
        Assert.Contains("bundles demo on-demand shown path=Dlc/Gift/Gift", first);
        // Two on demand (the tour's gift, the game's map skin); the tour fetched its one alone.
        Assert.Equal(2, onDemand.Count);
        var fetched = Assert.Single(onDemand, f => File.Exists(temp.Sub("data/" + f)));
        Assert.Equal(File.ReadAllBytes(temp.Sub("work/server/ABWorld/" + fetched)), File.ReadAllBytes(temp.Sub("data/" + fetched)));

        // Without --verbose the console keeps to the run's story and ends in the summary.
        var (again, second) = await Play();
        Assert.True(again == 143, second);
        Assert.Contains("Asset Newest", second);
        Assert.DoesNotContain("SupportsTextureFormat", second);
        Assert.DoesNotContain("download version begin", second);
        var lines = second.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Each demo of the sample (bundles, chat, game server) adds its own few lines to the story
        // that follows the game's build step and its server's start.
        var story = lines.SkipWhile(l => !l.StartsWith("tessel play: game server at ", StringComparison.Ordinal)).ToList();
        Assert.InRange(story.Count, 10, 40);
        var summary = string.Join('\n', lines.SkipWhile(l => l != "summary:"));
        Assert.Matches(@"published +\d+ files", summary);
        Assert.Matches(@"fetched +\d+ files, [\d,]+ bytes", summary);
        Assert.Matches(@"world +started after", summary);
        Assert.Contains("log file   " + temp.Sub("data/log/log1.txt"), summary);
        Assert.Contains("exit       143 (stopped by SIGTERM", summary);
    }

    // A short round keeps the session quick; the script's first clicks fall inside it.
    private static readonly string[] Session = ["--rate", "0", "--script", Path.Join(Sample, "sessions", "round.txt"), "--", "--bots", "3", "--fill", "1", "--round", "9"];

    private static string Sample => Tools.Games.GameFinder.SampleOf(RepositoryRoot.Path);

    [Fact]
    public async Task Join_without_a_run_going_says_so_and_starts_nothing()
    {
        var error = new StringWriter();
        var code = await new PlayCommand().RunAsync(["--work", temp.Sub("work"), "--data-dir", temp.Sub("data"), "--headless", "--join"], TextWriter.Null, error, CancellationToken.None);
        Assert.Equal(ExitCodes.Failed, code);
        Assert.Contains("no play run is going with the work folder", error.ToString());
        Assert.False(File.Exists(Path.Join(temp.Sub("data"), "version.txt")));
    }

    [Fact]
    public async Task In_a_window_the_tiles_the_player_crossed_show_its_colour_among_four()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("This window test needs an X display: run it under xvfb-run -a dotnet test.");
        var shot = Path.Join(temp.Sub("shots"), "board.png");
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        var output = new StringWriter();
        // Frame 215: the piece set off from the top left corner for (15, 0) at frame 120, and the
        // next click (frame 225) has not come; a loaded machine may start the round late.
        var code = await new PlayCommand().RunAsync(["--work", temp.Sub("work"), "--data-dir", temp.Sub("data"), "--screenshot", "215:" + shot, .. Session], output, output, stop.Token);
        Assert.True(code == 0, output.ToString());
        var pixels = Pixels.Load(shot);
        // The window fits the test's screen, and the UI scales with its height (1334 x 750 is 1).
        var scale = pixels.Height / 750.0;
        int At(double reference) => (int)(reference * scale);
        (byte, byte, byte)[] slots = [(0x3F, 0xA7, 0xF5), (0xF5, 0xA1, 0x3F), (0x5C, 0xCB, 0x6E), (0xE0, 0x56, 0x9B)];
        int SlotAt(int x, int y)
        {
            var (r, g, b) = pixels[At(40 + x * 54 + 27), At(96 + y * 54 + 27)];
            for (var i = 0; i < 4; i++)
                if (Math.Abs(r - slots[i].Item1) + Math.Abs(g - slots[i].Item2) + Math.Abs(b - slots[i].Item3) < 24) return i + 1;
            return 0;
        }
        var crossed = Enumerable.Range(0, 9).Count(x => SlotAt(x, 0) == 1);
        Assert.True(crossed >= 5, $"{crossed} of the first nine tiles of the top row are the player's blue");
        var colours = Enumerable.Range(0, 160).Select(i => SlotAt(i % 16, i / 16)).Where(s => s != 0).Distinct().Count();
        Assert.Equal(4, colours);
        // Below the board lies the generated backdrop, not a flat fill: its gradient and grain give
        // a row of it many shades.
        var shades = Enumerable.Range(0, At(900)).Select(x => pixels[x, At(700)]).Distinct().Count();
        Assert.True(shades > 50, $"{shades} shades in a row of the backdrop");
    }

    [Fact]
    public async Task A_scripted_session_plays_a_whole_round_against_three_bots_and_prints_the_scores()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        var output = new StringWriter();
        var code = await new PlayCommand().RunAsync(["--work", temp.Sub("work"), "--data-dir", temp.Sub("data"), "--headless", .. Session], output, output, stop.Token);
        var text = output.ToString();
        Assert.True(code == 0, text);
        var address = System.Text.RegularExpressions.Regex.Match(text, @"tessel play: game server at (127\.0\.0\.1:\d+)\n").Groups[1].Value;
        Assert.NotEmpty(address);
        Assert.Contains("SocketManager connect success " + address.Replace(':', ' '), text);
        // The channel login names the player; the lobby downloads its news and lists the server's
        // four open rooms.
        var me = System.Text.RegularExpressions.Regex.Match(text, @"tiles login name=(player1-\d+)").Groups[1].Value;
        Assert.NotEmpty(me);
        Assert.Contains($"tiles welcome id=1 name={me}", text);
        Assert.Contains("tiles screen lobby", text);
        Assert.Matches(@"tiles news shown bytes=\d+", text);
        // Its answer to the poll every 2 s is for the log file; the console shows it only with --verbose.
        Assert.DoesNotContain("tiles lobby rooms=", text);
        Assert.Contains("tiles lobby rooms=4", File.ReadAllText(temp.Sub("data/log/log1.txt")));
        // The board themes come as a zip that the lobby downloads and extracts.
        Assert.Contains("tiles themes extracted count=3", text);
        // The script's third Theme click comes to the map skin of the on-demand bundle.
        Assert.Contains("tiles skin on-demand exists=false", text);
        Assert.Contains("tiles skin on-demand loaded name=夜樱 Night Blossom (DLC)", text);
        Assert.Contains("tiles theme name=夜樱 Night Blossom (DLC)", text);
        // The rules ship LZMA-compressed and read back whole (185 bytes of text).
        Assert.Matches(@"tiles text text/rules.txt.lzma bytes=\d+ chars=185", text);
        Assert.Contains("chat [机器人 bot1] 欢迎来到世界频道", text);
        // The script's Quick join takes the first open room, and bots fill it.
        Assert.Contains("tiles lobby join room=hall-1", text);
        Assert.Contains("tiles screen board", text);
        Assert.Matches($@"gameserver round start room=hall-1 players={me},bot\d+,bot\d+,bot\d+", text);
        Assert.Contains("tiles round start room=hall-1 players=4 slot=1", text);
        // The room chat, each way: the player's greeting comes back to it, and a bot's reaches it.
        Assert.Matches($@"gameserver chat id=1 room=hall-1 text=祝好运 Good luck", text);
        Assert.Contains("tiles chat id=1 祝好运 Good luck", text);
        Assert.Matches(@"tiles chat id=\d+ 来吧! Let's play", text);
        // The levels come as a zip too, extracted whole; the server's first room plays the first
        // level, named by id and MD5, and the board draws that file's pillars.
        var pack = Shell.Files.FileDigest.Md5Hex(temp.Sub("work/server/ABWorld/packs/levels.zip"));
        Assert.Contains($"tiles levels extracted count=5 md5={pack}", text);
        foreach (var file in Directory.GetFiles(Path.Join(Sample, "content", "levels"), "*.txt"))
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Join(temp.Sub("data/cache/levels"), Path.GetFileName(file))));
        var level = System.Text.RegularExpressions.Regex.Match(text, @"gameserver room hall-1 level=(\d+) name=(.+) md5=([0-9a-f]{32})\n");
        Assert.Equal(("1", "石柱 Pillars"), (level.Groups[1].Value, level.Groups[2].Value));
        Assert.Equal(Shell.Files.FileDigest.Md5Hex(Path.Join(Sample, "content", "levels", "1-pillars.txt")), level.Groups[3].Value);
        Assert.Contains($"tiles level id=1 md5={level.Groups[3].Value}", text);
        Assert.Contains("tiles level drawn id=1 name=石柱 Pillars walls=24 holes=0", text);
        // The script asks for no tile on a pillar.
        Assert.DoesNotContain("tiles server error", text);
        // The script's clicks reach the board through the raycaster, and the server walks the piece.
        Assert.Contains("tiles click x=15 y=0", text);
        Assert.Matches($@"gameserver round over room=hall-1 scores=.*{me}:\d+", text);
        var scores = System.Text.RegularExpressions.Regex.Matches(text, @"tiles score rank=(\d) name=(\S+) tiles=(\d+)");
        Assert.Equal([1, 2, 3, 4], scores.Select(m => int.Parse(m.Groups[1].Value)));
        var mine = scores.Single(m => m.Groups[2].Value == me);
        Assert.True(int.Parse(mine.Groups[3].Value) >= 4, "the player painted almost nothing:\n" + text);
        Assert.True(scores.Select(m => int.Parse(m.Groups[3].Value)).Sum() <= 160);
        // The game's sounds (headless: the silent backend), each kind in the log the first time it plays;
        // the fanfare only for the winner. The script walks the player across tiles the bots painted.
        Assert.All(new[] { "Lobby", "Click", "Move", "Capture" }, kind => Assert.Contains("tiles sound " + kind + "\n", text));
        Assert.True(scores[0].Groups[2].Value == me == text.Contains("tiles sound Win\n", StringComparison.Ordinal), text);
        Assert.True(text.IndexOf("tiles sound Lobby", StringComparison.Ordinal) < text.IndexOf("tiles lobby join room=hall-1", StringComparison.Ordinal));
        // Lobby and board are scenes of their own: the switches go lobby → board → lobby through the
        // resource manager, the first releasing the cacheable bundles of the lobby's token and tune,
        // which the lobby reads again after the way back; the connection and the chat outlive both switches.
        var switches = System.Text.RegularExpressions.Regex.Matches(text, @"tiles scene loaded name=(\w+)").Select(m => m.Groups[1].Value);
        Assert.Equal(["lobby", "board", "lobby"], switches);
        var toBoard = text.IndexOf("LoadScene sceneName=board cacheable=audio_sfx,model_piece\n", StringComparison.Ordinal);
        Assert.True(toBoard > text.IndexOf("tiles lobby token model_piece loaded=true", StringComparison.Ordinal), text);
        Assert.Contains("tiles scene loaded name=board model_piece loaded=false", text);
        var back = text.LastIndexOf("tiles scene loaded name=lobby model_piece loaded=false", StringComparison.Ordinal);
        Assert.True(back > toBoard && text.IndexOf("tiles lobby token model_piece loaded=true", back, StringComparison.Ordinal) > back, text);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(text, "SocketManager connect success"));
        Assert.Contains("tiles session done", text);
        Assert.Contains("scores of the last round:", text);
        Assert.Matches($@"\n\s+\d\. {me}\s+\d+ tiles", text);
        Assert.DoesNotContain("[Error]", text);
    }

    [Fact]
    public async Task Fresh_empties_only_a_data_folder_that_tessel_made()
    {
        // A folder Tessel did not make is refused and left as it was.
        Directory.CreateDirectory(temp.Sub("data/sub"));
        File.WriteAllText(temp.Sub("data/notes.txt"), "mine");
        var error = new StringWriter();
        var refused = await new PlayCommand().RunAsync(
            ["--work", temp.Sub("work"), "--data-dir", temp.Sub("data"), "--headless", "--fresh"], TextWriter.Null, error, CancellationToken.None);
        Assert.Equal(ExitCodes.Failed, refused);
        Assert.Contains("refusing to empty data folder", error.ToString());
        Assert.Equal("mine", File.ReadAllText(temp.Sub("data/notes.txt")));
        Assert.False(Directory.Exists(temp.Sub("work")), "nothing is published before the refusal");

        // One that carries the marker is emptied (the marker stays).
        File.WriteAllText(temp.Sub("data/" + OwnedFolder.MarkerName), "");
        File.WriteAllText(temp.Sub("data/version.txt"), "1.0.0|1.0.1");
        var (code, output) = await Play("--fresh", "--verbose");
        Assert.True(code == 143, output);
        Assert.Contains("Asset Old", output);
        Assert.False(File.Exists(temp.Sub("data/notes.txt")));
        Assert.True(File.Exists(temp.Sub("data/" + OwnedFolder.MarkerName)));
    }

    public static TheoryData<string[], string> BadInvocations => new()
    {
        { ["--bogus", "--frames", "5"], "unknown option \"--bogus\"" },
        { ["--framez", "5"], "unknown option \"--framez\"; did you mean --frames?" },
        { ["--frames"], "--frames needs a value" },
        { ["--port", "70000"], "--port needs a port from 0 to 65535" },
        { ["--platform", "android"], "unknown option \"--platform\"" },
        { ["--scene", "nope"], "no scene \"nope\"; the scenes are: board, dev, gallery, installer, lobby" },
        { ["--lua", "9.9"], "--lua needs auto, luajit, 5.4 or the path of a LuaJIT library, got \"9.9\"" },
        { ["--frames", "300", "--screenshot", "400:/tmp/x.png"], "--screenshot 400:/tmp/x.png is after the last frame (--frames 300)" },
    };

    [Theory, MemberData(nameof(BadInvocations))]
    public async Task A_bad_invocation_is_one_usage_line_and_writes_nothing(string[] args, string message)
    {
        var e = await Assert.ThrowsAsync<UsageException>(() =>
            new PlayCommand().RunAsync(["--work", temp.Sub("work"), "--data-dir", temp.Sub("data"), .. args], TextWriter.Null, TextWriter.Null, CancellationToken.None));
        Assert.StartsWith(message, e.Message);
        Assert.False(Directory.Exists(temp.Sub("work")));
        Assert.False(Directory.Exists(temp.Sub("data")));
    }

    [Theory]
    [InlineData("home")]
    [InlineData("root")]
    [InlineData("cwd")]
    [InlineData("file")]
    public async Task A_folder_that_must_not_be_used_is_refused(string which)
    {
        var file = temp.File("a-file", [120]);
        var dir = which switch
        {
            "home" => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            "root" => "/",
            "cwd" => Environment.CurrentDirectory,
            _ => file,
        };
        var before = Directory.Exists(dir) ? Directory.GetFileSystemEntries(dir).Length : -1;
        foreach (string[] args in (string[][])[["--fresh", "--data-dir", dir, "--work", temp.Sub("work")], ["--work", dir]])
        {
            var error = new StringWriter();
            var code = await new PlayCommand().RunAsync([.. args, "--headless"], TextWriter.Null, error, CancellationToken.None);
            Assert.Equal(ExitCodes.Failed, code);
            Assert.Single(error.ToString().TrimEnd().Split('\n'));
            Assert.Matches(which == "file" ? "is a file" : "refusing to empty", error.ToString());
        }
        Assert.Equal(before, Directory.Exists(dir) ? Directory.GetFileSystemEntries(dir).Length : -1);
    }
}

/*
 * Tests the Tiles game from its rules up to its network traffic. TilesRulesTests steps a TilesRoom
 * by hand and checks the level parser, with no server involved. GameServerTests connects
 * GameClients to a server held by ServerRig: a test sends a message, syncs so that the server has
 * handled it, advances the rig's clock, and then reads what the server sent. One case there and
 * the frame size test run on the real clock instead. The frame size test drives Lua scripts
 * through LuaSocketRig, whose Pump must keep calling update for replies to reach them.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Tessel.Engine;
using Tessel.Scripting;
using Tessel.Scripting.Engine;
using Tessel.Shell.Bindings;
using Tessel.Shell.Boot;
using Tessel.Shell.Net;
using Tiles.Server;

namespace Tiles.Tests;

/// <summary>The rules of a Tiles room, stepped by hand on a 5 × 3 board.</summary>
public sealed class TilesRulesTests
{
    /// <summary>
    /// A case: seats as "slot@x,y>tx,ty" (the piece's start and the tile its player asks for), the
    /// steps to run, then the board (a digit per tile: its owner's slot, . for none, # and ~ the
    /// level's walls and holes) and where each piece ends. The board's rows start as the walls of the
    /// end board; an end board without # or ~ is the open board.
    /// </summary>
    public static TheoryData<string, string[], int, string, string> Cases => new()
    {
        { "walks columns first and paints every tile it enters", ["1@0,0>3,2"], 9, "1111. ...1. ...1.", "1@3,2" },
        { "stops at its tile and waits there", ["1@4,2>4,2"], 3, "..... ..... ....1", "1@4,2" },
        { "does not enter a tile another piece stands on", ["1@0,0>2,0", "2@1,0>1,0"], 4, "12... ..... .....", "1@0,0 2@1,0" },
        { "two pieces that would enter one tile both stay", ["1@0,1>1,1", "2@2,1>1,1"], 3, "..... 1.2.. .....", "1@0,1 2@2,1" },
        { "two pieces face to face do not pass through each other", ["1@0,0>1,0", "2@1,0>0,0"], 3, "12... ..... .....", "1@0,0 2@1,0" },
        { "takes the tiles it crosses from their owner", ["1@0,0>4,0", "2@2,0>2,2"], 6, "11111 ..2.. ..2..", "1@4,0 2@2,2" },
        { "a piece that moves away frees its tile for the next step", ["1@0,0>2,0", "2@1,0>1,2"], 5, "111.. .2... .2...", "1@2,0 2@1,2" },
        { "a wall across the way: the piece goes round it, columns first where it can", ["1@0,1>4,1"], 9, "..#.. 11#.1 .1111", "1@4,1" },
        { "a hole is no way either", ["1@0,0>4,0"], 9, "11~.1 .1~.1 .1111", "1@4,0" },
        { "the way round counts no pieces: behind one in a corridor, a piece waits", ["1@0,0>4,0", "2@2,0>2,0"], 6, "112.. .###. .....", "1@1,0 2@2,0" },
    };

    /// <summary>A level of the end board's walls and holes, its four starts on the first floor tiles (the cases place the pieces).</summary>
    internal static TilesLevel LevelOf(string board)
    {
        // Only walls and holes are kept; digits become floor, so an expected end board such as
        // "11~.1 .1~.1 .1111" also describes the level to start from.
        var rows = board.Split(' ').Select(r => new string([.. r.Select(c => c is '#' or '~' ? c : '.')])).ToArray();
        var text = string.Join('\n', rows);
        for (var s = '1'; s <= '4'; s++)
        {
            // Each round replaces the first floor tile still left, so the starts 1 to 4 follow
            // reading order: "....." becomes "1234.". The board needs at least four floor tiles,
            // or IndexOf gives -1 and the slice throws.
            var i = text.IndexOf('.');
            text = text[..i] + s + text[(i + 1)..];
        }
        return TilesLevel.Parse(Encoding.UTF8.GetBytes("id=9\nname=test\nboard:\n" + text + "\n"), "test.txt", rows[0].Length, rows.Length);
    }

    /// <summary>
    /// Runs one case: seats the pieces, moves them to the case's starts, starts the round, sets the
    /// targets and steps. In the first case the piece needs 3 steps for the columns and 2 for the
    /// rows, so the last 4 of its 9 steps show that it stays put.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Steps(string what, string[] seats, int steps, string board, string pieces)
    {
        var room = new TilesRoom("r", LevelOf(board));
        foreach (var seat in seats)
        {
            var slot = seat[0] - '0';
            // "1@0,0>3,2" without its first two characters splits into the pairs 0,0 and 3,2; only
            // the first is used here, as the piece's place.
            var at = seat[2..].Split('>').Select(c => c.Split(',').Select(int.Parse).ToArray()).ToArray();
            var p = room.Add(slot, "p" + slot, bot: false)!;
            Assert.Equal(slot, p.Slot);
            (p.X, p.Y) = (at[0][0], at[0][1]);
        }
        // Start paints the tile under each piece, so the pieces must be in place before it. 100
        // steps is longer than any case runs, so the round cannot end in the middle of one.
        room.Start(100);
        foreach (var seat in seats)
        {
            var at = seat[(seat.IndexOf('>') + 1)..].Split(',').Select(int.Parse).ToArray();
            Assert.True(room.Target(seat[0] - '0', at[0], at[1]));
        }
        for (var i = 0; i < steps; i++) room.Step();
        // Compared by hand so that a failure names the case and shows both boards in full.
        Assert.True(Board(room) == board, $"{what}: board {Board(room)}, expected {board}");
        Assert.Equal(pieces, string.Join(' ', room.Players.Select(p => $"{p.Slot}@{p.X},{p.Y}")));
        // A score is the number of tiles a player owns now, not the number it has painted: tiles
        // taken by another piece no longer count.
        foreach (var p in room.Players) Assert.Equal(room.Tiles.Count(t => t == p.Slot), p.Score);
    }

    /// <summary>
    /// Draws the room in the notation of the cases, rows from the top and joined by spaces. Tiles
    /// is one flat array with the rows one after another, so (x, y) is at x + y * Width, and 0
    /// there means no owner.
    /// </summary>
    private static string Board(TilesRoom room) => string.Join(' ', Enumerable.Range(0, room.Height).Select(y =>
        new string([.. Enumerable.Range(0, room.Width).Select(x => room.Level[x, y] switch
        {
            LevelCell.Wall => '#',
            LevelCell.Hole => '~',
            _ => room.Tiles[x + y * room.Width] is var t && t == 0 ? '.' : (char)('0' + t),
        })])));

    [Fact]
    public void The_level_places_the_seats_and_a_tile_on_a_wall_is_no_target()
    {
        var level = TilesLevel.Parse("""
            # a comment
            id=7
            name=试 Test

            board:
            ..2..
            1#~#3
            ..4..
            """u8.ToArray(), "t.txt", 5, 3);
        Assert.Equal((7, "试 Test", 2, 1), (level.Id, level.Name, level.Count(LevelCell.Wall), level.Count(LevelCell.Hole)));
        var room = new TilesRoom("r", level);
        var seats = Enumerable.Range(1, 4).Select(i => room.Add(i, "p" + i, bot: false)!).ToList();
        // Seats come in the order of their slots, and each stands where its digit is drawn: the 1
        // opens the second row, which is (0, 1).
        Assert.Equal([(0, 1), (2, 0), (4, 1), (2, 2)], seats.Select(p => (p.X, p.Y)));
        room.Start(10);
        // No step has run yet, so the four digits are the start tiles painted by Start itself.
        Assert.Equal("..2.. 1#~#3 ..4..", Board(room));
        // (1, 1) is a wall and (2, 1) the hole; both are refused. (1, 0) is floor and is accepted,
        // though no piece stands near it in a straight line.
        Assert.False(room.Target(1, 1, 1));
        Assert.False(room.Target(1, 2, 1));
        Assert.True(room.Target(1, 1, 0));
    }

    public static TheoryData<string, string> BadLevels => new()
    {
        { "id=1\nname=a\nboard:\n1..3\n...\n4..2\n", "bad.txt line 5: a row has 4 tiles, this one has 3" },
        { "id=1\nname=a\nboard:\n1..3\n.x..\n4..2\n", "bad.txt line 5: tile 2 is 'x'; a tile is . floor, # wall, ~ hole or 1-4 a start" },
        { "id=1\nname=a\nboard:\n1..3\n....\n", "bad.txt line 5: a board has 3 rows, this one has 2" },
        { "id=1\nname=a\nboard:\n1..3\n....\n4..2\n....\n", "bad.txt line 7: a board has 3 rows, this is row 4" },
        { "id=1\nname=a\nboard:\n1..3\n..1.\n4..2\n", "bad.txt line 5: start 1 again (the first is on line 4)" },
        { "id=1\nname=a\nboard:\n1..3\n....\n...2\n", "bad.txt line 3: the board has no start 4" },
        { "id=1\nname=a\nboard:\n1#.3\n##..\n4..2\n", "bad.txt line 4: tile 3 cannot be reached from start 1" },
        { "id=300\nname=a\nboard:\n", "bad.txt line 1: id must be a number from 1 to 255, got \"300\"" },
        { "name=a\nboard:\n1..3\n....\n4..2\n", "bad.txt line 2: no id= before the board" },
        { "id=1\nname=a\nsize=4\n", "bad.txt line 3: unknown key \"size\" (id, name)" },
        { "id=1\nname=a\n1..3\n", "bad.txt line 3: \"1..3\" is neither key=value nor \"board:\"" },
        { "id=1\nname=a\n", "bad.txt line 3: no \"board:\" line before the end of the file" },
    };

    /// <summary>
    /// The whole message is compared, so a change to its wording, or to which of several faults is
    /// reported first, fails here.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadLevels))]
    public void A_bad_level_file_is_refused_naming_file_and_line(string text, string message)
    {
        var e = Assert.Throws<LevelException>(() => TilesLevel.Parse(Encoding.UTF8.GetBytes(text), "bad.txt", 4, 3));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Two_level_files_with_one_id_are_refused()
    {
        using var temp = new Tessel.Testing.TempDir();
        // A valid level for LoadAll, 16 tiles by 10 rows: the first row, eight rows of floor and
        // the last row.
        var one = "id=4\nname=a\nboard:\n1..............3\n" + string.Concat(Enumerable.Repeat("................\n", 8)) + "4..............2\n";
        File.WriteAllText(temp.Sub("a.txt"), one);
        File.WriteAllText(temp.Sub("b.txt"), "# again\n" + one);
        var e = Assert.Throws<LevelException>(() => TilesLevel.LoadAll(temp.Path));
        Assert.Equal($"{temp.Sub("b.txt")} line 2: id 4 is also the id of {temp.Sub("a.txt")}", e.Message);
    }

    [Fact]
    public async Task The_server_and_the_build_step_refuse_a_bad_level_folder_before_they_start()
    {
        using var temp = new Tessel.Testing.TempDir();
        File.WriteAllText(temp.File("content/levels/1-bad.txt"), "id=1\nname=a\nboard:\n1..3\n");
        var what = $"level {temp.Sub("content/levels/1-bad.txt")} line 4: a row has 16 tiles, this one has 4";
        // Port 0 lets the system choose a free port, so the test cannot collide with a running
        // server. Here the process must end by itself with code 1.
        var (code, error) = await Run("Tiles.Server.dll", "--port", "0", "--levels", temp.Sub("content/levels"));
        Assert.Equal((1, "tiles server: " + what), (code, error.Trim()));
        // The build step packs the levels for the content set and says the same, writing no pack.
        (code, error) = await Run("Tiles.Art.dll", temp.Sub("content"), temp.Sub("generated"));
        Assert.Equal((1, what), (code, error.Trim()));
        // The exit code alone would not show a pack written before the failure, so the file is
        // looked for as well.
        Assert.False(File.Exists(temp.Sub("generated/publish/files/packs/levels.zip")));
    }

    /// <summary>One of the sample's programs, built beside these tests, to its end; its exit code and standard error.</summary>
    private static async Task<(int Code, string Error)> Run(string dll, params string[] args)
    {
        // Both streams are redirected, so both have to be read while the process runs: a full pipe
        // would block the child, and it would never exit.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Join(AppContext.BaseDirectory, dll));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        // A process still running after two minutes makes the wait throw, so a server that wrongly
        // accepts its levels cannot hang the tests.
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(limit.Token);
        await output;
        return (process.ExitCode, await error);
    }

    /// <summary>The sample's own levels, each played through by four bots.</summary>
    public static TheoryData<string> SampleLevels => [.. Directory.GetFiles(Path.Join(Sample.Content, "levels"), "*.txt").Order().Select(f => Path.GetFileName(f))];

    /// <summary>
    /// Plays a round of 450 steps without a server. The walls are checked after every step, since a
    /// piece could cross one and be back on floor by the end.
    /// </summary>
    [Theory]
    [MemberData(nameof(SampleLevels))]
    public void Bots_play_a_round_on_each_sample_level_round_its_walls(string file)
    {
        var level = TilesLevel.Load(Path.Join(Sample.Content, "levels", file));
        var room = new TilesRoom("r", level);
        for (var i = 1; i <= 4; i++)
        {
            var p = room.Add(i, "bot" + i, bot: true)!;
            Assert.Equal(level.Start(i), (p.X, p.Y));
        }
        room.Start(450);
        // The fixed seed gives the bots the same choices on each run, so a failure can be
        // repeated.
        var random = new Random(7);
        while (room.Phase == RoundPhase.Playing)
        {
            // Think comes before Step, as it is what gives a bot its target; a bot that never
            // thinks stays where it is.
            foreach (var b in room.Players) room.Think(b, random);
            room.Step();
            Assert.All(room.Players, p => Assert.False(level.Blocked(p.X, p.Y), $"{p.Name} on a wall at {p.X},{p.Y}"));
        }
        // Turns the index back into a place: on a board 16 wide, 35 is column 3 of row 2. A wall
        // or hole must never have got an owner.
        for (var i = 0; i < room.Tiles.Length; i++)
            if (level.Blocked(i % level.Width, i / level.Width)) Assert.Equal(0, room.Tiles[i]);
        // Every bot gets about: none is boxed in by the walls.
        Assert.All(room.Players, p => Assert.True(p.Score >= 10, $"{file}: {p.Name} has {p.Score}"));
    }

    /// <summary>
    /// Follows one room through seating, a round of 10 steps and a departure. Only seat 1 is a
    /// person; the bots are never asked to Think, so nothing gets in its way.
    /// </summary>
    [Fact]
    public void Seats_round_end_and_a_player_who_leaves_mid_round()
    {
        var room = new TilesRoom("r");
        var seats = Enumerable.Range(1, 4).Select(i => room.Add(i, "p" + i, bot: i > 1)!).ToList();
        // The room has four seats, so a fifth Add returns null even before the round starts.
        Assert.Null(room.Add(5, "late", bot: false));
        Assert.Equal([(0, 0), (15, 9), (15, 0), (0, 9)], seats.Select(p => (p.X, p.Y)));
        // Without a level the board is 16 by 10, so columns run from 0 to 15 and 16 lies outside.
        Assert.False(room.Target(1, 16, 0));
        room.Start(10);
        Assert.Null(room.Add(6, "late", bot: false));
        Assert.True(room.Target(1, 5, 0));
        // Three steps take the piece from (0, 0) to (3, 0). With its start tile it owns four
        // tiles, the score checked at the end.
        for (var i = 0; i < 3; i++) room.Step();
        room.Remove(1);
        // The three left are bots and do not count as people, though the round goes on with them.
        Assert.Equal(0, room.People);
        // Its four tiles stay its colour and count, but the piece no longer moves or blocks.
        for (var i = 0; i < 6; i++) room.Step();
        Assert.Equal(RoundPhase.Playing, room.Phase);
        // The tenth step, after 3 and 6: Start's number is the count of steps in the round, and
        // the last one ends it.
        room.Step();
        Assert.Equal(RoundPhase.Over, room.Phase);
        Assert.Equal((true, 4, 3), (seats[0].Left, seats[0].Score, seats[0].X));
        // The player who left keeps a place in the ranking.
        Assert.Equal(4, room.Ranking.Count());
    }

    /// <summary>
    /// The same play on the open board, without a level. The last check needs four different places
    /// among the pieces.
    /// </summary>
    [Fact]
    public void Bots_paint_the_board_through_a_round()
    {
        var room = new TilesRoom("r");
        for (var i = 1; i <= 4; i++) room.Add(i, "bot" + i, bot: true);
        room.Start(450);
        var random = new Random(7);
        while (room.Phase == RoundPhase.Playing)
        {
            foreach (var b in room.Players) room.Think(b, random);
            room.Step();
        }
        // Each bot covers a fair part of the board, and no two pieces ever share a tile.
        Assert.All(room.Players, p => Assert.True(p.Score >= 10, $"{p.Name} has {p.Score}"));
        Assert.Equal(4, room.Players.Select(p => (p.X, p.Y)).Distinct().Count());
    }
}

/// <summary>A game server whose steps and time limits run on a clock the test moves, and its log.</summary>
internal sealed class ServerRig : IAsyncDisposable
{
    /// <summary>
    /// The limit in real time for a single wait on the server. It is not measured on the rig's
    /// clock, which stands still between calls to Advance.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Log and Clock are put in last, so they replace whatever the given options hold: the rig can
    /// only steer and read a server that uses its own. Both are set by their initializers before
    /// this body runs.
    /// </summary>
    public ServerRig(GameServerOptions? options = null)
    {
        // Short steps and rounds so that whole rounds take few ticks.
        Options = (options ?? new GameServerOptions
        {
            Step = TimeSpan.FromMilliseconds(20),
            FillDelay = TimeSpan.FromMilliseconds(150),
            RoundLength = TimeSpan.FromMilliseconds(2000),
            BotsPerRoom = 0,
        }) with { Log = Log, Clock = Clock };
        // Port 0 takes a free port, which Server.Port then tells, so rigs can run side by side.
        Server = GameServer.Start(0, Options);
    }

    /// <summary>
    /// Time stands still for the server until a test advances this, so rounds and time limits do
    /// not depend on how fast the machine is.
    /// </summary>
    public ManualClock Clock { get; } = new();
    public StringWriter Log { get; } = new();
    public GameServerOptions Options { get; }
    public GameServer Server { get; }

    /// <summary>Short steps and rounds with the given changes.</summary>
    public static GameServerOptions Fast(int bots = 0, int roundMs = 2000, int fillMs = 150) => new()
    {
        Step = TimeSpan.FromMilliseconds(20),
        FillDelay = TimeSpan.FromMilliseconds(fillMs),
        RoundLength = TimeSpan.FromMilliseconds(roundMs),
        BotsPerRoom = bots,
    };

    /// <summary>
    /// With steps of 20 ms, Steps(5) moves the clock by 100 ms. Sync the client first if the steps
    /// are to act on its last message.
    /// </summary>
    public void Steps(int n) => Clock.Advance(Options.Step * n);

    /// <summary>Past the fill delay: the rooms made so far start their rounds.</summary>
    public void Fill() => Clock.Advance(Options.FillDelay + Options.Step);

    /// <summary>A whole round and one step more: the rounds under way end with their scores.</summary>
    public void PlayOut() => Clock.Advance(Options.RoundLength + Options.Step);

    // The server writes each line under a lock on its log; reading under the same lock never
    // meets a line half appended.
    public string Text()
    {
        lock (Log) return Log.ToString();
    }

    /// <summary>
    /// Returns a client that is logged in and seated. Waiting for Joined matters: a test may move
    /// the clock right after this, and the player must be in the room by then. Messages that come
    /// before the awaited ones are skipped and cannot be read later.
    /// </summary>
    public async Task<(GameClient Client, int Id)> Player(string host, string name, string room = "lobby")
    {
        var c = await GameClient.ConnectAsync(host, Server.Port);
        await c.LoginAsync(name);
        var welcome = await c.ReceiveAsync(GameProtocol.Welcome).WaitAsync(Patience);
        await c.JoinAsync(room);
        await c.ReceiveAsync(GameProtocol.Joined).WaitAsync(Patience);
        return (c, welcome!.Value.Id);
    }

    /// <summary>
    /// A heartbeat and its pong: the server handles a client's messages in order, so all it sent
    /// before has been handled. The messages before the pong are skipped.
    /// </summary>
    public static async Task Sync(GameClient c)
    {
        await c.SendAsync([GameProtocol.Heartbeat]);
        // ReceiveAsync gives null when the connection has ended, so a client the server dropped
        // fails here and does not pass as synced.
        Assert.NotNull(await c.ReceiveAsync(GameProtocol.Pong).WaitAsync(Patience));
    }

    /// <summary>Pieces until the one of <paramref name="id"/> stands at (x, y).</summary>
    public static async Task SeesPiece(GameClient c, int id, int x, int y)
    {
        // Each message has its own limit of 10 s. Pieces that do not match are used up, so wait
        // for places in the order in which they are reached.
        while (await c.ReceiveAsync(GameProtocol.Piece).WaitAsync(Patience) is { } m)
            if (m.Id == id && m.X == x && m.Y == y) return;
        Assert.Fail("the connection ended before the piece was seen");
    }

    /// <summary>
    /// Byte 0 of a payload is its type; an error has its code in byte 1.
    /// </summary>
    public static async Task<byte> ErrorCode(GameClient c) => (await c.ReceiveAsync(GameProtocol.Error).WaitAsync(Patience))!.Value.Payload[1];

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}

public sealed class GameServerTests
{
    private static readonly TimeSpan Patience = ServerRig.Patience;

    /// <summary>
    /// One full round for two people, over IPv4 and then IPv6. Alice sits in slot 1 and bob in slot
    /// 2, which starts in the far corner at (15, 9).
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    public async Task Two_players_play_a_round_chat_and_see_the_scores(string host)
    {
        await using var rig = new ServerRig();
        var (alice, aliceId) = await rig.Player(host, "alice");
        var (bob, bobId) = await rig.Player(host, "bob");
        await using (alice)
        await using (bob)
        {
            // Alice is also sent her own piece, so messages are skipped until one has another id.
            GameMessage? arrived;
            do arrived = await alice.ReceiveAsync(GameProtocol.Piece).WaitAsync(Patience);
            while (arrived is { } a && a.Id == aliceId);
            Assert.Equal((bobId, "bob", 15, 9), (arrived!.Value.Id, arrived.Value.Name, arrived.Value.X, arrived.Value.Y));

            // Bob asks for a tile; the server walks him there a tile a step and paints his way.
            rig.Fill();
            await bob.MoveAsync(12, 7);
            // The move must be handled before the clock runs. (15, 9) to (12, 7) is 3 columns and
            // 2 rows, so the 5 steps that follow are just enough.
            await ServerRig.Sync(bob);
            rig.Steps(5);
            await ServerRig.SeesPiece(alice, bobId, 14, 9);
            await ServerRig.SeesPiece(alice, bobId, 12, 7);
            await alice.SendAsync([GameProtocol.Chat, .. "hi"u8]);
            var line = await bob.ReceiveAsync(GameProtocol.ChatLine).WaitAsync(Patience);
            Assert.Equal(aliceId, line!.Value.Id);
            // A chat line has its type in byte 0 and the speaker's id in bytes 1 and 2, so the
            // text starts at 3.
            Assert.Equal("hi", Encoding.UTF8.GetString(line.Value.Payload, 3, 2));
            // Reading up to the pong also throws away the states sent during the walk, so the next
            // one read comes from the single step below.
            await ServerRig.Sync(alice);

            rig.Steps(1);
            var state = (await alice.ReceiveAsync(GameProtocol.State).WaitAsync(Patience))!.Value.Payload;
            // The state has 5 bytes of head, with the number of players in the last, then 6 bytes
            // for each player, then one byte for each tile. With two players the tiles start at 17
            // and are 16 * 10 = 160.
            var tiles = state[(5 + 6 * state[4])..];
            Assert.Equal(160, tiles.Length);
            // Bob (slot 2) crossed (15,9)..(12,9) then (12,8), (12,7).
            foreach (var (x, y) in new[] { (15, 9), (13, 9), (12, 9), (12, 8), (12, 7) }) Assert.Equal(2, tiles[x + y * 16]);
            // Skips the head and alice's 6 bytes; bob's score is the two bytes from the fourth of
            // his own entry.
            Assert.Equal(6, BitConverter.ToUInt16(state, 5 + 6 + 3));

            rig.PlayOut();
            var scores = (await bob.ReceiveAsync(GameProtocol.Scores).WaitAsync(Patience))!.Value.Payload;
            // Byte 1 is the number of entries. The first entry is the best player's: its slot,
            // then its id and its score in two bytes each, low byte first.
            Assert.Equal(2, scores[1]);
            Assert.Equal((2, bobId, 6), (scores[2], scores[3] + 256 * scores[4], scores[5] + 256 * scores[6]));
            // The room is over: back in the lobby, where a move needs a room again.
            await bob.MoveAsync(1, 1);
            Assert.Equal(GameProtocol.NotInRoom, await ServerRig.ErrorCode(bob));
        }
        var text = rig.Text();
        Assert.Contains($"gameserver login id={aliceId} name=alice", text);
        Assert.Contains($"gameserver move id={bobId} name=bob x=12 y=7", text);
        Assert.Contains("gameserver round start room=lobby players=alice,bob", text);
        Assert.Contains("gameserver round over room=lobby scores=bob:6,alice:1", text);
    }

    /// <summary>
    /// Two people and one bot play; one person leaves during the round. The test follows it through
    /// the piece messages, the Gone message, the scores, the room list and the log.
    /// </summary>
    [Fact]
    public async Task Bots_fill_the_room_and_a_player_who_leaves_mid_round_keeps_its_tiles()
    {
        await using var rig = new ServerRig(ServerRig.Fast(bots: 1, roundMs: 1500));
        var (stays, staysId) = await rig.Player("127.0.0.1", "stays", "r1");
        var (quits, quitsId) = await rig.Player("::1", "quits", "r1");
        await using (stays)
        {
            await using (quits)
            {
                rig.Fill();
                // Rosters are also sent while the room waits. Byte 1 is the phase, so these are
                // skipped until one says that the round is on.
                var roster = await stays.ReceiveAsync(GameProtocol.Roster).WaitAsync(Patience);
                while (roster!.Value.Payload[1] != (byte)RoundPhase.Playing) roster = await stays.ReceiveAsync(GameProtocol.Roster).WaitAsync(Patience);
                // Two people and the one bot this server seats.
                Assert.Equal(3, roster.Value.Payload[2]);
                await quits.MoveAsync(15, 5);
                await ServerRig.Sync(quits);
                // Slot 2 starts at (15, 9) and is sent straight up, so two steps bring it to (15,
                // 7), halfway to its target.
                rig.Steps(2);
                await ServerRig.SeesPiece(stays, quitsId, 15, 7);
                await using var late = (await rig.Player("127.0.0.1", "late", "elsewhere")).Client;
                await late.JoinAsync("r1");
                Assert.Equal(GameProtocol.RoundUnderWay, await ServerRig.ErrorCode(late));
            }
            // Leaving the block above closed the connection. Waiting for Gone makes sure that the
            // server has noticed before the clock runs to the end of the round.
            Assert.Equal(quitsId, (await stays.ReceiveAsync(GameProtocol.Gone).WaitAsync(Patience))!.Value.Id);
            rig.PlayOut();
            var scores = (await stays.ReceiveAsync(GameProtocol.Scores).WaitAsync(Patience))!.Value.Payload;
            Assert.Equal(3, scores[1]);
            var left = new List<(int Id, int Score, bool Left)>();
            // An entry is 7 bytes and a name of varying length: slot, id and score in two bytes
            // each, the mark for having left, and the length of the name. The next entry is found
            // by adding that length to 7.
            for (var at = 2; at < scores.Length; at += 7 + scores[at + 6])
                left.Add((scores[at + 1] + 256 * scores[at + 2], scores[at + 3] + 256 * scores[at + 4], scores[at + 5] == 1));
            Assert.Contains(left, e => e.Id == quitsId && e.Left);
            // The scores must already be in falling order as sent; sorting them again may change
            // nothing.
            Assert.Equal(left.OrderByDescending(e => e.Score).Select(e => e.Score), left.Select(e => e.Score));
            await stays.SendAsync([GameProtocol.ListRooms]);
            // Byte 1 is the number of rooms: r1 ended with its round, and "elsewhere" has no one
            // left in it.
            Assert.Equal(0, (await stays.ReceiveAsync(GameProtocol.RoomList).WaitAsync(Patience))!.Value.Payload[1]);
        }
        Assert.Matches(@"gameserver round start room=r1 players=stays,quits,bot\d+", rig.Text());
        Assert.Contains("(left)", rig.Text());
    }

    /// <summary>
    /// Asks for the room list and decodes it. Byte 1 is the number of rooms; each entry is seated
    /// players, phase, level and length of name in one byte each, then the name, so the next one
    /// starts 4 bytes plus that length further on.
    /// </summary>
    private static async Task<List<(string Name, int Seated, RoundPhase Phase, int Level)>> Rooms(GameClient c)
    {
        await c.SendAsync([GameProtocol.ListRooms]);
        var p = (await c.ReceiveAsync(GameProtocol.RoomList).WaitAsync(Patience))!.Value.Payload;
        var list = new List<(string, int, RoundPhase, int)>();
        for (int i = 0, at = 2; i < p[1]; i++, at += 4 + p[at + 3])
            list.Add((Encoding.UTF8.GetString(p, at + 4, p[at + 3]), p[at], (RoundPhase)p[at + 1], p[at + 2]));
        return list;
    }

    [Fact]
    public async Task Standing_rooms_wait_for_a_person_then_play_and_open_again_after_the_round()
    {
        // Ten rows of 16 tiles, with the four starts side by side at the top left.
        var board = "1234" + new string('.', 12) + string.Concat(Enumerable.Repeat("\n" + new string('.', 16), 9));
        var levels = Enumerable.Range(1, 2).Select(id => TilesLevel.Parse(Encoding.UTF8.GetBytes($"id={id}\nname=L{id}\nboard:\n{board}\n"), $"{id}.txt", 16, 10)).ToArray();
        await using var rig = new ServerRig(ServerRig.Fast(bots: 3, roundMs: 600) with { StandingRooms = 2, Levels = levels });
        await using var c = await GameClient.ConnectAsync("127.0.0.1", rig.Server.Port);
        await c.LoginAsync("first");
        await c.ReceiveAsync(GameProtocol.Welcome).WaitAsync(Patience);

        // Well past the fill delay, nobody has sat down: no bots, no round.
        rig.Clock.Advance(TimeSpan.FromMilliseconds(500));
        // The clock has moved 500 ms, more than three times the fill delay of 150 ms, so an empty
        // room that filled by time alone would show bots or a round here.
        Assert.Equal([("hall-1", 0, RoundPhase.Waiting, 1), ("hall-2", 0, RoundPhase.Waiting, 2)], await Rooms(c));

        await c.JoinAsync("hall-2");
        await c.ReceiveAsync(GameProtocol.Joined).WaitAsync(Patience);
        rig.Fill();
        rig.PlayOut();
        await c.ReceiveAsync(GameProtocol.Scores).WaitAsync(Patience);
        // After the round hall-2 stands in the list as before, empty, waiting and with the same
        // level, though its only person never left it by a message.
        Assert.Equal([("hall-1", 0, RoundPhase.Waiting, 1), ("hall-2", 0, RoundPhase.Waiting, 2)], await Rooms(c));
        Assert.Matches(@"gameserver round start room=hall-2 players=first,bot\d+,bot\d+,bot\d+", rig.Text());
        Assert.DoesNotContain("room=hall-1", rig.Text());
    }

    /// <summary>
    /// Opens one room more than there are levels, so the last room shows that the turn goes back to
    /// the first level.
    /// </summary>
    [Fact]
    public async Task Each_new_room_plays_the_next_level_and_tells_its_players_which_by_id_and_digest()
    {
        var dir = Path.Join(Sample.Content, "levels");
        var levels = TilesLevel.LoadAll(dir);
        await using var rig = new ServerRig(ServerRig.Fast() with { Levels = levels });
        var seen = new List<(int Id, string Digest, string Name)>();
        var clients = new List<GameClient>();
        try
        {
            for (var i = 0; i <= levels.Count; i++)
            {
                var c = await GameClient.ConnectAsync("127.0.0.1", rig.Server.Port);
                clients.Add(c);
                await c.LoginAsync("p" + i);
                await c.JoinAsync("room" + i);
                // LevelInfo holds the type, the level's id in byte 1, 16 bytes of digest from byte
                // 2, the length of the name in byte 18 and the name from 19.
                var m = (await c.ReceiveAsync(GameProtocol.LevelInfo).WaitAsync(Patience))!.Value.Payload;
                seen.Add((m[1], Convert.ToHexStringLower(m, 2, 16), Encoding.UTF8.GetString(m, 19, m[18])));
            }
            // In turn, from the first again after the last; the digest is the file's MD5.
            var expected = levels.Select(l => (l.Id, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(l.File))), l.Name)).ToList();
            Assert.Equal([.. expected, expected[0]], seen);
            Assert.Equal(["石柱 Pillars", "开阔地 Open Field", "十字路口 Crossroads"], levels.Take(3).Select(l => l.Name));

            // The room list says each room's level; a start comes from the level.
            var crossroads = clients[2];
            await crossroads.SendAsync([GameProtocol.ListRooms]);
            var list = (await crossroads.ReceiveAsync(GameProtocol.RoomList).WaitAsync(Patience))!.Value.Payload;
            var rooms = new Dictionary<string, int>();
            // The same layout that Rooms decodes; here only the name and the level in the third
            // byte of each entry are kept.
            for (var at = 2; at < list.Length; at += 4 + list[at + 3]) rooms[Encoding.UTF8.GetString(list, at + 4, list[at + 3])] = list[at + 2];
            Assert.Equal(levels.Count + 1, rooms.Count);
            // This fixes the sample's levels at five, with the ids 1 to 5 in order. A new level
            // file needs a change here.
            Assert.Equal([1, 2, 3, 4, 5, 1], Enumerable.Range(0, levels.Count + 1).Select(i => rooms["room" + i]));

            // A tile on a wall of the Crossroads is refused with its own code.
            await crossroads.MoveAsync(7, 2);
            // WallTile is for a tile on the board that is blocked; a tile outside the board gets
            // BadCell, as another test checks.
            Assert.Equal(GameProtocol.WallTile, await ServerRig.ErrorCode(crossroads));
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }
        Assert.Contains($"gameserver room room2 level=3 name=十字路口 Crossroads md5={levels[2].DigestHex}", rig.Text());
        // p2's start is taken from its level: on the open board the first seat would be at (0, 0).
        Assert.Matches(@"gameserver join id=\d+ name=p2 room=room2 x=5 y=2", rig.Text());
    }

    [Fact]
    public async Task A_fifth_player_finds_the_room_full_and_the_room_list_shows_the_rooms()
    {
        await using var rig = new ServerRig();
        // The four join at the same time, so who gets which seat is open. The clock is not moved,
        // so the full room does not start, and the fifth is told RoomFull and not RoundUnderWay.
        var four = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => rig.Player("127.0.0.1", "p" + i, "full")));
        var (fifth, _) = await rig.Player("127.0.0.1", "fifth", "other");
        await using (fifth)
        {
            await fifth.JoinAsync("full");
            Assert.Equal(GameProtocol.RoomFull, await ServerRig.ErrorCode(fifth));
            await fifth.SendAsync([GameProtocol.ListRooms]);
            var list = (await fifth.ReceiveAsync(GameProtocol.RoomList).WaitAsync(Patience))!.Value.Payload;
            // "other" emptied when the fifth set off for "full", and went; without level files a room plays level 0, the open board.
            Assert.Equal(1, list[1]);
            // The entry starts at byte 2: 4 seated, level 0 in byte 4, the length of the name in
            // byte 5 and the name from 6.
            Assert.Equal((4, 0, "full"), (list[2], list[4], Encoding.UTF8.GetString(list, 6, list[5])));
        }
        foreach (var (c, _) in four) await c.DisposeAsync();
    }

    /// <summary>
    /// ClientFrame puts the length in front; the two raw arrays bring their own. 0x2C, 0x01 is 300
    /// with the low byte first, so that frame is complete and refused for its size. 0xFF and 0xFE
    /// never occur in UTF-8.
    /// </summary>
    public static TheoryData<string, byte[]> Misbehaviour => new()
    {
        { "an unknown type", GameProtocol.ClientFrame([0x55, 1, 2]) },
        { "an empty frame", [0, 0] },
        { "an oversized frame", [0x2C, 0x01, .. new byte[300]] },
        { "a move before joining", GameProtocol.ClientFrame([GameProtocol.Move, 1, 1]) },
        { "a name that is not text", GameProtocol.ClientFrame([GameProtocol.Login, 0xFF, 0xFE]) },
        { "a move of the wrong length", GameProtocol.ClientFrame([GameProtocol.Move, 1, 1, 1]) },
    };

    /// <summary>
    /// Three clients share a server: one plays properly, one never speaks and one sends the case's
    /// bytes. Each of the last two must go without harm to the first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Misbehaviour))]
    public async Task A_client_that_misbehaves_is_dropped_alone_and_a_silent_one_after_the_idle_time(string kind, byte[] bytes)
    {
        await using var rig = new ServerRig(ServerRig.Fast(roundMs: 60000) with { IdleTimeout = TimeSpan.FromMilliseconds(600) });
        var (good, goodId) = await rig.Player("127.0.0.1", "good");
        await using (good)
        await using (var silent = await GameClient.ConnectAsync("127.0.0.1", rig.Server.Port))
        await using (var bad = await GameClient.ConnectAsync("127.0.0.1", rig.Server.Port))
        {
            // In the case of the bad name the bytes are themselves the login, so none may come
            // before them.
            if (kind != "a name that is not text") await bad.LoginAsync("bad");
            await bad.Socket.SendAsync(bytes);
            // A move before joining is answered with an error; the rest end the connection.
            if (kind == "a move before joining") Assert.Equal(GameProtocol.NotInRoom, await ServerRig.ErrorCode(bad));
            else Assert.Null(await bad.ReceiveAsync(0xFF).WaitAsync(Patience));

            // The good one speaks within the idle time, the silent one never.
            await ServerRig.Sync(good);
            rig.Clock.Advance(TimeSpan.FromMilliseconds(400));
            await ServerRig.Sync(good);
            // Twice 400 ms is past the 600 ms allowed for silence. The good client's sync in
            // between starts its time anew, so it has been silent for only 400.
            rig.Clock.Advance(TimeSpan.FromMilliseconds(400));
            Assert.Null(await silent.ReceiveAsync(0xFF).WaitAsync(Patience));

            rig.Fill();
            await good.MoveAsync(2, 2);
            await ServerRig.Sync(good);
            // The good client has slot 1 and starts at (0, 0); two columns and two rows to (2, 2)
            // take exactly 4 steps.
            rig.Steps(4);
            await ServerRig.SeesPiece(good, goodId, 2, 2);
            await good.MoveAsync(16, 0);
            // Columns end at 15, so 16 is off the board. This costs an answer with an error and
            // not the connection.
            Assert.Equal(GameProtocol.BadCell, await ServerRig.ErrorCode(good));
        }
        Assert.Contains("reason=silent for 0.6 s", rig.Text());
        if (kind is "an unknown type" or "a move of the wrong length") Assert.Matches(@"reason=garbage type=0x[0-9a-f]{2} length=\d", rig.Text());
    }

    [Fact]
    public async Task Two_hundred_clients_in_fifty_rooms()
    {
        // The fill delay of 60 s is never reached, so rooms can start only by being full. The long
        // round keeps them playing throughout.
        await using var rig = new ServerRig(ServerRig.Fast(roundMs: 60000, fillMs: 60000) with { LogMoves = false });
        var players = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => rig.Player(i % 2 == 0 ? "127.0.0.1" : "::1", "p" + i, "room" + i / 4)));
        try
        {
            Assert.Equal(200, rig.Server.ClientCount);
            // Full rooms start at the next step; one piece of each walks to the middle, clear of the corners.
            rig.Steps(1);
            // Players 0, 4, 8 and so on, one for each room. Their seats depend on the order in
            // which the joins arrived, so the steps below allow for any corner.
            var walkers = players.Where((_, i) => i % 4 == 0).ToList();
            foreach (var (c, _) in walkers) await c.MoveAsync(7, 5);
            foreach (var (c, _) in walkers) await ServerRig.Sync(c);
            // From any corner: at most 8 columns and 5 rows.
            rig.Steps(13);
            // i / 4 * 4 is the index of the walker in the player's own room: 5, 6 and 7 all give
            // 4. Each of the 200 must see that piece arrive.
            await Task.WhenAll(players.Select((p, i) => ServerRig.SeesPiece(p.Client, players[i / 4 * 4].Id, 7, 5)));
        }
        finally
        {
            foreach (var (c, _) in players) await c.DisposeAsync();
        }
    }

    // The one case on the real clock: the server's steps, the bots' walks and the watcher all in real time.
    [Fact]
    public async Task Simulated_clients_join_and_walk_on_the_real_clock()
    {
        // No Clock is set here, so the server keeps its own time and the bots really have to walk.
        await using var server = GameServer.Start(0, ServerRig.Fast(roundMs: 60000, fillMs: 60000) with { LogMoves = false });
        var watcher = await GameClient.ConnectAsync("::1", server.Port);
        await using (watcher)
        {
            await watcher.LoginAsync("watcher");
            await watcher.JoinAsync("lobby");
            await watcher.ReceiveAsync(GameProtocol.Joined).WaitAsync(Patience);
            // Three bots make the room full, which starts the round however long they took.
            await using var bots = await GameBots.StartAsync(3, "127.0.0.1", server.Port, "lobby", TimeSpan.FromMilliseconds(20));
            var seen = new Dictionary<int, HashSet<(int, int)>>();
            var clock = Stopwatch.StartNew();
            // Goes on until three bots have each been seen on at least three different tiles.
            // Repeated places do not count, as the set keeps each once.
            while (seen.Count < 3 || seen.Values.Any(s => s.Count < 3))
            {
                var m = await watcher.ReceiveAsync(GameProtocol.Piece).WaitAsync(Patience);
                // The limit on each receive is not enough, since a steady flow of pieces from bots
                // that stand still would never reach it.
                Assert.True(clock.Elapsed < Patience, "the bots did not walk");
                if (m!.Value.Name.StartsWith("bot")) (seen.TryGetValue(m.Value.Id, out var s) ? s : seen[m.Value.Id] = []).Add((m.Value.X, m.Value.Y));
            }
        }
    }
}

// The longest case, in a class of its own so that it runs beside the others.
public sealed class GameServerFrameSizeTests
{
    [Fact]
    public async Task Every_frame_size_1_to_32766_reaches_the_scripts_whole()
    {
        await using var server = GameServer.Start(0, new GameServerOptions { LogMoves = false });
        // Round trips wait for the 15 ms passes: six players share the sizes, each on its own thread.
        const int parts = 6;
        var failures = new string?[parts];
        // The sizes are divided without gap or overlap: 32766 / 6 is 5461, so the first thread
        // takes 1 to 5461 and the second 5462 to 10922. Each thread writes only its own place in
        // failures, which is read after the joins.
        var threads = Enumerable.Range(0, parts).Select(k => new Thread(() =>
        {
            try { failures[k] = RoundTrips(server.Port, 1 + k * 32766 / parts, (k + 1) * 32766 / parts); }
            catch (Exception e) { failures[k] = e.ToString(); }
        })).ToList();
        threads.ForEach(t => t.Start());
        // Longer than the 100 s that Pump allows, so a part that is stuck can still end with its
        // own message.
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(120))));
        Assert.All(failures, f => Assert.Null(f));
    }

    // Asks the server for every payload size in first..last, 60 at a time, and checks each reply's length, order and bytes.
    private static string? RoundTrips(int port, int first, int last)
    {
        using var rig = new LuaSocketRig();
        // The script keeps up to 60 requests under way: onConnect sends the first ones, and each
        // reply sends one more. For size 300 the seed is 300 % 251 = 49, so byte 300 of the reply
        // must be (49 + 299) % 256 = 92 and byte 150 must be 198. A wrong reply is noted and still
        // counted, so one fault does not stop the run.
        rig.Lua.Run($$"""
            recv, nextSize, expect, lastSize, bad = {}, {{first}}, {{first}}, {{last}}, {}
            local function ask()
              local b = SocketManager.getBufSend()
              b[1], b[2], b[3], b[4], b[5] = 0, 0x07, nextSize % 256, math.floor(nextSize / 256), nextSize % 251
              SocketManager.send(6)
              nextSize = nextSize + 1
            end
            SocketManager.setup(recv)
            SocketManager.onConnect = function() for i = 1, 60 do if nextSize <= lastSize then ask() end end end
            SocketManager.onRecv = function(n)
              local seed = n % 251
              -- Byte 1 is the type; bytes 2.. are (seed + i - 1) mod 256: check both ends and the middle.
              local m = math.floor((n + 1) / 2)
              if n ~= expect or recv[1] ~= 0x87
                 or (n > 1 and recv[n] ~= (seed + n - 1) % 256)
                 or (m > 1 and recv[m] ~= (seed + m - 1) % 256) then bad[#bad + 1] = n end
              expect = expect + 1
              if nextSize <= lastSize then ask() end
            end
            SocketManager.connect('127.0.0.1', {{port}})
            """);
        // The script's handlers run as Pump calls update on this thread. A lost reply leaves
        // expect short of last + 1, and the wait ends in a TimeoutException.
        rig.Pump(() => Convert.ToInt64(rig.Lua.GetGlobal("expect")) == last + 1, TimeSpan.FromSeconds(100));
        var bad = Convert.ToInt64(rig.Lua.Run("return #bad")[0]);
        return bad == 0 ? null : $"{bad} bad replies in {first}..{last}";
    }
}

/// <summary>A headless host with the shell's bindings and its socket transport; the test thread drives update.</summary>
internal sealed class LuaSocketRig : IDisposable
{
    /// <summary>
    /// Each rig has a folder of its own, since several run at the same time.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("tessel-net-").FullName;

    /// <summary>
    /// The order matters: the folder holds Main.lua before the script host looks there, and the
    /// shell's services exist before the bindings that use them. init comes last, so sockets are
    /// ready for a script to connect once the rig is built.
    /// </summary>
    public LuaSocketRig()
    {
        Host = new EngineHost(new EngineOptions { ExternalStorageRoot = Path.Join(root, "external"), DataPath = Path.Join(root, "data"), Log = Log.Quiet() });
        File.WriteAllText(Path.Join(root, "Main.lua"), "");
        var shell = ShellServices.Build(Host);
        new GameObject("Scripts", Host).AddComponent(new ScriptHost(new ScriptHostOptions
        {
            DefaultSearchPaths = [Path.Join(root, "?.lua")],
            Bindings = [b => ShellBindings.Declare(b, shell)],
        }));
        Sockets = shell.Sockets;
        Sockets.init();
    }

    public EngineHost Host { get; }
    public SocketManager Sockets { get; }
    /// <summary>
    /// Looked up through the host on each use; it needs the script host that the constructor adds.
    /// </summary>
    public LuaState Lua => Host.Services.Find<ScriptHost>()!.Lua!;

    /// <summary>
    /// Runs update until the condition holds, with a pause of 1 ms between rounds. The condition is
    /// tested first, so one that already holds costs no update, and the socket's step is put in the
    /// timeout message to show where it stuck.
    /// </summary>
    public void Pump(Func<bool> done, TimeSpan patience)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > patience) throw new TimeoutException("timed out; step " + Sockets.Step);
            Sockets.update();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The sockets go first and their thread gets up to 5 s to end, then the host is disposed. The
    /// folder goes last because the host's data paths lie in it.
    /// </summary>
    public void Dispose()
    {
        Sockets.destroy();
        Sockets.WaitForThreadExit(TimeSpan.FromSeconds(5));
        Host.Dispose();
        Directory.Delete(root, true);
    }
}

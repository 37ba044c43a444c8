/*
 * Drives a running game server over loopback sockets and checks what its clients receive and what
 * it logs. Tests in the first class start a server on port 0, bring clients into a room through
 * Player and then wait for particular messages, each wait bounded by Patience. The frame size test
 * works from the script side instead: RoundTrips runs a Lua client inside a LuaSocketRig, whose
 * Pump must keep calling update for replies to reach the script. Servers, clients and rigs belong
 * to the test that made them and are disposed there, clients before their server.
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
using Tessel.Tools.GameServer;

namespace Tessel.Tools.Tests;

public sealed class GameServerTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Returns once the server has answered both the login and the join, so a caller can rely on
    /// the player being in the room. The id comes from the Welcome message. The caller owns the
    /// client and must dispose it.
    /// </summary>
    private static async Task<(GameClient Client, int Id)> Player(GameServer.GameServer server, string host, string name, string room = "lobby")
    {
        var c = await GameClient.ConnectAsync(host, server.Port);
        await c.LoginAsync(name);
        var welcome = await c.ReceiveAsync(GameProtocol.Welcome).WaitAsync(Patience);
        await c.JoinAsync(room);
        await c.ReceiveAsync(GameProtocol.Joined).WaitAsync(Patience);
        return (c, welcome!.Value.Id);
    }

    /// <summary>Pieces until the one of <paramref name="id"/> stands at (x, y).</summary>
    private static async Task SeesPiece(GameClient c, int id, int x, int y)
    {
        // Patience bounds each receive, not the whole loop. Pieces that do not match are consumed,
        // so a later wait cannot find them again. A null message means the connection ended.
        while (await c.ReceiveAsync(GameProtocol.Piece).WaitAsync(Patience) is { } m)
            if (m.Id == id && m.X == x && m.Y == y) return;
        Assert.Fail("the connection ended before the piece was seen");
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    public async Task TwoPlayersSeeEachOthersPiecesMovesChatAndLeave(string host)
    {
        var log = new StringWriter();
        // Port 0 lets the system pick a free port, which server.Port then reports, so tests can
        // run side by side. The writer is synchronized because a StringWriter is not thread-safe
        // and the server logs while the test runs.
        await using var server = GameServer.GameServer.Start(0, new GameServerOptions { Log = TextWriter.Synchronized(log) });
        // Alice has to join first: the test expects Bob's piece to reach her as a newcomer's.
        var (alice, aliceId) = await Player(server, host, "alice");
        var (bob, bobId) = await Player(server, host, "bob");
        await using (alice)
        await using (bob)
        {
            // Alice sees Bob arrive (after her own piece).
            GameMessage? arrived;
            // Skips Alice's own pieces. A null also leaves the loop, and reading its Value below
            // then throws, which fails the test.
            do arrived = await alice.ReceiveAsync(GameProtocol.Piece).WaitAsync(Patience);
            while (arrived is { } a && a.Id == aliceId);
            Assert.Equal((bobId, "bob"), (arrived!.Value.Id, arrived.Value.Name));

            await bob.MoveAsync(7, 3);
            await SeesPiece(alice, bobId, 7, 3);
            await alice.SendAsync([GameProtocol.Chat, .. "hi"u8]);
            var line = await bob.ReceiveAsync(GameProtocol.ChatLine).WaitAsync(Patience);
            Assert.Equal(aliceId, line!.Value.Id);
            // The chat text starts at offset 3 of the payload, and "hi" takes two bytes.
            Assert.Equal("hi", Encoding.UTF8.GetString(line.Value.Payload, 3, 2));
            await alice.SendAsync([GameProtocol.Heartbeat]);
            Assert.NotNull(await alice.ReceiveAsync(GameProtocol.Pong).WaitAsync(Patience));
            await alice.SendAsync([GameProtocol.Leave]);
            var gone = await bob.ReceiveAsync(GameProtocol.Gone).WaitAsync(Patience);
            Assert.Equal(aliceId, gone!.Value.Id);
        }
        var text = log.ToString();
        Assert.Contains($"gameserver login id={aliceId} name=alice", text);
        Assert.Contains($"gameserver move id={bobId} name=bob x=7 y=3", text);
        Assert.Contains($"gameserver leave id={aliceId} name=alice room=lobby", text);
    }

    /// <summary>
    /// Each row is a label and the exact bytes to put on the wire. The length prefix is low byte
    /// first: 0x2C, 0x01 is 0x012C = 300, matching the 300 bytes after it. 0xFF and 0xFE cannot
    /// occur in UTF-8, which makes that login name invalid.
    /// </summary>
    public static TheoryData<string, byte[]> Misbehaviour => new()
    {
        { "an unknown type", GameProtocol.ClientFrame([0x55, 1, 2]) },
        { "an empty frame", [0, 0] },
        { "an oversized frame", [0x2C, 0x01, .. new byte[300]] },
        { "a move before joining", GameProtocol.ClientFrame([GameProtocol.Move, 1, 1]) },
        { "a name that is not text", GameProtocol.ClientFrame([GameProtocol.Login, 0xFF, 0xFE]) },
    };

    [Theory]
    [MemberData(nameof(Misbehaviour))]
    public async Task AClientThatMisbehavesIsDroppedAloneAndASilentOneAfterTheIdleTime(string kind, byte[] bytes)
    {
        var log = new StringWriter();
        await using var server = GameServer.GameServer.Start(0, new GameServerOptions { Log = TextWriter.Synchronized(log), IdleTimeout = TimeSpan.FromMilliseconds(600) });
        var (good, goodId) = await Player(server, "127.0.0.1", "good");
        using var beating = new CancellationTokenSource();
        // A heartbeat about every 100 ms keeps the good player well inside the 600 ms idle limit,
        // while the silent client sends nothing and runs into it.
        var beats = Task.Run(async () =>
        {
            while (!beating.IsCancellationRequested)
            {
                await good.SendAsync([GameProtocol.Heartbeat]);
                await Task.Delay(100);
            }
        });
        await using (good)
        await using (var silent = await GameClient.ConnectAsync("127.0.0.1", server.Port))
        await using (var bad = await GameClient.ConnectAsync("127.0.0.1", server.Port))
        {
            // The bad name case is itself a login, so it must be the first one sent. The other
            // rows log in properly, so that what is judged is the frame and not a missing login.
            if (kind != "a name that is not text") await bad.LoginAsync("bad");
            // Written straight to the socket, because the rows already hold their own length
            // prefix, including the deliberately wrong ones.
            await bad.Socket.SendAsync(bytes);
            // A move before joining is answered with an error; the rest end the connection.
            if (kind == "a move before joining")
            {
                // Byte 1 of an error's payload is its code.
                Assert.Equal(GameProtocol.NotInRoom, (await bad.ReceiveAsync(GameProtocol.Error).WaitAsync(Patience))!.Value.Payload[1]);
            }
            else Assert.Null(await bad.ReceiveAsync(0xFF).WaitAsync(Patience));
            // Null is how ReceiveAsync reports an ended connection. Asking for type 0xFF makes it
            // read on until then; a message of that type would fail the assertion.
            Assert.Null(await silent.ReceiveAsync(0xFF).WaitAsync(Patience));

            // The good player can still move and see the result, which shows that the others were
            // dropped without harming it.
            await good.MoveAsync(2, 2);
            await SeesPiece(good, goodId, 2, 2);
            // The heartbeat loop has to finish before the client is disposed, or it could send on
            // a closed connection.
            beating.Cancel();
            await beats;
        }
        Assert.Contains("reason=silent for 0.6 s", log.ToString());
    }

    [Fact]
    public async Task TwoHundredClientsAtOnce()
    {
        await using var server = GameServer.GameServer.Start(0, new GameServerOptions { LogMoves = false });
        // Even numbers connect over IPv4 and odd ones over IPv6, 100 of each, to the same port.
        // WhenAll keeps the order, so players[0] is p0.
        var players = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => Player(server, i % 2 == 0 ? "127.0.0.1" : "::1", "p" + i)));
        try
        {
            Assert.Equal(200, server.ClientCount);
            var (mover, moverId) = players[0];
            await mover.MoveAsync(11, 7);
            // Each client, the mover included, reads through its own backlog of pieces until it
            // meets the move to (11, 7).
            await Task.WhenAll(players.Select(p => SeesPiece(p.Client, moverId, 11, 7)));
        }
        finally
        {
            foreach (var (c, _) in players) await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task BotsJoinTheRoomAndMove()
    {
        await using var server = GameServer.GameServer.Start(0, new GameServerOptions { LogMoves = false });
        await using var bots = await GameBots.StartAsync(2, "127.0.0.1", server.Port, "lobby", TimeSpan.FromMilliseconds(20));
        var (watcher, _) = await Player(server, "::1", "watcher");
        await using (watcher)
        {
            // Distinct positions seen for each bot id. The loop ends when two bots have three
            // each, so a bot that is announced repeatedly on one spot does not count as walking.
            var seen = new Dictionary<int, HashSet<(int, int)>>();
            var clock = Stopwatch.StartNew();
            while (seen.Count < 2 || seen.Values.Any(s => s.Count < 3))
            {
                var m = await watcher.ReceiveAsync(GameProtocol.Piece).WaitAsync(Patience);
                // Limits the loop as a whole. Pieces that keep arriving would satisfy the wait on
                // each receive even if no bot ever reached a third position.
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
    public async Task EveryFrameSize1To32766ReachesTheScriptsWhole()
    {
        await using var server = GameServer.GameServer.Start(0, new GameServerOptions { LogMoves = false });
        // Round trips wait for the 15 ms passes: six players share the sizes, each on its own thread.
        const int parts = 6;
        var failures = new string?[parts];
        var threads = Enumerable.Range(0, parts).Select(k => new Thread(() =>
        {
            // 32766 / 6 is exactly 5461, so the ranges are 1..5461, 5462..10922 and so on up to
            // 27306..32766, without gap or overlap. Exceptions are kept in the thread's own slot,
            // since one that escapes a thread would end the test process.
            try { failures[k] = RoundTrips(server.Port, 1 + k * 32766 / parts, (k + 1) * 32766 / parts); }
            catch (Exception e) { failures[k] = e.ToString(); }
        })).ToList();
        threads.ForEach(t => t.Start());
        // 120 s is longer than the 100 s RoundTrips allows itself, so a stalled thread gets to
        // report its own timeout first.
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(120))));
        Assert.All(failures, f => Assert.Null(f));
    }

    // Asks the server for every payload size in first..last, 60 at a time, and checks each reply's length, order and bytes.
    private static string? RoundTrips(int port, int first, int last)
    {
        using var rig = new LuaSocketRig();
        // Sixty requests go out on connect and each reply triggers the next, which keeps up to 60
        // in flight. For size 300 the request carries 44, 1 (300 = 1 * 256 + 44) and seed 300 %
        // 251 = 49; the reply must then hold 198 at byte 150 and 92 at byte 300. The expected size
        // advances even after a bad reply, so one fault is recorded without stalling the run.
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
        // The expected size passes the last one only after as many replies as requests, so a lost
        // reply shows up as a timeout here.
        rig.Pump(() => Convert.ToInt64(rig.Lua.GetGlobal("expect")) == last + 1, TimeSpan.FromSeconds(100));
        var bad = Convert.ToInt64(rig.Lua.Run("return #bad")[0]);
        return bad == 0 ? null : $"{bad} bad replies in {first}..{last}";
    }
}

/// <summary>A headless host with the shell's bindings and its socket transport; the test thread drives update.</summary>
internal sealed class LuaSocketRig : IDisposable
{
    /// <summary>
    /// A folder of the rig's own, deleted in Dispose, so that rigs on parallel threads do not share
    /// storage.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("tessel-net-").FullName;

    public LuaSocketRig()
    {
        Host = new EngineHost(new EngineOptions { ExternalStorageRoot = Path.Join(root, "external"), DataPath = Path.Join(root, "data"), Log = Log.Quiet() });
        File.WriteAllText(Path.Join(root, "Main.lua"), "");
        var session = ShellSession.Of(Host);
        new GameObject("Scripts", Host).AddComponent(new ScriptHost(new ScriptHostOptions
        {
            DefaultSearchPaths = [Path.Join(root, "?.lua")],
            Bindings = [b => ShellBindings.Declare(b, session)],
        }));
        Sockets = SocketManager.Of(Host);
        Sockets.init();
    }

    public EngineHost Host { get; }
    public SocketManager Sockets { get; }
    public LuaState Lua => ScriptHost.Of(Host)!.Lua!;

    /// <summary>
    /// Runs on the caller's thread. The condition is tested before the clock, so a result that
    /// arrives late still counts if it is there when looked at.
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

    public void Dispose()
    {
        // The order matters: the socket side is told to stop and given up to 5 s for its thread to
        // exit before the host it belongs to goes away, and the folder is deleted last.
        Sockets.destroy();
        Sockets.WaitForThreadExit(TimeSpan.FromSeconds(5));
        Host.Dispose();
        Directory.Delete(root, true);
    }
}

using System.Collections.Concurrent;
using System.Diagnostics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Scripting;
using Tessel.Scripting.Engine;
using Tessel.Shell;
using Tessel.Shell.Bindings;
using Tessel.Shell.Boot;
using Tessel.Shell.Net;
using Tessel.Testing;
using Tiles.Server;

namespace Tiles.Tests;

/// <summary>
/// The sample's own scripts (content/Lua) on a headless host without bundles, against the game
/// server in-process: the server goes away in the middle of a round and comes back on its port.
/// Frames are stepped by hand (1/30 s each), so the waits between attempts are counted in frames;
/// only the socket's network thread runs on its own, and every wait for it is bounded.
/// </summary>
public sealed class ReconnectTests : IDisposable
{
    private const float Frame = 1f / 30;

    private readonly TempDir temp = new();
    private readonly ManualClock serverClock = new();
    private readonly GameServerOptions serverOptions;
    private readonly ConcurrentQueue<string> lines = new();
    // Lines up to here were matched by an earlier wait: each wait looks only at what came after.
    private int matched;
    private readonly ConcurrentQueue<string> errors = new();
    private readonly EngineHost host;
    private readonly SocketManager sockets;
    private GameServer server;
    private bool serverStopped;

    public ReconnectTests()
    {
        serverOptions = ServerRig.Fast(bots: 3, roundMs: 60_000) with { Clock = serverClock, StandingRooms = 1 };
        server = GameServer.Start(0, serverOptions);
        var log = Tessel.Engine.Log.Quiet();
        log.MessageReceivedThreaded += (condition, _, type) =>
        {
            lines.Enqueue(condition);
            if (type is LogType.Error or LogType.Exception) errors.Enqueue(condition);
        };
        var components = new ComponentRegistry();
        ShellComponents.RegisterIn(components);
        host = new EngineHost(new EngineOptions
        {
            Components = components,
            ExternalStorageRoot = temp.Sub("external"),
            DataPath = temp.Sub("data"),
            Log = log,
            Settings = new Dictionary<string, string> { ["game"] = "Tiles", [ServerAddresses.GameServerSetting] = server.Address },
        });
        var shell = ShellServices.Build(host);
        sockets = shell.Sockets;
        sockets.init();
        new GameObject("Scripts", host).AddComponent(new ScriptHost(new ScriptHostOptions
        {
            DefaultSearchPaths = [Path.Join(Sample.Content, "Lua", "?.lua")],
            Bindings = [b => ShellBindings.Declare(b, shell)],
        }));
    }

    public void Dispose()
    {
        sockets.destroy();
        sockets.WaitForThreadExit(TimeSpan.FromSeconds(5));
        host.Dispose();
        if (!serverStopped) Stop();
        temp.Dispose();
    }

    // Lua is bound to the test's thread: the server stops without leaving it.
    private void Stop()
    {
        serverStopped = true;
        Assert.True(server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10)));
    }

    private string Text => string.Join('\n', lines);

    private string TopLine => host.Find("TilesLobby")?.GetComponentsInChildren<Text>().Select(t => t.Value).FirstOrDefault(t => t.Contains("server", StringComparison.Ordinal)) ?? "";

    /// <summary>
    /// Frames until the log has a line that starts so, after the last one waited for. While an
    /// attempt to connect is under way no frame is stepped: its end comes from the network thread,
    /// in real time (bounded), and frames stepped meanwhile would only stand for time that did not pass.
    /// </summary>
    private void StepUntil(string line, int maxFrames = 10_000)
    {
        var clock = Stopwatch.StartNew();
        for (var frame = 0; ;)
        {
            var at = lines.Skip(matched).ToList().FindIndex(l => l.StartsWith(line, StringComparison.Ordinal));
            if (at >= 0)
            {
                matched += at + 1;
                return;
            }
            Assert.True(frame < maxFrames && clock.Elapsed < TimeSpan.FromSeconds(60), $"no \"{line}\" after {frame} frames:\n{Text}");
            sockets.update();
            if (AttemptUnderWay()) Thread.Yield();
            else
            {
                host.Step(Frame);
                frame++;
                // What the server answers comes in real time: a frame cap alone ran out before a
                // welcome reached a loaded machine.
                Thread.Sleep(1);
            }
        }
    }

    // No connection reported, none lost unreported, and no countdown to the next attempt running.
    private bool AttemptUnderWay() =>
        sockets.Step is 0 && (bool)lua.Run("local net = require('tiles.net') return net.game ~= nil and net.id == nil and net.retryIn == nil")[0]!;

    private LuaState lua => host.Services.Find<ScriptHost>()!.Lua!;

    private long FramesUntil(string line)
    {
        var before = host.Time.FrameCount;
        StepUntil(line);
        return host.Time.FrameCount - before;
    }

    [Fact]
    public void A_server_lost_mid_round_sends_the_game_to_its_lobby_which_reconnects_with_paced_attempts_and_plays_on()
    {
        host.Step(Frame);
        lua.Run("""onExternalInterface('{"callback":"loginCallBack","userName":"tester"}')""");
        StepUntil("tiles screen lobby");
        StepUntil("tiles lobby rooms=1");
        lua.Run("require('tiles.lobby').quickJoin()");
        StepUntil("tiles screen board");
        serverClock.Advance(serverOptions.FillDelay + serverOptions.Step);
        StepUntil("tiles round start room=hall-1 players=4 slot=1");

        // Steps of the round until a tile changes hands: the board has a flash under way when the
        // server goes, and the switch to the lobby must not leave it fading on a destroyed square.
        var waited = Stopwatch.StartNew();
        for (var step = 0; Convert.ToInt64(lua.Run("return require('tiles.game').flashing")[0]) == 0; step++)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), $"no tile changed hands in {step} frames:\n" + Text);
            // A step a frame for most of the round; the states on their way may still bring the capture.
            if (step < 200) serverClock.Advance(serverOptions.Step);
            sockets.update();
            host.Step(Frame);
            Thread.Yield();
        }
        var port = server.Port;
        Stop();
        // The transport reports the loss before another frame is stepped, so the flash is still
        // under way when the board goes (the frames the server sent before it went come first).
        var patience = Stopwatch.StartNew();
        while (!lines.Contains("tiles disconnected " + server.Address))
        {
            Assert.True(patience.Elapsed < TimeSpan.FromSeconds(10), "the client did not see the server go; step " + sockets.Step + "\n" + Text);
            sockets.update();
            Thread.Yield();
        }
        StepUntil("tiles disconnected " + server.Address);
        StepUntil("tiles screen lobby");
        Assert.Contains("game server lost; reconnecting in 1 s", TopLine);
        // Each failed attempt doubles the wait; the frames between attempts are the wait's.
        Assert.InRange(FramesUntil("tiles reconnecting " + server.Address + " attempt=1"), 29, 31);
        StepUntil("tiles reconnect in 2 s attempt=2");
        Assert.Contains("reconnecting in 2 s", TopLine);
        Assert.InRange(FramesUntil("tiles reconnecting " + server.Address + " attempt=2"), 59, 61);
        StepUntil("tiles reconnect in 4 s attempt=3");

        server = GameServer.Start(port, serverOptions);
        serverStopped = false;
        StepUntil("tiles reconnected " + server.Address + " after attempts=3");
        StepUntil("tiles welcome id=1 name=tester");
        StepUntil("tiles screen lobby");
        // The lobby refills and shows the server again; the next round is played.
        StepUntil("tiles lobby rooms=1");
        Assert.Contains("服务器 server " + server.Address, TopLine);
        lua.Run("require('tiles.lobby').quickJoin()");
        StepUntil("tiles screen board");
        serverClock.Advance(serverOptions.FillDelay + serverOptions.Step);
        StepUntil("tiles round start room=hall-1 players=4 slot=1");
        // No script failed; the transport's own error line for a send into the dying connection may come.
        Assert.All(errors, e => Assert.StartsWith("SocketManager send fail", e));
    }
}

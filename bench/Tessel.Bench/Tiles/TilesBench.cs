/*
 * Measures the sample game from two sides. Frames runs the game's Lua in this process against an
 * in-process server: Pump drives it into the lobby and then a room, after which 600 paced frames
 * are timed and their allocations recorded. Server starts the built game server as a separate
 * process and loads it with client tasks from here, so the processor time it reads leaves out the
 * clients' own work. Both need the repository on disk, for the Lua sources or the server build.
 */
using System.Diagnostics;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;
using Tessel.Shell.Boot;
using Tessel.Scripting.Engine;
using Tessel.Shell.Bindings;
using Tessel.Shell.Net;
using Tiles.Server;

namespace Tessel.Bench.Tiles;

/// <summary>
/// The sample game's figures: "tiles frames" steps the game's own Lua through a 4-player round
/// (the player and three server bots) and gives the frame time and managed bytes per frame, with
/// the draw list built each frame as the window does; "tiles server N" puts N simulated clients
/// in rooms of four on a process of the sample's game server and gives its CPU time per 100 clients.
/// </summary>
public static class TilesBench
{
    /// <summary>
    /// Anything but "server" as the second argument, or none, runs the frame bench; the client
    /// count defaults to 100.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length > 1 && args[1] == "server") return Server(args.Length > 2 ? int.Parse(args[2]) : 100);
        return Frames();
    }

    private static int Frames()
    {
        var repo = Commands().FindRepo();
        var root = Directory.CreateTempSubdirectory("tessel-tiles-bench-").FullName;
        // The 60-second round has to outlast the 20 seconds of timed frames below; keep that
        // margin when changing the frame count.
        var server = GameServer.Start(0, new GameServerOptions { FillDelay = TimeSpan.FromSeconds(0.5), RoundLength = TimeSpan.FromSeconds(60), LogMoves = false });
        try
        {
            var components = new ComponentRegistry();
            Tessel.Shell.ShellComponents.RegisterIn(components);
            using var host = new EngineHost(new EngineOptions
            {
                Components = components,
                ExternalStorageRoot = Path.Join(root, "external"),
                DataPath = Path.Join(root, "data"),
                Log = Log.Quiet(),
                Settings = new Dictionary<string, string> { ["gameServer"] = server.Address, ["sample"] = "tiles" },
            });
            var lua = Path.Join(repo, "samples", "Tiles", "content", "Lua");
            // The temporary folder comes first in the search paths, so Main resolves to this empty
            // file and the game is started by the explicit script below.
            File.WriteAllText(Path.Join(root, "Main.lua"), "");
            var session = ShellSession.Of(host);
            new GameObject("Scripts", host).AddComponent(new ScriptHost(new ScriptHostOptions
            {
                DefaultSearchPaths = [Path.Join(root, "?.lua"), Path.Join(lua, "?.lua")],
                Bindings = [b => ShellBindings.Declare(b, session)],
            }));
            var sockets = SocketManager.Of(host);
            sockets.init();
            var script = ScriptHost.Of(host)!;
            host.Step(1 / 30f);
            script.Lua!.Run("""
                local registry = require("core.registry")
                function bind(c) registry.bind(c) end
                local game = require("tiles.game")
                game.start({})
                game.onLogin("bench")
                """);
            // Pump and the timed loop share this list and reset it for each frame.
            var list = new DrawList();
            // Into the lobby, then a room of one person that the bots fill.
            Pump(host, sockets, list, () => (bool)script.Lua.Run("return require('tiles.game').screen == 'lobby'")[0]!, 10);
            script.Lua.Run("require('tiles.lobby').create()");
            // Waits for both the slot and the position, so the first move is sent only when the
            // player is placed in the room.
            Pump(host, sockets, list, () => (bool)script.Lua.Run("return require('tiles.game').mySlot ~= nil and require('tiles.game').x ~= nil")[0]!, 10);
            // The player walks the board's rows while the bots paint: 20 s of frames at 30 a second.
            var ms = new List<double>();
            var bytes = new List<long>();
            var stepBytes = new List<long>();
            var frameTime = TimeSpan.FromSeconds(1 / 30.0);
            var next = Stopwatch.GetTimestamp();
            for (var f = 0; f < 600; f++)
            {
                // Every 60 frames, or 2 seconds, a new target goes out: (15, 0), then (0, 1), up
                // to (0, 9) at frame 540. It comes before the first readings, so running this
                // snippet isn't charged to the frame.
                if (f % 60 == 0) script.Lua.Run($"require('tiles.net').move({(f / 60 % 2 == 0 ? 15 : 0)}, {f / 60 % 10})");
                var before = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                host.Step((float)frameTime.TotalSeconds);
                sockets.update();
                // Shares its starting value with the whole-frame figure below, so this is the part
                // of the frame's bytes spent before drawing.
                stepBytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
                list.Reset(1334, 750);
                UiRenderer.Render(host, list);
                var t1 = Stopwatch.GetTimestamp();
                bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
                ms.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
                // Paces the frames to real time, because the server and its bots run on the real
                // clock. The wait lies outside the timed span, and a late frame shortens the next
                // wait.
                next += (long)(frameTime.TotalSeconds * Stopwatch.Frequency);
                while (Stopwatch.GetTimestamp() < next) Thread.Sleep(1);
            }
            // P expects ascending order; of 600 frames it picks index 300 for p50 and 594 for p99.
            ms.Sort();
            var sortedBytes = bytes.OrderBy(b => b).ToList();
            double P(List<double> v, double q) => v[Math.Min(v.Count - 1, (int)(q * v.Count))];
            // Counts with pairs, since Lua's length operator is only dependable for gapless
            // sequences.
            var seats = Convert.ToInt64(script.Lua.Run("local n = 0; for _ in pairs(require('tiles.game').pieces) do n = n + 1 end; return n")[0]);
            Console.WriteLine($"tiles frames: {ms.Count} frames of a round with {seats} pieces; frame p50 {P(ms, 0.5):0.000} ms  p99 {P(ms, 0.99):0.000} ms");
            Console.WriteLine($"tiles bytes per frame: mean {bytes.Average():0} B  p50 {sortedBytes[sortedBytes.Count / 2]} B  p99 {sortedBytes[(int)(0.99 * sortedBytes.Count)]} B");
            Console.WriteLine($"tiles bytes per frame in the step (scripts, sockets, layout): mean {stepBytes.Average():0} B; the rest is the draw list's build");
            // The game server runs in this process too, so its memory is part of this figure.
            Console.WriteLine($"tiles peak working set of the bench process: {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0.0} MiB");
            return 0;
        }
        finally
        {
            // The host is declared inside the try, so it is already disposed here and the folder
            // can go after the server stops.
            server.DisposeAsync().AsTask().Wait();
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Runs the same step, update and draw as a timed frame, so those paths are warmed up before
    /// measuring. The condition is tested before the clock, so it may return without a step, and
    /// reaching the goal on the last frame still counts.
    /// </summary>
    private static void Pump(EngineHost host, SocketManager sockets, DrawList list, Func<bool> done, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the game did not get there");
            host.Step(1 / 30f);
            sockets.update();
            list.Reset(1334, 750);
            UiRenderer.Render(host, list);
            Thread.Sleep(33);
        }
    }

    private static int Server(int clients)
    {
        var repo = Commands().FindRepo();
        // The sample's own server build (Release when there is one), in a process of its own.
        var dll = new[] { "Release", "Debug" }.Select(c => Path.Join(repo, "samples", "Tiles", "server", "bin", c, "net10.0", "Tiles.Server.dll")).FirstOrDefault(File.Exists)
            ?? throw new FileNotFoundException("build the sample's server first: dotnet build -c Release samples/Tiles/server");
        Console.WriteLine("tiles server: " + dll);
        var psi = new ProcessStartInfo("dotnet", [dll, "--port", "0", "--bots", "0", "--fill", "1", "--round", "600", "--quiet-moves"]) { RedirectStandardOutput = true, WorkingDirectory = repo };
        using var p = Process.Start(psi)!;
        var first = p.StandardOutput.ReadLine() ?? "";
        var port = int.Parse(first.Split(':')[1].Split(' ')[0]);
        // Keeps emptying the redirected output; otherwise a full pipe would block the server on
        // its next write.
        _ = Task.Run(async () => { while (await p.StandardOutput.ReadLineAsync() is not null) { } });
        using var stop = new CancellationTokenSource();
        var players = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            await using var c = await GameClient.ConnectAsync("127.0.0.1", port);
            await c.LoginAsync("c" + i);
            // Integer division puts four clients in a room: 0 to 3 in r0, 4 to 7 in r1.
            await c.JoinAsync("r" + i / 4);
            // Incoming state has to be read all the time, or the filled socket buffers would hold
            // the server back and distort its figure.
            var drain = Task.Run(async () => { while (await c.ReceiveAsync(stop.Token) is not null) { } });
            // Seeding with the client's index gives each client the same moves in every run.
            var random = new Random(i);
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    await c.MoveAsync(random.Next(GameProtocol.BoardWidth), random.Next(GameProtocol.BoardHeight), stop.Token);
                    await c.SendAsync([GameProtocol.Heartbeat], stop.Token);
                    await Task.Delay(1000, stop.Token);
                }
            }
            catch (OperationCanceledException) { }
            try { await drain; } catch (Exception) { }
        })).ToList();
        // Leaves 3 seconds for connecting, logging in and joining, so that this work mostly falls
        // before the first reading.
        Thread.Sleep(3000);
        p.Refresh();
        var cpu0 = p.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(20000);
        // Process caches what it reads, so a refresh comes before each processor time.
        p.Refresh();
        var cpu = p.TotalProcessorTime - cpu0;
        var seconds = wall.Elapsed.TotalSeconds;
        // Cancelled only after both figures are taken, so the disconnects don't count. The clients
        // get up to 10 seconds to finish before the server is killed.
        stop.Cancel();
        try { Task.WaitAll([.. players], TimeSpan.FromSeconds(10)); } catch (AggregateException) { }
        p.Kill();
        p.WaitForExit();
        Console.WriteLine($"tiles server: {clients} clients in {clients / 4} rooms, a move and a heartbeat each a second, state to each 5 times a second");
        // A fully used core gives 1,000 ms per second, hence the division by 10 for a percentage.
        // For example, 400 ms over 20 s is 20 ms per second, or 2.00 %; with 200 clients that is
        // 10.0 ms per 100.
        Console.WriteLine($"tiles server CPU: {cpu.TotalMilliseconds / seconds / 10:0.00} % of one core ({cpu.TotalMilliseconds:0} ms over {seconds:0.0} s), {cpu.TotalMilliseconds / seconds * 100.0 / clients:0.0} ms per second per 100 clients");
        return 0;
    }

    /// <summary>
    /// The root is looked up when FindRepo is called, and a failed search throws. The 0 is filler,
    /// as C# tuple syntax needs two elements.
    /// </summary>
    private static (Func<string> FindRepo, int _) Commands() => (() => Tessel.Tools.Commands.PlayPlayer.FindRepoRoot() ?? throw new DirectoryNotFoundException("no Tessel.slnx above"), 0);
}

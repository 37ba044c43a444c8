/*
 * Times 64-byte echoes through an in-process game server, first with the engine's socket transport
 * and then with a bare async client, so the two can be compared. Run parses the options, starts
 * the server and takes the measurements one after another. In Player a reply travels from
 * sockets.update() to the Lua onRecv callback, which calls Bench.mark and raises the shared
 * received counter. RoundTrips and Throughput send with Ask and compare that counter with a
 * baseline, so they rely on the constructor having finished the connection.
 */
using System.Diagnostics;
using System.Globalization;
using Tessel.Engine;
using Tessel.Scripting.Engine;
using Tessel.Shell.Bindings;
using Tessel.Shell.Boot;
using Tessel.Shell.Net;
using Tiles.Server;

namespace Tessel.Bench.Socket;

/// <summary>
/// The socket transport against the sample's game server on loopback, beside a plain .NET socket
/// client in the same run: the round trip of a 64-byte frame as the player sees it (send from
/// the main thread → the reply's onRecv in Lua), p50 and p99; frames per second one client
/// sustains with 60 requests in flight; and bytes the main thread allocates per update.
///   socket [--rounds 2000] [--seconds 3] [--period-ms 1]
/// --period-ms is the main thread's update period (the fixed step: 20 at 50 Hz; 1 shows the transport alone).
/// </summary>
public static class SocketBench
{
    private const int Size = 64;
    private const int Window = 60;

    public static int Run(string[] args)
    {
        var options = new Dictionary<string, string>();
        // Pairs start at index 1, after the command name. A trailing name without a value is
        // ignored and a repeated name keeps its last value: "socket --rounds 500 --seconds" gives
        // 500 rounds and the default 3 seconds.
        for (var i = 1; i + 1 < args.Length; i += 2) options[args[i].TrimStart('-')] = args[i + 1];
        var rounds = int.Parse(options.GetValueOrDefault("rounds", "2000"), CultureInfo.InvariantCulture);
        var seconds = double.Parse(options.GetValueOrDefault("seconds", "3"), CultureInfo.InvariantCulture);
        var period = TimeSpan.FromMilliseconds(double.Parse(options.GetValueOrDefault("period-ms", "1"), CultureInfo.InvariantCulture));

        // Port 0 lets the system pick a free port, so the clients have to take the real one from
        // server.Port.
        var server = GameServer.Start(0, new GameServerOptions { LogMoves = false });
        try
        {
            Console.WriteLine($"socket bench: {Size}-byte frames through the game server on 127.0.0.1:{server.Port}; update every {period.TotalMilliseconds:0.#} ms");
            // The block ends before the plain client starts, so the player is shut down by then
            // and doesn't compete with it for the processor.
            using (var player = new Player(server.Port))
            {
                var rtt = player.RoundTrips(rounds, period);
                Report("player  round trip", rtt);
                var (fps, bytesPerUpdate, updates) = player.Throughput(seconds, period);
                Console.WriteLine($"player  {fps,10:N0} frames/s with {Window} in flight");
                Console.WriteLine($"player  {bytesPerUpdate,10:0.###} bytes allocated per update on the main thread (steady state, {updates:N0} updates)");
            }
            var plain = PlainRoundTrips(server.Port, rounds).GetAwaiter().GetResult();
            Report("plain   round trip", plain);
            Console.WriteLine($"plain   {PlainThroughput(server.Port, seconds).GetAwaiter().GetResult(),10:N0} frames/s with {Window} in flight");
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return 0;
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one sample. A percentile is the element
    /// at q times the count: of 2,000 samples, p50 is index 1000 and p99 index 1980. The Min keeps
    /// a q of 1 inside the list.
    /// </summary>
    private static void Report(string name, List<double> ms)
    {
        ms.Sort();
        double P(double q) => ms[Math.Min(ms.Count - 1, (int)(q * ms.Count))];
        Console.WriteLine($"{name}: p50 {P(0.50):0.000} ms  p99 {P(0.99):0.000} ms  ({ms.Count} frames)");
    }

    /// <summary>The desktop player's side: a host with the shell's bindings, its socket transport, and Lua that counts replies.</summary>
    private sealed class Player : IDisposable
    {
        private readonly string root = Directory.CreateTempSubdirectory("tessel-socket-bench-").FullName;
        private readonly EngineHost host;
        private readonly SocketManager sockets;
        /// <summary>
        /// Raised only by Bench.mark and not reset between measurements; each one subtracts or
        /// compares a value it read beforehand.
        /// </summary>
        private long received;

        public Player(int port)
        {
            host = new EngineHost(new EngineOptions { ExternalStorageRoot = Path.Join(root, "external"), DataPath = Path.Join(root, "data"), Log = Log.Quiet() });
            // With two dollar signs only double braces are filled in, so Lua's own {} stays as
            // written. The callback skips frames whose first element isn't 0x87 or whose n isn't
            // 64, which keeps other server messages out of the count.
            File.WriteAllText(Path.Join(root, "Main.lua"), $$"""
                recv = {}
                SocketManager.setup(recv)
                SocketManager.onRecv = function(n) if recv[1] == 0x87 and n == {{Size}} then Bench.mark() end end
                SocketManager.connect("127.0.0.1", {{port}})
                """);
            var session = ShellSession.Of(host);
            new GameObject("Scripts", host).AddComponent(new ScriptHost(new ScriptHostOptions
            {
                DefaultSearchPaths = [Path.Join(root, "?.lua")],
                Bindings = [b => ShellBindings.Declare(b, session), b => b.StaticClass("Bench").Static("mark", () => { received++; })],
            }));
            sockets = SocketManager.Of(host);
            sockets.init();
            var clock = Stopwatch.StartNew();
            // The constructor returns only once Step reads 2. The loop has to call update()
            // itself, as nothing else drives the transport here.
            while (sockets.Step != 2)
            {
                if (clock.Elapsed.TotalSeconds > 10) throw new TimeoutException("the player did not connect");
                sockets.update();
                Thread.Sleep(1);
            }
        }

        /// <summary>
        /// The requested size travels as a field: send gets 6, while the reply that counts has n
        /// equal to 64.
        /// </summary>
        private void Ask()
        {
            var b = sockets.getBufSend();
            b[1] = 0;
            b[2] = GameProtocol.Echo;
            b[3] = Size;
            b[4] = 0;
            b[5] = 9;
            sockets.send(6);
        }

        /// <summary>
        /// Spins instead of sleeping, because a sleep can overshoot a 1 ms period. Returns at once
        /// when the time has already passed.
        /// </summary>
        private static void Wait(long until)
        {
            while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(50);
        }

        public List<double> RoundTrips(int rounds, TimeSpan period)
        {
            var result = new List<double>(rounds);
            var tick = (long)(period.TotalSeconds * Stopwatch.Frequency);
            // The update clock runs on its own: a reply waits for the next tick, as for a fixed step.
            var next = Stopwatch.GetTimestamp();
            // The first 50 trips warm up the path and are not recorded, so 2,000 rounds make 2,050
            // trips and 2,000 results.
            for (var i = -50; i < rounds; i++)
            {
                var before = received;
                var sent = Stopwatch.GetTimestamp();
                Ask();
                while (received == before)
                {
                    // Steps from the previous deadline, not from now, so a slow update doesn't
                    // shift the later ticks. With a 20 ms period, a reply that arrives 0.2 ms
                    // after a send made just after a tick is still timed at about 20 ms.
                    next += tick;
                    Wait(next);
                    sockets.update();
                }
                if (i >= 0) result.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
            }
            return result;
        }

        public (double FramesPerSecond, double BytesPerUpdate, long Updates) Throughput(double seconds, TimeSpan period)
        {
            var tick = (long)(period.TotalSeconds * Stopwatch.Frequency);
            long asked = 0;
            var start = received;
            // Warm up, then measure allocations over the steady state only.
            var end = Stopwatch.GetTimestamp() + (long)((seconds + 0.5) * Stopwatch.Frequency);
            var measureFrom = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 2;
            // A countFrom of -1 means that measuring hasn't begun; received can't be negative, so
            // the baselines below are taken once.
            long updates = 0, allocated = 0, countFrom = -1, measuredStart = 0;
            var next = Stopwatch.GetTimestamp();
            var since = Stopwatch.GetTimestamp();
            while (Stopwatch.GetTimestamp() < end)
            {
                // Requests in flight are those asked minus those answered since start: 130 asked
                // and 75 answered leave 55, so five more go out if the send queue has room.
                // Refilling once per update caps the rate at 60 frames a tick, or 3,000 a second
                // at 20 ms.
                while (asked - (received - start) < Window && sockets.qSend.Count < 62)
                {
                    Ask();
                    asked++;
                }
                next += tick;
                Wait(next);
                var measuring = Stopwatch.GetTimestamp() >= measureFrom;
                if (measuring && countFrom < 0)
                {
                    countFrom = received;
                    since = Stopwatch.GetTimestamp();
                    // Counts this thread only, which leaves out what the server and other threads
                    // of the process allocate. It must be read on the same thread as the closing
                    // value.
                    measuredStart = GC.GetAllocatedBytesForCurrentThread();
                }
                sockets.update();
                if (measuring) updates++;
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - measuredStart;
            // Uses the real elapsed time, since the last update can run past the planned end.
            var elapsed = Stopwatch.GetElapsedTime(since).TotalSeconds;
            // Asking allocates nothing either, so the figure covers send, update and the Lua callbacks.
            return ((received - countFrom) / elapsed, (double)allocated / Math.Max(1, updates), updates);
        }

        /// <summary>
        /// The transport is stopped and its thread given up to 5 seconds to exit before the host
        /// goes. The folder is deleted last because the host's storage paths lie inside it.
        /// </summary>
        public void Dispose()
        {
            sockets.destroy();
            sockets.WaitForThreadExit(TimeSpan.FromSeconds(5));
            host.Dispose();
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Has the same 50 unrecorded trips as the player, but no update tick: the time ends when the
    /// awaited reply is in.
    /// </summary>
    private static async Task<List<double>> PlainRoundTrips(int port, int rounds)
    {
        await using var c = await GameClient.ConnectAsync("127.0.0.1", port);
        var result = new List<double>(rounds);
        for (var i = -50; i < rounds; i++)
        {
            var sent = Stopwatch.GetTimestamp();
            await c.EchoAsync(Size, 9);
            await c.ReceiveAsync(GameProtocol.EchoReply);
            if (i >= 0) result.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
        }
        return result;
    }

    private static async Task<double> PlainThroughput(int port, double seconds)
    {
        await using var c = await GameClient.ConnectAsync("127.0.0.1", port);
        long got = 0;
        var stop = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        // Counts replies while the loop below sends, so got is shared between threads and goes
        // through Interlocked.
        var reader = Task.Run(async () =>
        {
            while (await c.ReceiveAsync(GameProtocol.EchoReply) is not null)
                if (Interlocked.Increment(ref got) < 0) break;
        });
        long asked = 0;
        var clock = Stopwatch.StartNew();
        while (Stopwatch.GetTimestamp() < stop)
        {
            while (asked - Interlocked.Read(ref got) < Window)
            {
                await c.EchoAsync(Size, 9);
                asked++;
            }
            await Task.Yield();
        }
        // The count and the time are read before the socket closes, so the teardown isn't part of
        // the rate. Closing it is what releases a reader still waiting for a reply.
        var n = Interlocked.Read(ref got);
        var elapsed = clock.Elapsed.TotalSeconds;
        c.Socket.Dispose();
        try { await reader; }
        catch (Exception) { /* the socket closed under the reader */ }
        return n / elapsed;
    }
}

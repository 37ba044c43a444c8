using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Tessel.Bench.Servers;

using Socket = System.Net.Sockets.Socket;

/// <summary>
/// A hostile peer against the sample's game server and `tessel chatserver`, each in a process of its
/// own, and the server's resident memory (VmRSS before, VmHWM after) while a polite client
/// measures how long its round trips take meanwhile. Plain sockets only, so the same attack runs
/// against any build:
///   servers game  [--server DLL] [--clients 20] [--requests 1000] [--hold 20]
///   servers relay [--tessel DLL] [--flood-mb 400] [--messages 3000] [--kb 64]
/// "game": clients ask for echo replies of 32,766 bytes and never read, with a heartbeat now and
/// then. "relay": a line of --flood-mb MB with no newline; then a member who never reads while
/// another sends --messages texts of --kb KB to their room.
/// </summary>
public static class ServerAttackBench
{
    public static int Run(string[] args)
    {
        var options = new Dictionary<string, string>();
        for (var i = 2; i + 1 < args.Length; i += 2) options[args[i].TrimStart('-')] = args[i + 1];
        var relay = args.Length > 1 && args[1] == "relay";
        var dll = relay ? options.GetValueOrDefault("tessel") ?? OwnBuild(Path.Join("src", "Tessel.Tools"), "tessel.dll")
            : options.GetValueOrDefault("server") ?? OwnBuild(Path.Join("samples", "Tiles", "server"), "Tiles.Server.dll");
        Console.WriteLine("servers: " + dll);
        return relay ? Relay(dll, options) : Game(dll, options);
    }

    /// <summary>This checkout's build of a project (Release when there is one).</summary>
    private static string OwnBuild(string project, string dll)
    {
        var repo = Tessel.Tools.Commands.PlayPlayer.FindRepoRoot() ?? throw new DirectoryNotFoundException("no Tessel.slnx above");
        return new[] { "Release", "Debug" }.Select(c => Path.Join(repo, project, "bin", c, "net10.0", dll)).FirstOrDefault(File.Exists)
            ?? throw new FileNotFoundException($"build it first: dotnet build -c Release {project}");
    }

    private static int Int(Dictionary<string, string> o, string key, int fallback) => o.TryGetValue(key, out var v) ? int.Parse(v) : fallback;

    // ---- game server ---------------------------------------------------------------------

    private static int Game(string dll, Dictionary<string, string> o)
    {
        int clients = Int(o, "clients", 20), requests = Int(o, "requests", 1000), hold = Int(o, "hold", 20);
        using var server = ServerProcess.Start(dll, ["--port", "0", "--bots", "0", "--quiet-moves"], "listening on 127.0.0.1:");
        var before = server.Rss();
        using var polite = new Polite(server.Port, null, [0x01, 0x00, 0x02]);
        var echo = new byte[] { 0x04, 0x00, 0x07, 0xFE, 0x7F, 0x05 };
        var attackers = new List<Socket>();
        var refused = 0;
        for (var i = 0; i < clients; i++)
        {
            var s = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                s.Connect("127.0.0.1", server.Port);
                var burst = new byte[echo.Length * requests];
                for (var k = 0; k < requests; k++) echo.CopyTo(burst, k * echo.Length);
                s.Send(burst);
                attackers.Add(s);
            }
            catch (SocketException) { refused++; s.Dispose(); }
        }
        // Never read; a heartbeat now and then, as a client that wants to stay would send.
        var clock = Stopwatch.StartNew();
        var heartbeat = new byte[] { 0x01, 0x00, 0x02 };
        while (clock.Elapsed.TotalSeconds < hold)
        {
            Thread.Sleep(1000);
            if ((int)clock.Elapsed.TotalSeconds % 5 == 0) foreach (var s in attackers) Alive(s, heartbeat);
        }
        var alive = attackers.Count(s => Alive(s, heartbeat));
        var peak = server.Peak();
        Console.WriteLine($"servers game: {clients} clients x {requests} echo requests of 32,766 bytes, never reading, held {hold} s");
        Console.WriteLine($"servers game: resident {before / 1024.0:0.0} MiB before, peak {peak / 1024.0:0.0} MiB; attackers still connected {alive} of {attackers.Count} (refused at connect {refused})");
        Console.WriteLine($"servers game: polite client's heartbeat round trips meanwhile: {polite.Report()}");
        foreach (var s in attackers) s.Dispose();
        return 0;
    }

    // True while the server keeps the connection: the second send to a connection it closed fails.
    private static bool Alive(Socket s, byte[] bytes)
    {
        try
        {
            s.Send(bytes);
            Thread.Sleep(50);
            s.Send(bytes);
            return true;
        }
        catch (SocketException) { return false; }
    }

    // ---- chat relay ----------------------------------------------------------------------

    // Each attack on a relay of its own, so that one peak does not hide the other.
    private static int Relay(string dll, Dictionary<string, string> o)
    {
        RelayFlood(dll, Int(o, "flood-mb", 400));
        RelayBacklog(dll, Int(o, "messages", 3000), Int(o, "kb", 64));
        return 0;
    }

    private static ServerProcess StartRelay(string dll) => ServerProcess.Start(dll, ["chatserver", "--port", "0"], "chat relay at 127.0.0.1:");

    private static Polite PoliteRelayClient(int port) =>
        new(port, Encoding.UTF8.GetBytes("{\"op\":\"login\",\"user\":\"polite\"}\n"), Encoding.UTF8.GetBytes("{\"op\":\"reserve\",\"seq\":1}\n"));

    // One line that never ends.
    private static void RelayFlood(string dll, int floodMb)
    {
        using var server = StartRelay(dll);
        var before = server.Rss();
        using var polite = PoliteRelayClient(server.Port);
        long sent = 0;
        using (var flood = new Socket(SocketType.Stream, ProtocolType.Tcp))
        {
            flood.Connect("127.0.0.1", server.Port);
            var chunk = new byte[1 << 20];
            Array.Fill(chunk, (byte)'x');
            chunk[0] = (byte)'{';
            try
            {
                for (var i = 0; i < floodMb; i++) sent += flood.Send(chunk);
            }
            catch (SocketException) { }
            Thread.Sleep(2000);
        }
        Console.WriteLine($"servers relay: a line of {floodMb} MB with no newline: {sent / 1048576.0:0} MB went in before the relay closed; resident {before / 1024.0:0.0} MiB before, peak {server.Peak() / 1024.0:0.0} MiB");
        Console.WriteLine($"servers relay: polite client's round trips meanwhile: {polite.Report()}");
    }

    // A member who never reads while another fills their room.
    private static void RelayBacklog(string dll, int messages, int kb)
    {
        using var server = StartRelay(dll);
        var before = server.Rss();
        using var polite = PoliteRelayClient(server.Port);
        using var member = new Socket(SocketType.Stream, ProtocolType.Tcp);
        member.Connect("127.0.0.1", server.Port);
        member.Send(Encoding.UTF8.GetBytes("{\"op\":\"login\",\"user\":\"sleeper\"}\n{\"op\":\"join\",\"room\":\"r\"}\n"));
        using var sender = new Socket(SocketType.Stream, ProtocolType.Tcp);
        sender.Connect("127.0.0.1", server.Port);
        var drain = new Thread(() =>
        {
            var b = new byte[65536];
            try { while (sender.Receive(b) > 0) { } } catch (Exception) { }
        }) { IsBackground = true };
        drain.Start();
        sender.Send(Encoding.UTF8.GetBytes("{\"op\":\"login\",\"user\":\"talker\"}\n{\"op\":\"join\",\"room\":\"r\"}\n"));
        Thread.Sleep(500);
        var text = new string('y', kb * 1024);
        var delivered = 0;
        try
        {
            for (var i = 0; i < messages; i++, delivered++)
                sender.Send(Encoding.UTF8.GetBytes($"{{\"op\":\"text\",\"seq\":{i},\"recv\":\"r\",\"chatType\":2,\"text\":\"{text}\"}}\n"));
        }
        catch (SocketException) { }
        Thread.Sleep(3000);
        var memberAlive = Alive(member, Encoding.UTF8.GetBytes("{\"op\":\"reserve\",\"seq\":1}\n"));
        Console.WriteLine($"servers relay: a member who never reads while {delivered} texts of {kb} KB went to the room: resident {before / 1024.0:0.0} MiB before, peak {server.Peak() / 1024.0:0.0} MiB; the member still connected: {memberAlive}");
        Console.WriteLine($"servers relay: polite client's round trips meanwhile: {polite.Report()}");
    }

    /// <summary>A well-behaved client: a request every 200 ms, the time until its answer.</summary>
    private sealed class Polite : IDisposable
    {
        private readonly Socket socket = new(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        private readonly List<double> ms = [];
        private readonly Thread thread;
        private volatile bool stop;
        private int failures;

        public Polite(int port, byte[]? hello, byte[] request)
        {
            socket.Connect("127.0.0.1", port);
            socket.ReceiveTimeout = 10000;
            var buffer = new byte[65536];
            if (hello is not null)
            {
                socket.Send(hello);
                socket.Receive(buffer);
            }
            thread = new Thread(() =>
            {
                while (!stop)
                {
                    var t = Stopwatch.StartNew();
                    try
                    {
                        socket.Send(request);
                        var n = socket.Receive(buffer);
                        if (n == 0) { failures++; break; }
                        lock (ms) ms.Add(t.Elapsed.TotalMilliseconds);
                    }
                    catch (SocketException) { failures++; break; }
                    Thread.Sleep(200);
                }
            }) { IsBackground = true };
            thread.Start();
        }

        public string Report()
        {
            lock (ms)
            {
                if (ms.Count == 0) return $"none answered (failures {failures})";
                var sorted = ms.Order().ToList();
                return $"{sorted.Count} answered, p50 {sorted[sorted.Count / 2]:0.0} ms, max {sorted[^1]:0.0} ms, failures {failures}";
            }
        }

        public void Dispose()
        {
            stop = true;
            thread.Join(12000);
            socket.Dispose();
        }
    }

    /// <summary>A `tessel` server in a process of its own, its port read from its first lines.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process process;

        private ServerProcess(Process process, int port)
        {
            this.process = process;
            Port = port;
        }

        public int Port { get; }

        public static ServerProcess Start(string dll, string[] args, string marker)
        {
            var psi = new ProcessStartInfo("dotnet", [dll, .. args]) { RedirectStandardOutput = true, RedirectStandardError = true };
            var p = Process.Start(psi)!;
            int port;
            while (true)
            {
                var line = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server ended: " + p.StandardError.ReadToEnd());
                var at = line.IndexOf(marker, StringComparison.Ordinal);
                if (at < 0) continue;
                port = int.Parse(new string([.. line[(at + marker.Length)..].TakeWhile(char.IsDigit)]));
                break;
            }
            _ = Task.Run(async () => { while (await p.StandardOutput.ReadLineAsync() is not null) { } });
            _ = Task.Run(async () => { while (await p.StandardError.ReadLineAsync() is not null) { } });
            Thread.Sleep(2000);
            return new ServerProcess(p, port);
        }

        /// <summary>Resident KiB now.</summary>
        public long Rss() => Status("VmRSS");

        /// <summary>The most resident KiB the process has had.</summary>
        public long Peak() => Status("VmHWM");

        private long Status(string key)
        {
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
                if (line.StartsWith(key + ":", StringComparison.Ordinal)) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
            return 0;
        }

        public void Dispose()
        {
            try { process.Kill(); process.WaitForExit(5000); } catch (InvalidOperationException) { }
            process.Dispose();
        }
    }
}

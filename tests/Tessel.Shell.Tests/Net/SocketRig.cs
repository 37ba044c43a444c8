using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tessel.Engine;
using Tessel.Shell.Net;
using Tessel.Shell.Tests.Script;

namespace Tessel.Shell.Tests.Net;

/// <summary>
/// A script host whose Lua records what the socket transport reports (events, payloads as
/// strings), the host's transport, and its log. The test thread is the Lua main thread and calls
/// <see cref="SocketManager.update"/> itself, as a fixed step would.
/// </summary>
public sealed class SocketRig : IDisposable
{
    public const string Script = """
        recv = {}
        events = {}
        frames = {}
        hexes = {}
        SocketManager.setup(recv)
        SocketManager.onConnect = function() events[#events + 1] = "connect" end
        SocketManager.onDisconnect = function() events[#events + 1] = "disconnect" end
        SocketManager.onRecv = function(n)
          local t = {}
          for i = 1, n do t[i] = string.char(recv[i]) end
          frames[#frames + 1] = table.concat(t)
          for i = 1, n do t[i] = string.format("%02x", recv[i]) end
          hexes[#hexes + 1] = table.concat(t)
          events[#events + 1] = "recv"
        end
        -- Writes s into bytes 1.. of the send buffer and sends #s + 1 bytes.
        function sendRaw(s)
          local b = SocketManager.getBufSend()
          for i = 1, #s do b[i] = s:byte(i) end
          SocketManager.send(#s + 1)
        end
        """;

    private readonly ConcurrentQueue<(LogType Type, string Text)> logged = new();

    public SocketRig(IReadOnlyDictionary<string, string>? settings = null, string script = Script, bool init = true, IClock? clock = null)
    {
        Rig = new ScriptRig(settings: settings, clock: clock);
        Rig.Log.MessageReceivedThreaded += (c, _, t) => logged.Enqueue((t, c));
        Rig.Start(script);
        Sockets = Rig.Shell.Sockets;
        if (init) Sockets.init();
    }

    public ScriptRig Rig { get; }
    public SocketManager Sockets { get; }

    public IEnumerable<(LogType Type, string Text)> Logged => logged;
    public IEnumerable<string> Lines => logged.Select(l => l.Text);

    public string[] Events => Strings("events");
    public string[] Frames => Strings("frames");

    /// <summary>Payloads in lower-case hex, for bytes that are not text.</summary>
    public string[] Hexes => Strings("hexes");

    private string[] Strings(string global)
    {
        var t = (Scripting.LuaTableRef)Rig.Lua.GetGlobal(global)!;
        var n = t.Length;
        var a = new string[n];
        for (var i = 0; i < n; i++) a[i] = (string)t.Get(i + 1)!;
        return a;
    }

    public void Lua(string code) => Rig.Lua.Run(code);

    public string ErrorOf(string code) => Rig.ErrorOf(code);

    public void Connect(string host, int port) => Lua($"SocketManager.connect('{host}', {port})");

    /// <summary>Sends bytes 1.. of a frame through the send buffer: n = bytes.Length + 1.</summary>
    public void SendRaw(ReadOnlySpan<byte> bytes)
    {
        var buffer = Sockets.getBufSend();
        for (var i = 0; i < bytes.Length; i++) buffer[i + 1] = bytes[i];
        Sockets.send(bytes.Length + 1);
    }

    /// <summary>Runs update until <paramref name="done"/> holds; fails after <paramref name="seconds"/>.</summary>
    public void Pump(Func<bool> done, double seconds = 10, string? what = null)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Sockets.update();
            if (done()) return;
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"timed out waiting for {what ?? "the condition"}; events: {string.Join(",", Events)}; log: {string.Join(" | ", Lines.TakeLast(12))}");
            Thread.Sleep(2);
        }
    }

    /// <summary>Waits without calling update (the main thread "stalls").</summary>
    public static void WaitFor(Func<bool> done, double seconds = 10, string? what = null)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("timed out waiting for " + (what ?? "the condition"));
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs <paramref name="work"/> on a thread of its own (a peer writing or reading while the test drives the main thread).</summary>
    public static Thread Background(Action work)
    {
        var t = new Thread(() => work()) { IsBackground = true };
        t.Start();
        return t;
    }

    /// <summary>Runs update until the network thread has begun <paramref name="n"/> more passes: it has looked at the socket and the clock again.</summary>
    public void PumpPasses(int n = 2)
    {
        var until = Interlocked.Read(ref Sockets.passes) + n;
        Pump(() => Interlocked.Read(ref Sockets.passes) >= until, what: n + " network passes");
    }

    public void PumpEvents(params string[] expected) => Pump(() => Events.Length >= expected.Length, what: string.Join(",", expected));

    public void Dispose()
    {
        Sockets.destroy();
        Sockets.WaitForThreadExit(TimeSpan.FromSeconds(5));
        Rig.Dispose();
    }
}

/// <summary>A real TCP listener on a loopback address; accepts one peer at a time.</summary>
public sealed class Peer : IDisposable
{
    private readonly Socket listener;

    public Peer(IPAddress address, int backlog = 16)
    {
        listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(address, 0));
        listener.Listen(backlog);
        Address = address;
    }

    public IPAddress Address { get; }
    public int Port => ((IPEndPoint)listener.LocalEndPoint!).Port;
    public string Host => Address.ToString();
    public Socket Listener => listener;

    public Socket Accept(double seconds = 10)
    {
        var task = listener.AcceptAsync();
        if (!task.Wait(TimeSpan.FromSeconds(seconds))) throw new TimeoutException("no client connected");
        var s = task.Result;
        s.ReceiveTimeout = 10000;
        return s;
    }

    /// <summary>Reads exactly <paramref name="n"/> bytes.</summary>
    public static byte[] Read(Socket s, int n)
    {
        var b = new byte[n];
        var got = 0;
        while (got < n)
        {
            var r = s.Receive(b, got, n - got, SocketFlags.None);
            if (r == 0) throw new EndOfStreamException($"peer read {got} of {n} bytes");
            got += r;
        }
        return b;
    }

    /// <summary>True when the client closed its side (0 bytes read) within the time.</summary>
    public static bool SeesClose(Socket s, double seconds = 5)
    {
        s.ReceiveTimeout = (int)(seconds * 1000);
        try
        {
            var b = new byte[64];
            while (true)
                if (s.Receive(b) == 0) return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset) { return true; }
        catch (SocketException) { return false; }
    }

    /// <summary>An incoming frame: the 16-bit header (payload length − 1) then the payload.</summary>
    public static byte[] Frame(ReadOnlySpan<byte> payload)
    {
        var f = new byte[payload.Length + 2];
        f[0] = (byte)(payload.Length - 1);
        f[1] = (byte)((payload.Length - 1) >> 8);
        payload.CopyTo(f.AsSpan(2));
        return f;
    }

    public static byte[] Frame(string payload) => Frame(System.Text.Encoding.Latin1.GetBytes(payload));

    public void Dispose() => listener.Dispose();
}

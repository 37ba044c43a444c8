using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tessel.Engine;
using Tessel.Scripting;

namespace Tessel.Shell.Net;

/// <summary>
/// The game's one TCP connection to its game server. A network thread connects, polls the socket
/// every 15 ms, cuts the incoming stream into frames (a 16-bit little-endian header holding the
/// payload length minus one) and writes queued frames (byte 0 = length − 2); the main thread
/// hands received frames to Lua in <see cref="update"/>. The two threads share two fixed rings
/// and a few flags; every buffer is allocated when the transport is made. One per host: the
/// scripts see its members as statics of SocketManager.
/// </summary>
public sealed partial class SocketManager
{
    public const int SendSlotSize = 256;
    public const int SendSlotCount = 64;
    public const int RecvSlotSize = 32768;
    public const int RecvSlotCount = 128;
    public const int AccumulatorSize = 131072;
    public const int PassMilliseconds = 15;

    /// <summary>The setting naming the host whose first address chooses the logged address family.</summary>
    public const string ProbeHostSetting = "socketProbeHost";
    public const string DefaultProbeHost = "localhost";

    /// <summary>The setting bounding one connect attempt, in seconds.</summary>
    public const string ConnectTimeoutSetting = "socketConnectTimeout";
    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The setting bounding, in seconds, how long a frame that has begun to arrive may take to end.</summary>
    public const string FrameTimeoutSetting = "socketFrameTimeout";
    public static readonly TimeSpan DefaultFrameTimeout = TimeSpan.FromSeconds(30);

    // Receives per pass while the ring has room: one 128 KiB read per 15 ms would cap a burst at 8 MiB/s.
    private const int ReceivesPerPass = 32;

    private readonly Log log;
    private readonly IClock clock;
    private readonly string probeHost;
    private readonly TimeSpan connectTimeout;
    private readonly TimeSpan frameTimeout;

    public readonly Queue qSend = new(SendSlotCount, SendSlotSize);
    public readonly Queue qRecv = new(RecvSlotCount, RecvSlotSize);
    private readonly byte[] bufRecv = new byte[AccumulatorSize];
    private int bufRecvLen;
    private readonly ByteBuffer bufSend = new(SendSlotSize);

    // Guards the published socket and step changes that must not interleave with a network pass:
    // held by the network thread around each receive/cut/send and by the main thread briefly.
    private readonly Lock gate = new();
    private Socket? socket;
    private int step;
    private string? ip;
    private int port;
    private int isClosing;
    // Counts close and connect requests: an attempt that sees it change was overtaken.
    private int requests;
    private int sendOffset;
    // When the accumulator began to hold the start of a frame that has not ended, while the
    // thread was reading (clock ticks; −1 for none). Network thread only.
    private long partialSince = -1;

    private Thread? thread;
    private Thread? lastThread;

    private LuaTableRef? recvTable;
    private bool reported;
    private bool warnedNoTable, warnedClosedTable, warnedNoRecv, warnedNoConnect;

    public SocketManager(Log log, Settings settings, IClock? clock = null)
    {
        this.log = log;
        this.clock = clock ?? new SystemClock();
        probeHost = settings.Get(ProbeHostSetting, DefaultProbeHost);
        connectTimeout = Seconds(settings, ConnectTimeoutSetting, DefaultConnectTimeout);
        frameTimeout = Seconds(settings, FrameTimeoutSetting, DefaultFrameTimeout);
    }

    private TimeSpan Seconds(Settings settings, string name, TimeSpan fallback)
    {
        if (settings.Get(name) is not { } t) return fallback;
        if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0) return TimeSpan.FromSeconds(s);
        log.Warning($"SocketManager {name} is not a positive number of seconds value={t}");
        return fallback;
    }

    public Action? onConnect { get; set; }
    public Action? onDisconnect { get; set; }
    public Action<int>? onRecv { get; set; }

    /// <summary>The connection state: 0 idle, 1 connected not yet reported, 2 connected, 3 failed or lost not yet reported.</summary>
    public int Step => Volatile.Read(ref step);

    /// <summary>Whether a network thread is running its loop for this transport.</summary>
    public bool IsRunning => Volatile.Read(ref thread) is not null;

    // ---- script side (main thread) ------------------------------------------------------

    /// <summary>The table that receives payload bytes at indices 1..n.</summary>
    public void setup(LuaTableRef? recv)
    {
        if (!ReferenceEquals(recvTable, recv)) recvTable?.Dispose();
        recvTable = recv;
        warnedNoTable = warnedClosedTable = false;
    }

    public void connect(string? ipT, int portT)
    {
        // No host is an attempt that fails, not a target that is never taken.
        ipT ??= "";
        lock (gate)
        {
            Volatile.Write(ref isClosing, 1);
            requests++;
            if (Volatile.Read(ref step) > 0) throw Assertion("connect while a connection exists (step " + step + "); it is being closed");
            reported = false;
            Volatile.Write(ref port, portT);
            Volatile.Write(ref ip, ipT);
        }
        log.Info("SocketManager connect begin " + ipT + " " + portT);
    }

    public void close()
    {
        lock (gate)
        {
            requests++;
            // A target not yet taken is withdrawn too: a close must never be followed by an onConnect.
            Volatile.Write(ref ip, null);
            Volatile.Write(ref isClosing, 1);
            Volatile.Write(ref step, 0);
            reported = false;
        }
    }

    /// <summary>The 256-byte buffer the script writes a frame into (bytes 1..n−1) before <see cref="send"/>.</summary>
    public ByteBuffer getBufSend() => bufSend;

    public void send(int bufSendLen)
    {
        if (Volatile.Read(ref socket) is null) return;
        var slot = qSend.back() ?? throw new InvalidOperationException("SocketManager send queue is full: 63 frames are waiting");
        var n = bufSendLen;
        if (n - 2 is < 0 or > 255) throw Assertion("send length " + n + " is outside 2..256");
        if (n > SendSlotSize) throw new ArgumentOutOfRangeException(nameof(bufSendLen), "SocketManager send length " + n + " is outside 2..256");
        slot[0] = (byte)(n - 2);
        Buffer.BlockCopy(bufSend.Bytes, 1, slot, 1, n - 1);
        qSend.push();
    }

    // ---- host side --------------------------------------------------------------------

    /// <summary>Starts the network thread; while one runs, a second call only logs.</summary>
    public void init()
    {
        if (Volatile.Read(ref thread) is not null)
        {
            log.Warning("SocketManager init network thread already running");
            return;
        }
        // A thread that destroy let go may still be in its last pass: the new one waits for it.
        var previous = lastThread;
        var t = new Thread(() => Run(previous)) { IsBackground = true, Name = "SocketManager" };
        try { t.Priority = ThreadPriority.Highest; }
        catch (Exception e) { log.Detail("SocketManager thread priority not raised " + e.Message); }
        lastThread = t;
        Volatile.Write(ref thread, t);
        t.Start();
    }

    /// <summary>Ends the network thread (within one pass) and closes the socket.</summary>
    public void destroy()
    {
        Volatile.Write(ref thread, null);
        lock (gate) closeSocket();
    }

    /// <summary>Waits until the network thread destroy released has left its loop; for tests and shutdown.</summary>
    public bool WaitForThreadExit(TimeSpan timeout) => Volatile.Read(ref thread) is null && (lastThread?.Join(timeout) ?? true);

    /// <summary>The network thread's loop. Only the thread <see cref="init"/> started may run it.</summary>
    public void threadRun()
    {
        if (!ReferenceEquals(Volatile.Read(ref thread), Thread.CurrentThread))
            throw new InvalidOperationException("SocketManager threadRun runs only on the network thread that init starts");
        Loop(Thread.CurrentThread);
    }

    private void Run(Thread? previous)
    {
        previous?.Join();
        // A destroy during the wait let this thread go before it began.
        Loop(Thread.CurrentThread);
    }

    // How many network threads are inside their loop, and the most there ever were at once.
    internal int loopsRunning;
    internal int mostLoopsAtOnce;

    private void Loop(Thread me)
    {
        var running = Interlocked.Increment(ref loopsRunning);
        if (running > Volatile.Read(ref mostLoopsAtOnce)) Volatile.Write(ref mostLoopsAtOnce, running);
        try
        {
            LoopPasses(me);
        }
        finally
        {
            Interlocked.Decrement(ref loopsRunning);
        }
    }

    private void LoopPasses(Thread me)
    {
        while (ReferenceEquals(Volatile.Read(ref thread), me))
        {
            Thread.Sleep(PassMilliseconds);
            if (!ReferenceEquals(Volatile.Read(ref thread), me)) break;
            try
            {
                Pass(me);
            }
            catch (Exception e)
            {
                // A failure ends this pass and its connection, never the thread.
                log.Error("SocketManager pass failed " + e.GetType().Name + ": " + e.Message);
                lock (gate)
                {
                    if (socket is not null)
                    {
                        closeSocket();
                        Volatile.Write(ref step, 3);
                    }
                }
            }
        }
    }

    // Passes begun, so that a test on a hand-driven clock knows the thread has looked again.
    internal long passes;

    // Bytes waiting in the accumulator; the network thread's own, read here only as a probe.
    internal int BufferedBytes => Volatile.Read(ref bufRecvLen);

    private void Pass(Thread me)
    {
        Interlocked.Increment(ref passes);
        if (Interlocked.Exchange(ref isClosing, 0) == 1)
            lock (gate) closeSocket();
        if (Volatile.Read(ref socket) is null && !Attempt(me)) return;
        lock (gate)
        {
            // A close posted since the top of the pass is done by the next one, before anything is reported.
            if (socket is { } s && Volatile.Read(ref isClosing) == 0) Exchange(s);
        }
    }

    // ---- connecting (network thread) ---------------------------------------------------

    private bool Attempt(Thread me)
    {
        var host = Interlocked.Exchange(ref ip, null);
        if (host is null) return false;
        var p = Volatile.Read(ref port);
        int serial;
        lock (gate)
        {
            serial = requests;
            // The close that came with this connect is done: there is no socket.
            Volatile.Write(ref isClosing, 0);
        }
        Socket? s = null;
        try
        {
            var probed = ProbeFamily();
            if (probed is null) throw new SocketException((int)SocketError.HostNotFound);
            s = CreateSocket(host, probed.Value);
            if (!ConnectBounded(s, host, p, serial, me))
            {
                s.Dispose();
                return false;
            }
            s.Blocking = false;
            s.NoDelay = true;
        }
        catch (Exception e)
        {
            s?.Dispose();
            lock (gate)
            {
                if (requests != serial) return false;
                log.Warning("SocketManager connect fail " + host + " " + p);
                log.Detail("SocketManager connect error " + e.GetType().Name + ": " + e.Message);
                Volatile.Write(ref step, 3);
            }
            return false;
        }
        bufRecvLen = 0;
        sendOffset = 0;
        partialSince = -1;
        qSend.clear();
        lock (gate)
        {
            if (requests != serial || !ReferenceEquals(Volatile.Read(ref thread), me))
            {
                s.Dispose();
                return false;
            }
            Volatile.Write(ref socket, s);
            Volatile.Write(ref step, 1);
        }
        log.Info("SocketManager connect success " + host + " " + p);
        return true;
    }

    private AddressFamily? ProbeFamily()
    {
        IPAddress[] addresses;
        try
        {
            addresses = Dns.GetHostAddresses(probeHost);
        }
        catch (Exception e)
        {
            log.Info("AddressFamily.InterNetwork" + e.Message);
            return AddressFamily.InterNetwork;
        }
        if (addresses.Length == 0)
        {
            log.Info("address.Length=" + addresses.Length);
            return null;
        }
        if (addresses[0].AddressFamily == AddressFamily.InterNetworkV6)
        {
            log.Info("AddressFamily.InterNetworkV6");
            return AddressFamily.InterNetworkV6;
        }
        log.Info("AddressFamily.InterNetwork");
        return AddressFamily.InterNetwork;
    }

    // The probe only names a family; the target decides: a literal gets its own family, a name a
    // dual-mode socket that reaches both, so an IPv4 target works after an IPv6 probe and back.
    private static Socket CreateSocket(string host, AddressFamily probed)
    {
        if (IPAddress.TryParse(host, out var literal))
            return new Socket(literal.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        if (Socket.OSSupportsIPv6)
            return new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp) { DualMode = true };
        return new Socket(probed, SocketType.Stream, ProtocolType.Tcp);
    }

    /// <summary>Connects within the time bound; false (nothing to publish) when a close, a newer connect or destroy came meanwhile.</summary>
    private bool ConnectBounded(Socket s, string host, int p, int serial, Thread me)
    {
        using var timeout = new CancellationTokenSource(connectTimeout);
        var task = (IPAddress.TryParse(host, out var literal) ? s.ConnectAsync(literal, p, timeout.Token) : s.ConnectAsync(host, p, timeout.Token)).AsTask();
        while (!task.Wait(PassMilliseconds))
        {
            if (Volatile.Read(ref requests) != serial || !ReferenceEquals(Volatile.Read(ref thread), me))
            {
                timeout.Cancel();
                try { task.Wait(1000); }
                catch (Exception) { /* the attempt was given up; its outcome is of no interest */ }
                return false;
            }
        }
        task.GetAwaiter().GetResult();
        return true;
    }

    // ---- exchanging (network thread, under the gate) -----------------------------------

    private void Exchange(Socket s)
    {
        // Frames left in the accumulator while the ring was full go first.
        if (!Cut()) return;
        for (var i = 0; i < ReceivesPerPass && !qRecv.IsFull && bufRecvLen < AccumulatorSize; i++)
        {
            var room = AccumulatorSize - bufRecvLen;
            var n = s.Receive(bufRecv, bufRecvLen, room, SocketFlags.None, out var error);
            if (error == SocketError.WouldBlock) break;
            if (error != SocketError.Success || n == 0)
            {
                // 0 bytes without an error is the peer's orderly close; an error is a lost connection.
                log.Info("!socket.Connected");
                if (error != SocketError.Success) log.Detail("SocketManager receive error " + error);
                Lose();
                return;
            }
            bufRecvLen += n;
            if (!Cut()) return;
            if (n < room) break;
        }
        if (bufRecvLen == AccumulatorSize && !qRecv.IsFull)
        {
            // Full with no complete frame in it: the stream cannot be cut.
            Lose();
            return;
        }
        if (Stalled()) return;
        Send(s);
    }

    /// <summary>
    /// Whether a frame that has begun to arrive has taken too long to end; the connection is dropped
    /// then. Only time spent reading counts: while the receive ring is full the bytes wait on us.
    /// </summary>
    private bool Stalled()
    {
        if (bufRecvLen == 0 || qRecv.IsFull)
        {
            partialSince = -1;
            return false;
        }
        var now = clock.Elapsed.Ticks;
        if (partialSince < 0)
        {
            partialSince = now;
            return false;
        }
        if (now - partialSince < frameTimeout.Ticks) return false;
        var announced = bufRecvLen >= 2 ? bufRecv[0] + 256 * bufRecv[1] + 3 : 0;
        log.Warning($"SocketManager frame stalled received={bufRecvLen} length={announced} after {frameTimeout.TotalSeconds:0.###} s");
        Lose();
        return true;
    }

    /// <summary>Cuts complete frames into the receive ring; stops (keeping the bytes) while the ring is full. False when the connection was dropped.</summary>
    private bool Cut()
    {
        var before = bufRecvLen;
        var ok = FrameCutter.Cut(bufRecv, ref bufRecvLen, qRecv, RecvSlotSize, out var tooLong);
        // What is left is the start of the next frame, which gets a bound of its own.
        if (bufRecvLen != before) partialSince = -1;
        if (ok) return true;
        log.Error("SocketManager frame too long length=" + tooLong + " limit=" + RecvSlotSize);
        Lose();
        return false;
    }

    private void Send(Socket s)
    {
        while (qSend.front() is { } slot)
        {
            var total = slot[0] + 2;
            var sent = s.Send(slot, sendOffset, total - sendOffset, SocketFlags.None, out var error);
            if (error == SocketError.WouldBlock) return;
            if (error != SocketError.Success)
            {
                log.Error("SocketManager send fail " + error);
                Lose();
                return;
            }
            // A partial send keeps its place: the rest goes first in the next pass.
            sendOffset += sent;
            if (sendOffset < total) return;
            sendOffset = 0;
            qSend.pop();
        }
    }

    private void Lose()
    {
        closeSocket();
        Volatile.Write(ref step, 3);
    }

    /// <summary>Shuts down and closes the socket, if any, and sets step 0. The caller holds the gate.</summary>
    private void closeSocket()
    {
        var s = socket;
        if (s is null) return;
        try
        {
            if (s.Connected) s.Shutdown(SocketShutdown.Both);
        }
        catch (Exception)
        {
            // A socket the peer already reset cannot be shut down; closing it is all that is left.
        }
        s.Dispose();
        Volatile.Write(ref socket, null);
        Volatile.Write(ref step, 0);
    }

    // ---- delivery (main thread) ---------------------------------------------------------

    /// <summary>Reports connection changes and hands every waiting frame to Lua; called on every fixed step.</summary>
    public void update()
    {
        switch (Volatile.Read(ref step))
        {
            case 1:
                if (Interlocked.CompareExchange(ref step, 2, 1) != 1) return;
                // Frames that came before the script knew of the connection are dropped.
                qRecv.clear();
                reported = true;
                if (onConnect is { } connected) Report(connected, "onConnect");
                else if (!warnedNoConnect)
                {
                    warnedNoConnect = true;
                    log.Warning("SocketManager update onConnect is not set");
                }
                break;
            case 2:
                Deliver();
                break;
            case 3:
                // A connection the script knew of hands over what it received before it was lost.
                if (reported) Deliver();
                if (Interlocked.CompareExchange(ref step, 0, 3) != 3) return;
                reported = false;
                if (onDisconnect is { } disconnected) Report(disconnected, "onDisconnect");
                break;
        }
    }

    private void Report(Action callback, string name)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            log.Error("SocketManager " + name + " failed " + e.Message);
        }
    }

    private void Deliver()
    {
        while (qRecv.front() is { } slot)
        {
            var n = slot[0] + 256 * slot[1] + 1;
            var stored = Store(slot, n);
            qRecv.pop();
            if (!stored) continue;
            if (onRecv is not { } received)
            {
                if (!warnedNoRecv)
                {
                    warnedNoRecv = true;
                    log.Error("SocketManager update onRecv is not set; frames are dropped");
                }
                continue;
            }
            try
            {
                received(n);
            }
            catch (Exception e)
            {
                log.Error("SocketManager onRecv failed " + e.Message);
            }
        }
    }

    private bool Store(byte[] slot, int n)
    {
        if (recvTable is not { } table)
        {
            if (!warnedNoTable)
            {
                warnedNoTable = true;
                log.Error("SocketManager update no table from setup; frames are dropped");
            }
            return false;
        }
        if (table.IsDisposed)
        {
            if (!warnedClosedTable)
            {
                warnedClosedTable = true;
                log.Error("SocketManager update the table from setup belongs to a closed Lua state; frames are dropped");
            }
            return false;
        }
        table.SetBytes(slot.AsSpan(2, n));
        return true;
    }

    private static InvalidOperationException Assertion(string what) => new("SocketManager assertion failed: " + what);
}

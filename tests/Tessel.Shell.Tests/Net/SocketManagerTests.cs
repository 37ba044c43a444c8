/*
 * Drives a SocketManager over real loopback sockets and checks framing, queue limits, connection
 * state and Lua callbacks. A SocketRig holds the manager and its scripts, a Peer listens, and the
 * accepted Socket plays the server. A network thread moves bytes between the socket and the queues
 * qSend and qRecv, while update, run from the test thread, hands events and frames to Lua. Pump
 * and PumpEvents run update as they wait; the static WaitFor just watches a condition, so frames
 * stay queued meanwhile. Step reads 0 after a close, 2 while connected and 3 after a loss not yet
 * reported.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tessel.Engine;
using Tessel.Shell.Net;

namespace Tessel.Shell.Tests.Net;

public sealed class SocketManagerTests
{
    public static TheoryData<string> Loopbacks => new() { "127.0.0.1", "::1" };

    /// <summary>
    /// Returns with onConnect already delivered, so a test's event list begins with "connect" and
    /// frames sent from then on are not dropped as early ones. The caller owns the rig, the peer
    /// and the accepted socket and disposes them.
    /// </summary>
    internal static (SocketRig Rig, Peer Peer, Socket Server) Connected(string address, IReadOnlyDictionary<string, string>? settings = null, IClock? clock = null)
    {
        var rig = new SocketRig(settings, clock: clock);
        var peer = new Peer(IPAddress.Parse(address));
        rig.Connect(peer.Host, peer.Port);
        var server = peer.Accept();
        rig.PumpEvents("connect");
        return (rig, peer, server);
    }

    [Theory]
    [MemberData(nameof(Loopbacks))]
    public void Split_and_coalesced_frames_arrive_whole_and_in_order(string address)
    {
        var (rig, peer, server) = Connected(address);
        using (rig) using (peer) using (server)
        {
            Assert.Contains($"SocketManager connect begin {address} {peer.Port}", rig.Lines);
            Assert.Contains($"SocketManager connect success {address} {peer.Port}", rig.Lines);
            // The frame is 27 bytes: a 2-byte header and 25 of text. The cuts fall inside the
            // header and inside the payload: 1 byte, then 5 (the second header byte and 4
            // letters), then the remaining 21.
            var split = Peer.Frame("split across three writes");
            server.Send(split.AsSpan(0, 1));
            // The pauses give the receiver time to read each piece by itself; without them the
            // kernel could join the writes.
            Thread.Sleep(40);
            server.Send(split.AsSpan(1, 5));
            Thread.Sleep(40);
            server.Send(split.AsSpan(6));
            // The opposite case: three frames in one write must come out as three separate onRecv
            // calls.
            server.Send([.. Peer.Frame("a"), .. Peer.Frame("bc"), .. Peer.Frame("def")]);
            rig.Pump(() => rig.Frames.Length == 4);
            Assert.Equal(["split across three writes", "a", "bc", "def"], rig.Frames);
            Assert.Equal(["connect", "recv", "recv", "recv", "recv"], rig.Events);
        }
    }

    /// <summary>
    /// The first two bytes are a little-endian count of the payload minus one, so a frame is that
    /// count + 3 bytes long. In the last row 0x7FFD = 32765 gives a payload of 32766 and a frame of
    /// 32768 bytes.
    /// </summary>
    public static TheoryData<byte[], int> Headers => new()
    {
        // 0x00 0x00 announces one payload byte.
        { [0x00, 0x00, 0x41], 1 },
        // 0x10 0x02: 0x0210 + 3 = 531 bytes, 529 of them payload.
        { [0x10, 0x02, .. Enumerable.Range(0, 529).Select(i => (byte)i)], 529 },
        // The largest frame a receive slot holds.
        { [0xFD, 0x7F, .. new byte[32766]], 32766 },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void The_header_counts_the_payload_minus_one(byte[] frame, int payload)
    {
        var (rig, peer, server) = Connected("127.0.0.1");
        using (rig) using (peer) using (server)
        {
            server.Send(frame);
            rig.Pump(() => rig.Frames.Length == 1);
            // Hexes holds what was delivered without the header, so the comparison skips the
            // frame's first two bytes.
            Assert.Equal(Convert.ToHexStringLower(frame, 2, payload), rig.Hexes[0]);
            Assert.Equal(2, rig.Sockets.Step);
        }
    }

    /// <summary>
    /// The n of send counts the header byte, so it is the payload length + 1, and the wire byte is
    /// n − 2. One payload byte gives n = 2 and a header of 0; 255 of them give n = 256 and a header
    /// of 254.
    /// </summary>
    [Fact]
    public void Send_writes_the_length_into_byte_zero_and_refuses_lengths_outside_2_to_256()
    {
        var (rig, peer, server) = Connected("127.0.0.1");
        using (rig) using (peer) using (server)
        {
            // Byte 0 of the buffer is never read: the shell writes n − 2 there.
            rig.Lua("SocketManager.getBufSend()[0] = 99 sendRaw('\\7')");
            Assert.Equal(new byte[] { 0x00, 0x07 }, Peer.Read(server, 2));

            // The largest payload, with the values 1 to 255, so that a byte shifted or overwritten
            // on the way shows in the comparison.
            var full = Enumerable.Range(0, 255).Select(i => (byte)(i + 1)).ToArray();
            rig.SendRaw(full);
            var got = Peer.Read(server, 256);
            Assert.Equal(254, got[0]);
            Assert.Equal(full, got[1..]);

            foreach (var n in new[] { 1, 257, 300, 0, -5 })
                Assert.Contains("outside 2..256", rig.ErrorOf($"SocketManager.send({n})"));
            rig.Lua("sendRaw('\\0\\1\\2')");
            // Nothing of the refused sends reached the wire: the next bytes are the last frame.
            Assert.Equal(new byte[] { 2, 0, 1, 2 }, Peer.Read(server, 4));
        }
    }

    [Fact]
    public void The_64_slot_send_queue_holds_63_frames_and_refuses_the_next_until_one_is_sent()
    {
        var (rig, peer, server) = Connected("127.0.0.1");
        using (rig) using (peer) using (server)
        {
            // A pass may drain some between two sends; fill until the queue says it is full.
            var sent = 0;
            string? refusal = null;
            // The cap of 10000 ends the loop if no refusal comes; refusal is then still null and
            // the assertion on its text fails.
            while (refusal is null && sent < 10000)
            {
                try
                {
                    rig.SendRaw([0, (byte)sent]);
                    // Reached when the frame was accepted, so the refused one is not counted and
                    // leaves no gap in the numbering.
                    sent++;
                }
                catch (InvalidOperationException e) { refusal = e.Message; }
            }
            Assert.Equal("SocketManager send queue is full: 63 frames are waiting", refusal);
            Assert.Equal(63, rig.Sockets.qSend.Count);
            // The network thread has to send at least one frame before there is room again; no
            // update is needed for that.
            SocketRig.WaitFor(() => rig.Sockets.qSend.Count < 63);
            rig.SendRaw([0, (byte)sent]);
            sent++;
            // A frame is 3 bytes on the wire: the header 1 (2 payload bytes − 1), a 0, and its
            // number modulo 256. A lost, repeated or reordered frame therefore shows at its index.
            var bytes = Peer.Read(server, sent * 3);
            for (var i = 0; i < sent; i++) Assert.Equal(new byte[] { 1, 0, (byte)i }, bytes[(i * 3)..(i * 3 + 3)]);
        }
    }

    /// <summary>
    /// Sends at three stages: before init, while the connect is under way, and after onConnect. The
    /// payload of the last is a zero byte and "after", 6 bytes, so its header is 5 and 7 bytes are
    /// read. An earlier frame that had been kept would stand before it on the stream.
    /// </summary>
    [Fact]
    public void Frames_sent_before_the_connection_exist_are_dropped_and_send_before_init_is_harmless()
    {
        using var rig = new SocketRig(init: false);
        using var peer = new Peer(IPAddress.Loopback);
        rig.Lua("sendRaw('\\0early')");
        rig.Sockets.init();
        rig.Connect(peer.Host, peer.Port);
        rig.Lua("sendRaw('\\0during')");
        using var server = peer.Accept();
        rig.PumpEvents("connect");
        rig.Lua("sendRaw('\\0after')");
        Assert.Equal("\x05\0after", Encoding.Latin1.GetString(Peer.Read(server, 7)));
    }

    [Fact]
    public void Frames_that_arrive_before_onConnect_are_dropped()
    {
        using var rig = new SocketRig();
        using var peer = new Peer(IPAddress.Loopback);
        rig.Connect(peer.Host, peer.Port);
        using var server = peer.Accept();
        server.Send(Peer.Frame("too early"));
        // Nothing runs update while this waits, so the frame is in the ring before the main thread
        // learns of the connection. The update that delivers onConnect must then discard it.
        SocketRig.WaitFor(() => rig.Sockets.qRecv.Count == 1, what: "the early frame in the ring");
        rig.PumpEvents("connect");
        server.Send(Peer.Frame("first"));
        rig.Pump(() => rig.Frames.Length == 1);
        Assert.Equal(["first"], rig.Frames);
    }

    /// <summary>
    /// A connect on a live connection raises in Lua and also ends that connection: the server sees
    /// the close and Step returns to 0. The caller gets the error in place of an onDisconnect.
    /// </summary>
    [Fact]
    public void Connect_while_connected_raises_and_closes_without_onDisconnect_and_close_then_connect_is_accepted()
    {
        var (rig, peer, server) = Connected("127.0.0.1");
        using (rig) using (peer) using (server)
        {
            Assert.Contains("assertion failed: connect while a connection exists", rig.ErrorOf($"SocketManager.connect('127.0.0.1', {peer.Port})"));
            Assert.True(Peer.SeesClose(server));
            rig.Pump(() => rig.Sockets.Step == 0);
            // Ten further updates give a late disconnect event the chance to show up.
            for (var i = 0; i < 10; i++) rig.Sockets.update();
            Assert.Equal(["connect"], rig.Events);

            // close followed at once by connect: the state is already 0.
            rig.Connect(peer.Host, peer.Port);
            using var second = peer.Accept();
            // The arguments are the whole event history of the rig, not just the new events, so
            // the first connect is listed again.
            rig.PumpEvents("connect", "connect");
            // Both calls run in one script with no update between them, so connect must be
            // accepted before the network thread has had to report anything to the main thread.
            rig.Lua($"SocketManager.close() SocketManager.connect('127.0.0.1', {peer.Port})");
            Assert.True(Peer.SeesClose(second));
            using var third = peer.Accept();
            rig.PumpEvents("connect", "connect", "connect");
            Assert.Equal(["connect", "connect", "connect"], rig.Events);
        }
    }

    /// <summary>
    /// The test runs no update between the connect and the loss. The main thread therefore never
    /// saw this connection: no connect event is made up afterwards, and the frame that came with it
    /// is dropped.
    /// </summary>
    [Fact]
    public void A_loss_before_the_main_thread_saw_the_connection_is_reported_as_onDisconnect_alone()
    {
        using var rig = new SocketRig();
        using var peer = new Peer(IPAddress.Loopback);
        rig.Connect(peer.Host, peer.Port);
        using (var server = peer.Accept()) server.Send(Peer.Frame("lost with it"));
        SocketRig.WaitFor(() => rig.Sockets.Step == 3, what: "the loss");
        rig.PumpEvents("disconnect");
        Assert.Equal(["disconnect"], rig.Events);
        Assert.Contains("!socket.Connected", rig.Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Frames_received_before_the_loss_are_delivered_before_onDisconnect(bool reset)
    {
        var (rig, peer, server) = Connected("::1");
        using (rig) using (peer)
        {
            server.Send([.. Peer.Frame("one"), .. Peer.Frame("two"), .. Peer.Frame("last words")]);
            // The frames must be in the ring before the connection goes, because a reset can
            // discard bytes the receiver has not read yet.
            SocketRig.WaitFor(() => rig.Sockets.qRecv.Count == 3, what: "three frames in the ring");
            // Lingering for zero seconds makes Dispose send a reset instead of an orderly close.
            if (reset) server.LingerState = new LingerOption(true, 0);
            server.Dispose();
            SocketRig.WaitFor(() => rig.Sockets.Step == 3, what: "the loss");
            // A single update must deliver the three waiting frames and then the loss, in that
            // order.
            rig.Sockets.update();
            Assert.Equal(["connect", "recv", "recv", "recv", "disconnect"], rig.Events);
            Assert.Equal(["one", "two", "last words"], rig.Frames);
            Assert.Contains("!socket.Connected", rig.Lines);
        }
    }

    /// <summary>
    /// The kind chooses the port: 70000 lies above the limit of 65535, and the other rows use a
    /// port whose listener has just been closed. The host is passed on as given, except that "nil"
    /// becomes a Lua nil.
    /// </summary>
    public static TheoryData<string, string> FailedTargets => new()
    {
        { "refused", "127.0.0.1" },
        { "unresolvable", "no-such-host.invalid" },
        { "port 70000", "127.0.0.1" },
        { "empty host", "" },
        { "nil host", "nil" },
    };

    [Theory]
    [MemberData(nameof(FailedTargets))]
    public void A_failed_attempt_is_reported_and_the_thread_connects_again_after_it(string kind, string host)
    {
        using var rig = new SocketRig();
        using var peer = new Peer(IPAddress.Loopback);
        int port;
        if (kind == "port 70000") port = 70000;
        else
        {
            // Disposed at the end of this block, so nothing listens on the port by the time of the
            // attempt.
            using var closed = new Peer(IPAddress.Loopback);
            port = closed.Port;
        }
        if (host == "nil") rig.Lua($"SocketManager.connect(nil, {port})");
        else rig.Connect(host, port);
        rig.PumpEvents("disconnect");
        // A nil host is logged as an empty string, which leaves two spaces before the port, just
        // as the empty host does.
        Assert.Contains($"SocketManager connect fail {(host == "nil" ? "" : host)} {port}", rig.Lines);
        Assert.DoesNotContain(rig.Logged, l => l.Text.StartsWith("SocketManager pass failed"));

        // The failure must not end the network thread: the same rig reaches a live peer without
        // another init.
        rig.Connect(peer.Host, peer.Port);
        using var server = peer.Accept();
        rig.PumpEvents("disconnect", "connect");
        Assert.Equal(["disconnect", "connect"], rig.Events);
    }

    /// <summary>
    /// Five bytes are sent in all, so the refusal has to come from the header and not after waiting
    /// for 32769 bytes. It costs the connection, which is reported through onDisconnect, but a new
    /// connect works without another init.
    /// </summary>
    [Fact]
    public void A_frame_longer_than_a_receive_slot_is_refused_at_the_header_and_the_thread_lives_on()
    {
        var (rig, peer, server) = Connected("127.0.0.1");
        using (rig) using (peer) using (server)
        {
            // 0x7FFE + 3 = 32769 bytes: one more than a slot.
            server.Send([0xFE, 0x7F, 1, 2, 3]);
            rig.PumpEvents("connect", "disconnect");
            Assert.Contains("SocketManager frame too long length=32769 limit=32768", rig.Lines);
            Assert.True(Peer.SeesClose(server));
            rig.Connect(peer.Host, peer.Port);
            using var again = peer.Accept();
            rig.PumpEvents("connect", "disconnect", "connect");
            again.Send(Peer.Frame("fine"));
            rig.Pump(() => rig.Frames.Length == 1);
            Assert.Equal(["connect", "disconnect", "connect", "recv"], rig.Events);
        }
    }

    [Fact]
    public void A_burst_larger_than_the_accumulator_of_complete_frames_is_delivered_not_dropped()
    {
        var (rig, peer, server) = Connected("127.0.0.1");
        using (rig) using (peer) using (server)
        {
            // 120 frames of 2000 bytes: 240 KB in one write, nearly twice the accumulator, fewer than the ring's 127.
            var burst = Enumerable.Range(0, 120).SelectMany(i => Peer.Frame(new string((char)('A' + i % 26), 1998))).ToArray();
            server.Send(burst);
            rig.Pump(() => rig.Frames.Length == 120);
            Assert.Equal(2, rig.Sockets.Step);
            // The letter follows from the index, A for frame 0 and B for frame 27, so a lost or
            // swapped frame changes the text expected at its place.
            Assert.All(rig.Frames.Select((f, i) => (f, i)), x => Assert.Equal(new string((char)('A' + x.i % 26), 1998), x.f));
        }
    }

    /// <summary>
    /// The full backlog leaves the handshake unanswered, so the setting of 0.5 s is what ends the
    /// attempt. The lower bound of 0.4 s tells a timeout from an immediate refusal, and the upper
    /// one leaves room for a slow machine.
    /// </summary>
    [Fact]
    public void A_connect_attempt_is_bounded_in_time()
    {
        using var rig = new SocketRig(new Dictionary<string, string> { [SocketManager.ConnectTimeoutSetting] = "0.5" });
        using var full = FullBacklog(out var port);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        rig.Connect("127.0.0.1", port);
        rig.PumpEvents("disconnect");
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.4, 5);
        Assert.Contains($"SocketManager connect fail 127.0.0.1 {port}", rig.Lines);
    }

    /// <summary>
    /// An attempt that is overtaken must leave neither an event nor a fail line. The first half
    /// overtakes it with close, the second with a connect to another peer, which is accepted
    /// because no connection exists yet.
    /// </summary>
    [Fact]
    public void A_close_or_newer_connect_during_an_attempt_publishes_nothing_for_it()
    {
        using var rig = new SocketRig();
        using var full = FullBacklog(out var stuckPort);
        using var peer = new Peer(IPAddress.Loopback);
        rig.Connect("127.0.0.1", stuckPort);
        // Gives the network thread time to start the attempt, so that close meets it under way.
        Thread.Sleep(100);
        rig.Lua("SocketManager.close()");
        // About 200 ms of updates, in which a late event of the abandoned attempt would be
        // delivered.
        for (var i = 0; i < 20; i++) { rig.Sockets.update(); Thread.Sleep(10); }
        Assert.Empty(rig.Events);

        rig.Connect("127.0.0.1", stuckPort);
        Thread.Sleep(100);
        rig.Connect(peer.Host, peer.Port);
        using var server = peer.Accept();
        rig.PumpEvents("connect");
        for (var i = 0; i < 20; i++) { rig.Sockets.update(); Thread.Sleep(10); }
        Assert.Equal(["connect"], rig.Events);
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith($"SocketManager connect fail 127.0.0.1 {stuckPort}"));
    }

    // A listener whose accept queue is full: the kernel drops further handshakes, so a connect hangs.
    private static FullListener FullBacklog(out int port)
    {
        var peer = new Peer(IPAddress.Loopback, backlog: 0);
        var fillers = new List<Socket>();
        for (var i = 0; i < 4; i++)
        {
            // Non-blocking, so Connect throws at once while the handshake goes on. The sockets are
            // kept in the list because closing them could free their places in the queue.
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            try { s.Connect(IPAddress.Loopback, peer.Port); }
            catch (SocketException) { /* in progress */ }
            fillers.Add(s);
        }
        // Lets the handshakes settle before a test relies on the queue being full.
        Thread.Sleep(100);
        port = peer.Port;
        return new FullListener(peer, fillers);
    }

    /// <summary>
    /// Owns the listener and the filler sockets. A test holds it until its end, since a connect to
    /// this port hangs just as long as the listener is open and its queue full.
    /// </summary>
    private sealed class FullListener(Peer peer, List<Socket> fillers) : IDisposable
    {
        public void Dispose()
        {
            foreach (var s in fillers) s.Dispose();
            peer.Dispose();
        }
    }

    /// <summary>
    /// The first two rows cross the families of probe and target. "localhost" may resolve to either
    /// family, so its expected prefix stops where the two logged names are still alike.
    /// </summary>
    public static TheoryData<string, string, string> Probes => new()
    {
        // The probe's family is logged; the target's own decides the socket.
        { "::1", "127.0.0.1", "AddressFamily.InterNetworkV6" },
        { "127.0.0.1", "::1", "AddressFamily.InterNetwork" },
        { "localhost", "localhost", "AddressFamily.Inter" },
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public void Either_family_connects_whatever_the_probe_says(string probe, string target, string logged)
    {
        using var rig = new SocketRig(new Dictionary<string, string> { [SocketManager.ProbeHostSetting] = probe });
        // The listener takes the first address that localhost resolves to, since its family
        // depends on the machine.
        var address = target == "localhost" ? Dns.GetHostAddresses("localhost")[0] : IPAddress.Parse(target);
        using var peer = new Peer(address);
        rig.Connect(target, peer.Port);
        using var server = peer.Accept();
        rig.PumpEvents("connect");
        Assert.Contains(rig.Lines, l => l.StartsWith(logged));
    }

    [Fact]
    public void An_unresolvable_probe_falls_back_to_IPv4_and_logs_why()
    {
        using var rig = new SocketRig(new Dictionary<string, string> { [SocketManager.ProbeHostSetting] = "no-such-probe.invalid" });
        using var peer = new Peer(IPAddress.Loopback);
        rig.Connect(peer.Host, peer.Port);
        using var server = peer.Accept();
        rig.PumpEvents("connect");
        // The name of the IPv6 family begins with the same text, hence the check for the ending
        // "V6". The length check requires something after the family name: the reason for the
        // fallback.
        Assert.Contains(rig.Lines, l => l.StartsWith("AddressFamily.InterNetwork") && l.Length > "AddressFamily.InterNetwork".Length && !l.EndsWith("V6"));
    }

    [Fact]
    public void One_network_thread_at_a_time_and_scripts_cannot_run_the_loop()
    {
        using var rig = new SocketRig();
        // SocketRig has already called init by default, so this second call finds a running thread
        // and must start no other.
        rig.Sockets.init();
        Assert.Contains("SocketManager init network thread already running", rig.Lines);
        for (var i = 0; i < 20; i++)
        {
            // Twenty quick restarts, where a new loop could start before the former has ended.
            // mostLoopsAtOnce keeps the peak, so an overlap that is over by the time of the check
            // still counts.
            rig.Sockets.destroy();
            rig.Sockets.init();
        }
        Thread.Sleep(100);
        Assert.Equal(1, Volatile.Read(ref rig.Sockets.loopsRunning));
        Assert.Equal(1, Volatile.Read(ref rig.Sockets.mostLoopsAtOnce));
        Assert.Contains("runs only on the network thread", rig.ErrorOf("SocketManager.threadRun()"));

        // And the one that runs still connects.
        using var peer = new Peer(IPAddress.Loopback);
        rig.Connect(peer.Host, peer.Port);
        using var server = peer.Accept();
        rig.PumpEvents("connect");
    }

    /// <summary>
    /// A missing piece is reported once however often update runs, and frames are still taken from
    /// the ring. The stages go from an empty script, to a table without onRecv, to a closed Lua
    /// state.
    /// </summary>
    [Fact]
    public void Update_without_setup_or_callbacks_logs_once_and_carries_on()
    {
        using var rig = new SocketRig(script: "");
        using var peer = new Peer(IPAddress.Loopback);
        rig.Connect(peer.Host, peer.Port);
        using var server = peer.Accept();
        rig.Pump(() => rig.Sockets.Step == 2);
        for (var i = 0; i < 5; i++) server.Send(Peer.Frame("unheard"));
        rig.Pump(() => rig.Sockets.qRecv.Count == 0 && rig.Lines.Count(l => l.StartsWith("SocketManager update no table")) == 1);
        // Fifty more updates would repeat a message that was logged on every call.
        for (var i = 0; i < 50; i++) rig.Sockets.update();
        Assert.Single(rig.Lines, l => l.StartsWith("SocketManager update onConnect is not set"));
        Assert.Single(rig.Lines, l => l.StartsWith("SocketManager update no table"));

        // With a table but no onRecv, and after the Lua state closed.
        rig.Lua("recv = {} SocketManager.setup(recv)");
        server.Send(Peer.Frame("still unheard"));
        rig.Pump(() => rig.Lines.Any(l => l.StartsWith("SocketManager update onRecv is not set")));
        GameObject.Destroy(rig.Rig.Shell.Scripts!);
        rig.Rig.Host.Step(0.02f);
        for (var i = 0; i < 3; i++) server.Send(Peer.Frame("after the state"));
        rig.Pump(() => rig.Sockets.qRecv.Count == 0 && rig.Lines.Any(l => l.Contains("closed Lua state")));
        for (var i = 0; i < 50; i++) rig.Sockets.update();
        Assert.Single(rig.Lines, l => l.Contains("closed Lua state"));
        Assert.DoesNotContain(rig.Logged, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void An_error_in_onRecv_is_logged_and_the_next_frame_is_delivered()
    {
        var (rig, peer, server) = Connected("127.0.0.1");
        using (rig) using (peer) using (server)
        {
            // recv is indexed from 1 and 66 is the letter B, so the middle frame raises before it
            // is recorded. got ends as {1, 2}, the payload lengths of "A" and "CC".
            rig.Lua("""
                got = {}
                SocketManager.onRecv = function(n)
                  if recv[1] == 66 then error("bad frame") end
                  got[#got + 1] = n
                end
                """);
            server.Send([.. Peer.Frame("A"), .. Peer.Frame("B"), .. Peer.Frame("CC")]);
            rig.Pump(() => Convert.ToInt64(rig.Rig.Lua.Run("return #got")[0]) == 2);
            Assert.Contains(rig.Logged, l => l.Type == LogType.Error && l.Text.Contains("bad frame"));
            Assert.Equal(2, rig.Sockets.Step);
        }
    }

    [Fact]
    public void A_frame_the_server_stops_sending_halfway_is_dropped_its_bound_after_its_first_byte()
    {
        var clock = new ManualClock();
        var (rig, peer, server) = Connected("127.0.0.1", clock: clock);
        using (rig) using (peer) using (server)
        {
            // A whole frame, then the first 12 of the 103 bytes of the next.
            var next = Peer.Frame(new string('n', 101));
            server.Send([.. Peer.Frame("ok"), .. next[..12]]);
            rig.Pump(() => rig.Frames.Length == 1 && rig.Sockets.BufferedBytes == 12);
            // Lets the network thread run with the partial frame in hand before the clock moves,
            // so that the frame's start is taken at the old time.
            rig.PumpPasses();
            clock.Advance(TimeSpan.FromSeconds(29));
            rig.PumpPasses();
            // More bytes are no new start: the bound counts from the frame's first.
            server.Send(next[12..60]);
            rig.Pump(() => rig.Sockets.BufferedBytes == 60);
            Assert.Equal(["connect", "recv"], rig.Events);
            // 29 + 1 = 30 s since the first byte, the bound in force when no setting is given.
            // Counted from the later bytes it would be 1 s, and the connection would stay.
            clock.Advance(TimeSpan.FromSeconds(1));
            rig.PumpEvents("connect", "recv", "disconnect");
            Assert.Contains("SocketManager frame stalled received=60 length=103 after 30 s", rig.Lines);
            Assert.True(Peer.SeesClose(server));
        }
    }

    [Fact]
    public void Time_the_receive_ring_is_full_does_not_count_against_a_frame()
    {
        var clock = new ManualClock();
        var (rig, peer, server) = Connected("::1", new Dictionary<string, string> { [SocketManager.FrameTimeoutSetting] = "5" }, clock);
        using (rig) using (peer) using (server)
        {
            // The main thread does not deliver: 127 frames fill the ring, the 128th waits half sent.
            var last = Peer.Frame("last frame");
            // These are 128 whole frames and the first 4 of the 12 bytes of last. 127 fill the
            // ring, one whole frame is left behind them, and the cut one follows it.
            server.Send([.. Enumerable.Range(0, 128).SelectMany(i => Peer.Frame($"frame {i}")), .. last[..4]]);
            SocketRig.WaitFor(() => rig.Sockets.qRecv.Count == 127, what: "a full receive ring");
            // Twelve times the bound of 5 s set above, so a clock that ran on during the full ring
            // would end the connection.
            clock.Advance(TimeSpan.FromSeconds(60));
            // The count may rise once for a pass that began before the clock moved; waiting for
            // two ensures one that saw the new time.
            var seen = Interlocked.Read(ref rig.Sockets.passes);
            SocketRig.WaitFor(() => Interlocked.Read(ref rig.Sockets.passes) >= seen + 2, what: "two network passes");
            Assert.Equal(2, rig.Sockets.Step);
            // Emptying the ring lets the cut frame be taken up. The clock stands still from here,
            // so it has its full time left for the remaining bytes.
            rig.Pump(() => rig.Frames.Length == 128);
            server.Send(last[4..]);
            rig.Pump(() => rig.Frames.Length == 129);
            Assert.Equal([.. Enumerable.Range(0, 128).Select(i => $"frame {i}"), "last frame"], rig.Frames);
            Assert.DoesNotContain(rig.Lines, l => l.Contains("stalled"));
        }
    }

    /// <summary>
    /// About 300 ms without a byte. The frame bound does not apply here, as no frame has begun.
    /// </summary>
    [Fact]
    public void A_silent_peer_keeps_the_connection_quietly()
    {
        var (rig, peer, server) = Connected("::1");
        using (rig) using (peer) using (server)
        {
            for (var i = 0; i < 30; i++) { rig.Sockets.update(); Thread.Sleep(10); }
            Assert.Equal(["connect"], rig.Events);
            Assert.Equal(2, rig.Sockets.Step);
        }
    }
}

// Long-running cases in classes of their own, so they run beside the rest.
public sealed class SocketManagerFloodTests
{
    /// <summary>
    /// Tests backpressure from end to end: with update paused the ring fills, the network thread
    /// stops reading, and TCP makes the server's Send block. Once update runs again, each frame
    /// must arrive once and in order.
    /// </summary>
    [Fact]
    public void A_100_megabyte_flood_with_update_paused_keeps_memory_bounded_and_loses_nothing()
    {
        var (rig, peer, server) = SocketManagerTests.Connected("127.0.0.1");
        using (rig) using (peer) using (server)
        {
            const int payload = 32766;
            const int frames = 3200; // 104,864,000 bytes on the wire
            long written = 0;
            // Send blocks when the buffers are full, so the writer needs a thread of its own. The
            // test thread reads written while it runs, hence Interlocked on both sides.
            var writer = SocketRig.Background(() =>
            {
                var frame = new byte[payload + 2];
                frame[0] = 0xFD;
                frame[1] = 0x7F;
                for (var i = 0; i < frames; i++)
                {
                    // The frame's number fills the first four payload bytes, lowest byte first;
                    // the Lua callback below puts it together again.
                    BitConverter.TryWriteBytes(frame.AsSpan(2), i);
                    server.Send(frame);
                    Interlocked.Add(ref written, frame.Length);
                }
            });
            SocketRig.WaitFor(() => rig.Sockets.qRecv.Count == 127, what: "a full receive ring");
            // Half a second for the writer to run into the full buffers. What it has written by
            // then must stay under 32 MiB, about a third of the flood.
            Thread.Sleep(500);
            // Paused: the ring, the accumulator and the kernel's buffers hold a few MB; the rest waits in the sender.
            Assert.True(Interlocked.Read(ref written) < 32L << 20, $"the sender wrote {Interlocked.Read(ref written)} bytes while the reader was paused");
            Assert.Equal(2, rig.Sockets.Step);
            // Lua copies every byte into its table; count frames from a light onRecv instead.
            rig.Lua("""
                seen, bad = 0, 0
                SocketManager.onRecv = function(n)
                  local i = recv[1] + 256 * recv[2] + 65536 * recv[3] + 16777216 * recv[4]
                  if n ~= 32766 or i ~= seen then bad = bad + 1 end
                  seen = seen + 1
                end
                """);
            // No update has run since the connect, so the callback above meets frame 0 first and
            // seen can serve as the expected number. bad counts wrong lengths as well as wrong
            // numbers.
            rig.Pump(() => Convert.ToInt64(rig.Rig.Lua.GetGlobal("seen")) == frames, seconds: 60);
            Assert.Equal(0L, Convert.ToInt64(rig.Rig.Lua.GetGlobal("bad")));
            Assert.True(writer.Join(5000));
        }
    }

}

public sealed class SocketManagerPartialSendTests
{
    [Fact]
    public void A_stream_held_back_by_a_peer_that_does_not_read_stays_intact()
    {
        var (rig, peer, server) = SocketManagerTests.Connected("127.0.0.1");
        using (rig) using (peer) using (server)
        {
            // The peer reads nothing until the kernel buffers are full, so sends come back short or would block.
            var count = 0;
            // Counts the tries in a row that found the queue full. At 5 ms each, 200 of them mean
            // about a second without progress; an accepted frame sets it back to 0.
            var stalled = 0;
            var frame = new byte[255];
            while (stalled < 200 && count < 200_000)
            {
                // Stopping at 62 stays below the limit of 63 frames, so SendRaw is not refused:
                // the test thread alone adds to the queue.
                if (rig.Sockets.qSend.Count >= 62) { stalled++; Thread.Sleep(5); continue; }
                stalled = 0;
                // Offset 1 of the payload is offset 2 on the wire, behind the header byte, where
                // the reader looks for the number.
                BitConverter.TryWriteBytes(frame.AsSpan(1), count);
                rig.SendRaw(frame);
                count++;
            }
            Assert.True(stalled >= 200, "the send queue never filled");
            var intact = 0;
            // A frame is 256 bytes with a header of 254. One lost or repeated byte would shift all
            // that follows, so the reader stops at the first mismatch and intact stays below
            // count. intact is read after Join, when the reader has ended.
            var reader = SocketRig.Background(() =>
            {
                for (var i = 0; i < count; i++)
                {
                    var f = Peer.Read(server, 256);
                    if (f[0] != 254 || BitConverter.ToInt32(f, 2) != i) return;
                    intact++;
                }
            });
            Assert.True(reader.Join(30000));
            Assert.Equal(count, intact);
            Assert.Equal(2, rig.Sockets.Step);
        }
    }

}

public sealed class SocketManagerStallTests
{
    /// <summary>
    /// Here the pause is what counts, not the volume: the main thread is idle for a second while
    /// more frames wait than the ring can hold.
    /// </summary>
    [Fact]
    public void A_stalled_main_thread_holds_the_sender_instead_of_dropping_the_connection()
    {
        var (rig, peer, server) = SocketManagerTests.Connected("127.0.0.1");
        using (rig) using (peer) using (server)
        {
            // 400 frames while update does not run for a second: far more than the 127 waiting slots.
            var writer = SocketRig.Background(() =>
            {
                // A payload is a numbered head of 10 characters and 500 of filler, so a frame
                // takes 512 bytes and the 400 together 204,800.
                for (var i = 0; i < 400; i++) server.Send(Peer.Frame($"frame {i:D3} " + new string('x', 500)));
            });
            SocketRig.WaitFor(() => rig.Sockets.qRecv.Count == 127, what: "a full receive ring");
            Thread.Sleep(1000);
            // After the idle second the connection is still up and the ring still exactly full:
            // the network thread waits for room and neither overwrites a slot nor closes.
            Assert.Equal(2, rig.Sockets.Step);
            Assert.Equal(127, rig.Sockets.qRecv.Count);
            rig.Pump(() => rig.Frames.Length == 400);
            Assert.True(writer.Join(5000));
            Assert.Equal(Enumerable.Range(0, 400).Select(i => $"frame {i:D3} " + new string('x', 500)), rig.Frames);
        }
    }

}

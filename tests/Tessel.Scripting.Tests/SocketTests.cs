/*
 * Runs the Lua socket library against real TCP connections on loopback and checks the values it
 * returns for data, timeouts, closed peers and refused connections. Where a test needs a peer,
 * OneClientServer listens on a free port and serves one client on a background thread while the
 * Lua code runs on the test's thread. The test then calls Finish, which joins that thread and
 * brings its exceptions over. Bound limits the waits on the server side, so a broken exchange
 * fails the test instead of hanging it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tessel.Scripting.Tests;

/// <summary>The socket library against real TCP listeners on loopback.</summary>
[Trait("Category", "Network")]
public abstract class SocketTests : IDisposable
{
    public sealed class LuaJit() : SocketTests(LuaBackend.LuaJit);
    public sealed class Lua54() : SocketTests(LuaBackend.Lua54);

    protected readonly LuaBackend backend;

    /// <summary>
    /// Shared limit for connecting, reading, waiting on events and joining the server thread.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);
    private readonly LogCapture log = new();
    private readonly LuaState lua;

    protected SocketTests(LuaBackend backend)
    {
        this.backend = backend;
        lua = new LuaState(new LuaStateOptions { Backend = backend, OpenSocket = true, Log = log });
    }

    public void Dispose()
    {
        lua.Dispose();
    }

    /// <summary>A listener that accepts one client and runs <c>serve</c> on it on its own thread.</summary>
    private sealed class OneClientServer : IDisposable
    {
        private readonly TcpListener listener;
        private readonly Thread thread;
        /// <summary>
        /// Set on the server thread and read in Finish after a successful Join, which makes the
        /// write visible.
        /// </summary>
        private Exception? failure;

        public OneClientServer(IPAddress address, Action<NetworkStream> serve)
        {
            // Port 0 lets the system pick a free port, which can be read once Start has bound the
            // socket.
            listener = new TcpListener(address, 0);
            // Listening begins before the constructor returns, so a client may connect at once,
            // even if the thread has not reached its accept.
            listener.Start();
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
            thread = new Thread(() =>
            {
                try
                {
                    // AcceptTcpClient has no timeout of its own, so Poll waits for a pending
                    // connection first and gives up after Bound.
                    if (!listener.Server.Poll((int)Bound.TotalMicroseconds, SelectMode.SelectRead)) throw new TimeoutException("no client connected");
                    // Disposed as soon as serve returns, which closes the connection; the tests
                    // that read until close depend on that.
                    using var client = listener.AcceptTcpClient();
                    client.ReceiveTimeout = (int)Bound.TotalMilliseconds;
                    using var stream = client.GetStream();
                    serve(stream);
                }
                catch (Exception e) { failure = e; }
            }) { IsBackground = true };
            thread.Start();
        }

        public int Port { get; }

        /// <summary>Waits for the server to finish and rethrows what went wrong on its side.</summary>
        public void Finish()
        {
            // A join that times out fails here, before failure is read while the thread may still
            // be running.
            Assert.True(thread.Join(Bound), "server did not finish");
            if (failure is not null) throw new InvalidOperationException("server failed", failure);
        }

        public void Dispose() => listener.Stop();
    }

    /// <summary>
    /// Reads byte by byte so that nothing after the newline is consumed. The newline is dropped,
    /// and a closed connection ends the line with what has arrived. Bytes are cast straight to
    /// chars, which suits the ASCII text used here.
    /// </summary>
    private static string ReadLine(NetworkStream s)
    {
        var sb = new StringBuilder();
        int b;
        while ((b = s.ReadByte()) >= 0 && b != '\n') sb.Append((char)b);
        return sb.ToString();
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    public void A_client_sends_and_receives_lines_counts_and_everything_until_close(string host)
    {
        string? received = null;
        using var server = new OneClientServer(IPAddress.Parse(host), s =>
        {
            // Assigned on the server thread, so the test reads it after Finish.
            received = ReadLine(s);
            s.Write("hello\r\nworld\n12345"u8);
        });
        var port = server.Port;
        // send with 3 and -3 covers positions 3 to 7 of the nine bytes, "ping" and its newline,
        // and returns 7, the index of the last byte sent, not the count of 5. The replies then
        // come off in order: a line without its \r, a line by the default pattern, three bytes,
        // and the remaining "45" once the server closes.
        var r = lua.Run($$"""
            local c = socket.tcp()
            c:settimeout(10)
            local ok, err = c:connect("{{host}}", {{port}})
            assert(ok == 1, err)
            local sent = c:send("xxping\nyy", 3, -3)
            local l1 = c:receive("*l")
            local l2 = c:receive()
            local part = c:receive(3)
            local rest, restErr = c:receive("*a")
            c:close()
            return sent, l1, l2, part, rest, restErr
            """);
        server.Finish();
        Assert.Equal("ping", received);
        Assert.Equal([7L, "hello", "world", "123", "45", null], r);
    }

    [Fact]
    public void A_timeout_returns_the_partial_data_which_a_prefix_continues()
    {
        // written tells the test that "abc" was sent; release holds back the rest until the
        // timeout has been seen.
        using var written = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        using var server = new OneClientServer(IPAddress.Loopback, s =>
        {
            s.Write("abc"u8);
            written.Set();
            if (!release.Wait(Bound)) throw new TimeoutException("never released");
            s.Write("def\n"u8);
        });
        var port = server.Port;
        // Only the receive runs on the short timeout, once "abc" is on its way: on a loaded machine
        // the connect or the server's first write can take longer than 0.2 s.
        lua.Run($"""
            client = socket.tcp()
            client:settimeout(10)
            assert(client:connect("127.0.0.1", {port}))
            """);
        Assert.True(written.Wait(Bound));
        // client is a global, so the connection made by the earlier Run is still there.
        var first = lua.Run("client:settimeout(0.2) return client:receive('*l')");
        Assert.Equal([null, "timeout", "abc"], first);
        release.Set();
        // The partial text goes back in as the prefix, so the result is the whole line "abcdef"
        // and not just "def".
        var second = lua.Run("client:settimeout(10) return client:receive('*l', 'abc')");
        Assert.Equal(["abcdef"], second);
        server.Finish();
    }

    [Fact]
    public void A_peer_that_closes_early_ends_a_counted_receive_with_closed()
    {
        using var server = new OneClientServer(IPAddress.Loopback, s => s.Write("wxyz"u8));
        var port = server.Port;
        // Ten bytes are asked for and four come before the close, so the data arrives as the third
        // value, beside nil and "closed". A further receive reports "closed" again.
        var r = lua.Run($"""
            local c = assert(socket.connect("127.0.0.1", {port}))
            c:settimeout(10)
            local a, e, partial = c:receive(10)
            local again, e2 = c:receive()
            return a, e, partial, again, e2
            """);
        server.Finish();
        Assert.Equal([null, "closed", "wxyz", null, "closed"], r);
    }

    [Fact]
    public void Connecting_to_a_closed_port_returns_nil_and_connection_refused()
    {
        // Binding and then stopping a listener yields a port number on which nothing listens any
        // more.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // Both ways of connecting return nil and the message rather than raising, and sending on
        // the unconnected socket gives "closed".
        var r = lua.Run($"""
            local c = socket.tcp()
            c:settimeout(5)
            local ok, err = c:connect("127.0.0.1", {port})
            local s2, err2 = socket.connect("127.0.0.1", {port})
            local sent, sendErr = c:send("x")
            return ok, err, s2, err2, sent, sendErr
            """);
        Assert.Equal([null, "connection refused", null, "connection refused", null, "closed"], r);
    }

    [Fact]
    public void The_library_is_requirable_and_keeps_time()
    {
        // require returns the same table as the global socket. The bad pattern goes through pcall
        // because it raises an error, unlike network failures, which come back as values.
        var r = lua.Run("""
            local s = require("socket")
            local t0 = s.gettime()
            s.sleep(0.05)
            return s == socket, t0, s.gettime() - t0, pcall(socket.tcp().receive, socket.tcp(), "*x")
            """);
        Assert.Equal(true, r[0]);
        Assert.InRange((double)r[1]!, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 60);
        // The limit is a little under the 0.05 s asked for, to allow for coarse timers.
        Assert.True((double)r[2]! >= 0.04, $"slept {r[2]} s");
        Assert.Equal(false, r[3]);
        Assert.Contains("invalid receive pattern", (string)r[4]!);
    }
}

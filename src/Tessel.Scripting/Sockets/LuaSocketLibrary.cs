/*
 * Gives a Lua state the global table "socket" and the class of its TCP objects. Open first binds
 * both, then runs a short Lua chunk that enters the table in package.loaded, so that require finds
 * it. The bound functions read their arguments from the call, hand the work to a LuaTcpSocket and
 * return the number of values they pushed.
 */
namespace Tessel.Scripting.Sockets;

/// <summary>
/// The socket library scripts know: socket.gettime, socket.sleep, socket.tcp and socket.connect,
/// with a blocking-with-timeout TCP client. Failures return nil and an error text ("timeout",
/// "closed", "connection refused", ...), as scripts using such a library expect.
/// </summary>
internal static class LuaSocketLibrary
{
    public static void Open(LuaState state)
    {
        state.Bind(b =>
        {
            b.StaticClass("socket")
                .Static("gettime", () => (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds)
                .Static("sleep", (double seconds) =>
                {
                    // Blocks the calling thread. Zero, negative and NaN values return at once, and
                    // the cap keeps the wait within the int.MaxValue milliseconds that
                    // Thread.Sleep accepts.
                    if (seconds > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(seconds, int.MaxValue / 1000.0)));
                })
                .Static("tcp", () => new LuaTcpSocket())
                .Static("tcp6", () => new LuaTcpSocket())
                .StaticRaw("connect", static call =>
                {
                    // Arguments start at 1 here because this is a plain function; in the methods
                    // below, argument 1 is the socket itself.
                    var s = new LuaTcpSocket();
                    var err = s.Connect(call.Get<string>(1), call.Get<int>(2));
                    if (err is not null)
                    {
                        // Lua has not been given the socket yet, so no script could close it.
                        s.Dispose();
                        return call.Failure(err);
                    }
                    call.Push(s);
                    return 1;
                });
            b.Class<LuaTcpSocket>("socket.TcpSocket")
                .Raw("connect", static call =>
                {
                    var err = call.Get<LuaTcpSocket>(1).Connect(call.Get<string>(2), call.Get<int>(3));
                    if (err is not null) return call.Failure(err);
                    // Success is reported as 1, a true value in Lua, so scripts can tell it from
                    // the nil of a failure.
                    call.Push(1);
                    return 1;
                })
                .Raw("send", static call => call.Get<LuaTcpSocket>(1).Send(call))
                .Raw("receive", static call => call.Get<LuaTcpSocket>(1).Receive(call))
                .Raw("settimeout", static call =>
                {
                    // No argument or nil becomes -1, which means no timeout.
                    call.Get<LuaTcpSocket>(1).SetTimeout(call.IsNoneOrNil(2) ? -1 : call.Get<double>(2));
                    call.Push(1);
                    return 1;
                })
                .Raw("setoption", static call =>
                {
                    // An option named without a value is switched on.
                    var err = call.Get<LuaTcpSocket>(1).SetOption(call.Get<string>(2), call.Opt(3, true));
                    if (err is not null) return call.Failure(err);
                    call.Push(1);
                    return 1;
                })
                .Raw("getpeername", static call => call.Get<LuaTcpSocket>(1).EndPoint(call, remote: true))
                .Raw("getsockname", static call => call.Get<LuaTcpSocket>(1).EndPoint(call, remote: false))
                .Raw("shutdown", static call =>
                {
                    call.Get<LuaTcpSocket>(1).Shutdown(call.Opt(2, "both"));
                    call.Push(1);
                    return 1;
                })
                .Raw("close", static call =>
                {
                    // Later operations on the object then find no socket and report "closed";
                    // closing twice does no harm.
                    call.Get<LuaTcpSocket>(1).Dispose();
                    call.Push(1);
                    return 1;
                });
        });
        // Has to run after Bind, since the chunk reads the global "socket" made there.
        state.Run("""
            package.loaded.socket = socket
            package.loaded["socket.core"] = socket
            socket._VERSION = "Tessel socket 1.0"
            """, "=socket");
    }
}

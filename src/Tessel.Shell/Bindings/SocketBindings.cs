using Tessel.Engine;
using Tessel.Scripting;
using Tessel.Shell.Boot;
using Tessel.Shell.Net;

namespace Tessel.Shell.Bindings;

/// <summary>SocketManager as the scripts see it: static members over the transport of one host, made on first use.</summary>
public static class SocketBindings
{
    public static void Declare(LuaBinder b, ShellServices shell)
    {
        ByteBuffer.Declare(b);
        var sockets = new Lazy<SocketManager>(() => shell.Sockets);
        b.StaticClass("SocketManager").AllowNew()
            .Static("getBufSend", () => sockets.Value.getBufSend())
            .Static("threadRun", () => sockets.Value.threadRun())
            .Static("init", () => sockets.Value.init())
            .Static("setup", (LuaTableRef? recv) => sockets.Value.setup(recv))
            .Static("destroy", () => sockets.Value.destroy())
            .Static("connect", (string? ipT, int portT) => sockets.Value.connect(ipT, portT))
            .Static("close", () => sockets.Value.close())
            .Static("send", (int bufSendLen) => sockets.Value.send(bufSendLen))
            .Static("update", () => sockets.Value.update())
            .StaticProperty("onConnect", () => sockets.Value.onConnect, v => Replace(sockets.Value.onConnect, sockets.Value.onConnect = v))
            .StaticProperty("onDisconnect", () => sockets.Value.onDisconnect, v => Replace(sockets.Value.onDisconnect, sockets.Value.onDisconnect = v))
            .StaticProperty("onRecv", () => sockets.Value.onRecv, v => Replace(sockets.Value.onRecv, sockets.Value.onRecv = v));
    }

    // A callback the script replaces is released at once rather than by the finaliser thread.
    private static void Replace(Delegate? old, Delegate? now)
    {
        if (old is not null && !ReferenceEquals(old, now)) LuaDelegates.Release(old);
    }
}

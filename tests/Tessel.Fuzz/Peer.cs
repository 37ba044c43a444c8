using System.Net;
using System.Net.Sockets;

namespace Tessel.Fuzz;

/// <summary>A hostile client on loopback: sends its bytes, then reads whatever comes back until the server closes.</summary>
public static class Peer
{
    /// <summary>How long a server may take to answer or close: far above any honest answer, so passing it is a hang.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public static Socket Connect(int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            using var timeout = new CancellationTokenSource(Patience);
            s.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), timeout.Token).AsTask().GetAwaiter().GetResult();
            return s;
        }
        catch
        {
            s.Dispose();
            throw;
        }
    }

    /// <summary>Sends <paramref name="bytes"/>, reading meanwhile; false when the server shut the connection first.</summary>
    public static bool Send(Socket s, ReadOnlySpan<byte> bytes)
    {
        try
        {
            while (bytes.Length > 0)
            {
                var n = s.Send(bytes);
                bytes = bytes[n..];
            }
            return true;
        }
        catch (SocketException) { return false; }
    }

    /// <summary>
    /// Hands everything the server sends to <paramref name="consume"/> until the server closes or
    /// <paramref name="consume"/> answers true; false when it does neither within <see cref="Patience"/>.
    /// </summary>
    public static async Task<bool> ReadUntilClosed(Socket s, Func<ReadOnlyMemory<byte>, bool> consume)
    {
        var buffer = new byte[65536];
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            while (true)
            {
                int n;
                try { n = await s.ReceiveAsync(buffer, SocketFlags.None, timeout.Token); }
                catch (SocketException) { return true; }
                if (n == 0 || consume(buffer.AsMemory(0, n))) return true;
            }
        }
        catch (OperationCanceledException) { return false; }
    }
}

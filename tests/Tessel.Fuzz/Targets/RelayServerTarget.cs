using System.Net.Sockets;
using System.Text;
using Tessel.Sdk.Relay;

namespace Tessel.Fuzz.Targets;

/// <summary>
/// The chat relay against a client that sends anything, then a line of its own. The relay
/// either answers that last line (it kept the connection through the garbage) or closes the
/// connection having logged a line about it, in bounded time; a fresh client is still served.
/// One connection at a time, so the relay's log lines during a connection are that connection's.
/// </summary>
public sealed class RelayServerTarget : FuzzTarget
{
    private static readonly byte[] Probe = "\n{\"op\":\"fuzz-probe\",\"seq\":4242}\n"u8.ToArray();

    private readonly LastLines log = new();
    private readonly ChatRelay relay = new();

    public RelayServerTarget() => relay.Logged += log.Add;

    public override string Name => "relay-server";

    public override int MaxInput => 16 << 10;

    public override int Threads => 1;

    public override IEnumerable<byte[]> Seeds() => RelaySeeds.ClientSessions();

    public override void Run(byte[] input)
    {
        var loggedBefore = log.Count;
        using var s = Connect(input);
        var answers = new StringBuilder();
        var probed = false;
        var reading = Peer.ReadUntilClosed(s, chunk =>
        {
            answers.Append(Encoding.UTF8.GetString(chunk.Span));
            probed = answers.ToString().Contains("\"fuzz-probe\"", StringComparison.Ordinal);
            return probed;
        });
        if (Peer.Send(s, input)) Peer.Send(s, Probe);
        if (!reading.GetAwaiter().GetResult())
            throw new FuzzFault(Name, $"the relay neither answered nor closed within {Peer.Patience.TotalSeconds:0} s; its log:\n{log.Tail()}", input);
        // The relay may close the socket a moment before it writes why.
        if (!probed && !log.WaitForMoreThan(loggedBefore, Peer.Patience))
            throw new FuzzFault(Name, "the relay closed the connection without a log line; its log:\n" + log.Tail(), input);
    }

    private Socket Connect(byte[] input)
    {
        try { return Peer.Connect(relay.EndPoint.Port); }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            throw new FuzzFault(Name, "the relay no longer accepts connections: " + e.Message + "\n" + log.Tail(), input, e);
        }
    }

    public override void CheckAlive()
    {
        var probe = "{\"op\":\"login\",\"user\":\"fuzz-probe-user\"}\n"u8.ToArray();
        using var s = Connect(probe);
        var answers = new StringBuilder();
        var reading = Peer.ReadUntilClosed(s, chunk => answers.Append(Encoding.UTF8.GetString(chunk.Span)).ToString().Contains('\n'));
        Peer.Send(s, probe);
        if (!reading.GetAwaiter().GetResult() || !answers.ToString().Contains("\"login\"", StringComparison.Ordinal))
            throw new FuzzFault(Name, "a fresh client is no longer served: " + answers + "\n" + log.Tail(), probe);
    }

    public override void Dispose()
    {
        relay.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose();
    }
}

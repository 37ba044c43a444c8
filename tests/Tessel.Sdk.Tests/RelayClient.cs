using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Tessel.Sdk.Relay;

namespace Tessel.Sdk.Tests;

/// <summary>A client of the relay over a real loopback connection, line by line, as the SDK speaks to it.</summary>
internal sealed class RelayClient : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    // Lines as they come, read in the background so that waiting for one can time out cleanly.
    private readonly Channel<JsonObject> lines = System.Threading.Channels.Channel.CreateUnbounded<JsonObject>();

    public RelayClient(ChatRelay relay, bool reads = true)
    {
        Tcp = new TcpClient();
        if (!reads) Tcp.ReceiveBufferSize = 4096;
        Tcp.Connect(relay.EndPoint);
        if (reads) _ = Task.Run(ReadAll);
    }

    private async Task ReadAll()
    {
        try
        {
            using var reader = new StreamReader(Tcp.GetStream(), Encoding.UTF8);
            while (await reader.ReadLineAsync() is { } line) lines.Writer.TryWrite((JsonObject)JsonNode.Parse(line)!);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        finally { lines.Writer.TryComplete(); }
    }

    public TcpClient Tcp { get; }

    public void Send(string line) => Send(Encoding.UTF8.GetBytes(line));

    public void Send(byte[] line) => Tcp.GetStream().Write([.. line, (byte)'\n']);

    /// <summary>The next line, or null when the relay closed the connection.</summary>
    public async Task<JsonObject?> Next()
    {
        using var timeout = new CancellationTokenSource(Patience);
        return await lines.Reader.WaitToReadAsync(timeout.Token) && lines.Reader.TryRead(out var o) ? o : null;
    }

    /// <summary>The next line of <paramref name="op"/> within <paramref name="wait"/>, or null: for what must not arrive.</summary>
    public async Task<JsonObject?> Within(TimeSpan wait, string op)
    {
        using var timeout = new CancellationTokenSource(wait);
        try
        {
            while (await lines.Reader.WaitToReadAsync(timeout.Token))
                if (lines.Reader.TryRead(out var o) && (string?)o["op"] == op) return o;
        }
        catch (OperationCanceledException) { }
        return null;
    }

    /// <summary>Lines until one of <paramref name="op"/>; the others are skipped.</summary>
    public async Task<JsonObject> Next(string op)
    {
        while (await Next() is { } o)
            if ((string?)o["op"] == op) return o;
        throw new EndOfStreamException("the relay closed the connection before a \"" + op + "\" line");
    }

    /// <summary>Sends a request and returns the code of the first answer of <paramref name="op"/>.</summary>
    public async Task<int> Ask(string line, string op)
    {
        Send(line);
        return (int)(await Next(op))["code"]!;
    }

    public async Task<string> LogIn(string user)
    {
        Send($$"""{"op":"login","user":"{{user}}"}""");
        var answer = await Next("login");
        Assert.Equal(0, (int)answer["code"]!);
        return (string)answer["token"]!;
    }

    public async Task<ulong> Reserve()
    {
        Send("""{"op":"reserve","seq":1}""");
        return (ulong)(await Next("reserved"))["id"]!;
    }

    public void Dispose() => Tcp.Dispose();
}

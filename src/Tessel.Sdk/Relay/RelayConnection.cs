using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using static Tessel.Sdk.Relay.RelayLines;

namespace Tessel.Sdk.Relay;

/// <summary>
/// One client of the relay: a reader of bounded lines, the session it logged in to (with the
/// token that lets a later connection take it over), the request ids it reserved, and a writer
/// whose backlog is counted in bytes; a member that falls that far behind is dropped.
/// </summary>
internal sealed class RelayConnection : IRelayMember
{
    // Ids reserved and not yet used: the SDK reserves one per recording.
    private const int MaxReservations = 8;
    private const int MaxName = 128;

    private readonly ChatRelay relay;
    private readonly TcpClient client;
    private readonly NetworkStream stream;
    private readonly RelayLineReader reader;
    private readonly Channel<byte[]> outgoing = System.Threading.Channels.Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Queue<ulong> reserved = new();
    private long backlog;
    private int closing;
    private int kicked;
    private volatile string? user;
    private string token = "";

    public RelayConnection(ChatRelay relay, TcpClient client)
    {
        this.relay = relay;
        this.client = client;
        stream = client.GetStream();
        reader = new RelayLineReader(stream, relay.Options.MaxLine, relay.Clock);
    }

    private string Who => user ?? "-";

    public bool InsideALine => reader.LineStarted >= 0;

    public bool HoldsToken(string candidate) =>
        token.Length > 0 && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(candidate), Encoding.UTF8.GetBytes(token));

    public void Deliver(JsonObject o, byte[] line) => Enqueue(line);

    private void Send(JsonObject o) => Enqueue(Encode(o));

    private void Enqueue(byte[] line)
    {
        if (Volatile.Read(ref closing) != 0) return;
        var waiting = Interlocked.Add(ref backlog, line.Length);
        if (waiting > relay.Options.MaxBacklog)
        {
            Interlocked.Add(ref backlog, -line.Length);
            Close($"relay member dropped user={Who}: {waiting - line.Length} bytes wait unread (limit {relay.Options.MaxBacklog})");
            return;
        }
        relay.Backlog(waiting);
        outgoing.Writer.TryWrite(line);
    }

    /// <summary>Another connection took the session over with its token: this one is told, then closed.</summary>
    public void Kick()
    {
        Volatile.Write(ref kicked, 1);
        user = null;
        Send(new JsonObject { ["op"] = "kicked" });
        outgoing.Writer.TryComplete();
    }

    /// <summary>Drops the connection when its unfinished line has taken too long.</summary>
    public void CheckLine(TimeSpan now)
    {
        var started = reader.LineStarted;
        if (started >= 0 && now.Ticks - started >= relay.Options.LineTimeout.Ticks)
            Close($"relay line not finished within {relay.Options.LineTimeout.TotalSeconds:0.###} s user={Who}");
    }

    private void Close(string why)
    {
        if (Interlocked.Exchange(ref closing, 1) != 0) return;
        relay.Log(why);
        outgoing.Writer.TryComplete();
        client.Dispose();
    }

    public async Task RunAsync(CancellationToken stop)
    {
        var writing = WriteAsync(stop);
        try
        {
            while (await reader.ReadLineAsync(stop) is { } line)
            {
                if (line.IsEmpty) continue;
                JsonObject? o = null;
                try
                {
                    o = Parse(line.Span);
                    Handle(o);
                }
                catch (InvalidDataException e)
                {
                    // A bad line is answered and the connection goes on: the next line is whole again.
                    relay.Log($"relay bad line user={Who}: {e.Message}");
                    Send(new JsonObject { ["op"] = "error", ["code"] = 3, ["text"] = e.Message, ["seq"] = SeqOf(o) });
                }
            }
        }
        catch (InvalidDataException e)
        {
            Close($"{e.Message} user={Who}");
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
            if (!stop.IsCancellationRequested && Volatile.Read(ref closing) == 0) relay.Log($"connection closed user={Who}: {e.Message}");
        }
        finally
        {
            if (user is { } u) relay.Unregister(u, this);
            outgoing.Writer.TryComplete();
            try { await writing; } catch (Exception) { /* the connection is going anyway */ }
            client.Dispose();
            relay.Closed(this);
        }
    }

    // The request's number, echoed in a refusal so the client can match it; only a number is echoed.
    private static long? SeqOf(JsonObject? o) => o?["seq"] is JsonValue v && v.TryGetValue<long>(out var seq) ? seq : null;

    private async Task WriteAsync(CancellationToken stop)
    {
        try
        {
            await foreach (var line in outgoing.Reader.ReadAllAsync(stop))
            {
                await stream.WriteAsync(line, stop);
                Interlocked.Add(ref backlog, -line.Length);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // The reader sees the broken connection and ends it.
        }
        // A session taken over has had its last word: the reader ends with the connection.
        if (Volatile.Read(ref kicked) != 0) client.Dispose();
    }

    private static string Name(JsonObject o, string key)
    {
        var name = Str(o, key);
        if (name.Length > MaxName) throw new InvalidDataException($"\"{key}\" is longer than {MaxName} characters");
        return name;
    }

    private void Handle(JsonObject o)
    {
        var op = Str(o, "op");
        if (op == "login")
        {
            var name = Name(o, "user");
            var code = user is not null ? 7 : name.Length == 0 ? 3 : relay.Register(name, this, Str(o, "token"));
            var answer = new JsonObject { ["op"] = "login", ["code"] = code, ["user"] = name };
            if (code == 0 && user is null)
            {
                token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                user = name;
                answer["token"] = token;
            }
            Send(answer);
            return;
        }
        if (user is not { } me) { Send(new JsonObject { ["op"] = op, ["code"] = 6, ["seq"] = SeqOf(o) }); return; }
        switch (op)
        {
            case "logout":
                relay.Unregister(me, this);
                user = null;
                token = "";
                Send(new JsonObject { ["op"] = "logout", ["code"] = 0 });
                break;
            case "join":
                var room = Name(o, "room");
                var joined = room.Length == 0 ? 3 : relay.MayJoin(room, me);
                if (joined == 0) relay.Join(room, me);
                Send(new JsonObject { ["op"] = "join", ["code"] = joined, ["room"] = room });
                break;
            case "reserve":
                var id = relay.NextRequestId();
                reserved.Enqueue(id);
                if (reserved.Count > MaxReservations) reserved.Dequeue();
                Send(new JsonObject { ["op"] = "reserved", ["seq"] = Int(o, "seq"), ["id"] = id });
                break;
            case "text":
                var (recv, chatType) = (Name(o, "recv"), Int(o, "chatType"));
                var text = Str(o, "text");
                var refused = MaySend(me, recv, chatType);
                var textId = refused == 0 ? relay.PostText(me, recv, chatType, text) : 0;
                Send(new JsonObject { ["op"] = "textStatus", ["seq"] = Int(o, "seq"), ["id"] = textId, ["code"] = refused });
                break;
            case "voice":
                Voice(o, me);
                break;
            case "download":
                var wanted = Id(o);
                var (code, data) = relay.Download(me, wanted);
                Send(new JsonObject { ["op"] = "download", ["id"] = wanted, ["code"] = code, ["data"] = data is null ? null : Convert.ToBase64String(data) });
                break;
            default:
                Send(new JsonObject { ["op"] = op, ["code"] = 17 });
                break;
        }
    }

    // 0, 3 for a chat type that is neither private (1) nor room (2) or no recipient, 9 for a room the sender is not in.
    private int MaySend(string me, string recv, int chatType)
    {
        if (recv.Length == 0 || chatType is not (1 or 2)) return 3;
        return chatType == 2 && !relay.IsMember(recv, me) ? 9 : 0;
    }

    private void Voice(JsonObject o, string me)
    {
        var id = Id(o);
        var (recv, chatType) = (Name(o, "recv"), Int(o, "chatType"));
        // Only under an id this session reserved and has not used: nobody posts over another's message.
        var code = reserved.Contains(id) ? MaySend(me, recv, chatType) : 3;
        byte[]? audio = null;
        if (code == 0)
        {
            try { audio = Convert.FromBase64String(Str(o, "data")); }
            catch (FormatException) { code = 3; }
        }
        if (code == 0)
        {
            var keep = reserved.Where(r => r != id).ToList();
            reserved.Clear();
            foreach (var r in keep) reserved.Enqueue(r);
            relay.PostVoice(me, id, recv, chatType, Str(o, "text"), Str(o, "param"), Int(o, "duration"), audio!);
        }
        Send(new JsonObject { ["op"] = "voiceStatus", ["id"] = id, ["code"] = code, ["time"] = ChatRelay.Now() });
    }
}

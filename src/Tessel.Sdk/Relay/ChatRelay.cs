/*
 * Runs a chat server on the loopback address. One accept loop starts a RelayConnection per client,
 * whose read loop turns each JSON line into calls on ChatRelay and answers on the same socket.
 * Rooms hold only user names, and delivery looks each name up among the logged-in users at send
 * time, so a message for an absent user is dropped. Connections run concurrently, so users, rooms
 * and voices are concurrent dictionaries and the counters change through Interlocked. A client
 * must log in before any other op is served.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using static Tessel.Sdk.Relay.RelayLines;

namespace Tessel.Sdk.Relay;

/// <summary>
/// The chat service the stand-in SDK talks to: logins, rooms, text and voice messages between
/// the clients connected to it, request ids (64-bit, counting up from <see cref="RelayOptions.FirstRequestId"/>),
/// the voice files it keeps and serves for download. It listens on 127.0.0.1 only. Bots are
/// users that live inside the relay (<see cref="AddBot"/>).
/// </summary>
public sealed class ChatRelay : IAsyncDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, IRelayMember> users = new(StringComparer.Ordinal);
    /// <summary>
    /// Room name to the set of its members; the inner dictionary serves as a concurrent set and its
    /// byte values mean nothing.
    /// </summary>
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<string, byte>> rooms = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<ulong, byte[]> voices = new();
    /// <summary>
    /// Locked on itself: the accept loop adds to it while DisposeAsync may be copying it.
    /// </summary>
    private readonly List<Task> connections = [];
    private readonly Task accepting;
    /// <summary>
    /// The bits of the next id to hand out, kept signed; NextRequestId casts them back.
    /// </summary>
    private long nextId;
    private int failDownloads;

    public ChatRelay(RelayOptions? options = null)
    {
        Options = options ?? new RelayOptions();
        // Unchecked, so a first id above long.MaxValue keeps its bits instead of throwing.
        nextId = unchecked((long)Options.FirstRequestId);
        if (Options.VoiceDirectory is { } dir) Directory.CreateDirectory(dir);
        listener = new TcpListener(IPAddress.Loopback, Options.Port);
        // Started before the constructor returns, so EndPoint already shows the real port when
        // Options.Port is 0.
        listener.Start();
        accepting = AcceptAsync();
    }

    public RelayOptions Options { get; }

    public IPEndPoint EndPoint => (IPEndPoint)listener.LocalEndpoint;

    /// <summary>Lines the relay logs (logins, joins, messages), for the console of `tessel chatserver`.</summary>
    public event Action<string>? Logged;

    /// <summary>Voice messages stored so far.</summary>
    public int VoiceCount => voices.Count;

    /// <summary>The next <paramref name="times"/> downloads fail.</summary>
    public void FailDownloads(int times) => Interlocked.Exchange(ref failDownloads, times);

    /// <summary>A user that lives in the relay; it joins rooms and posts like a client.</summary>
    public RelayBot AddBot(string userId, IRelayBotBrain brain)
    {
        var bot = new RelayBot(this, userId, brain);
        // Takes the name over from a client that holds it; from then on Register refuses logins
        // under it.
        users[userId] = bot;
        return bot;
    }

    /// <summary>
    /// Increment returns the new value, so one is taken off to get the id that was next: with 1
    /// stored it becomes 2 and 1 is returned. At the top of the range the stored value wraps to 0,
    /// and 0 - 1 unchecked still gives ulong.MaxValue.
    /// </summary>
    internal ulong NextRequestId() => unchecked((ulong)Interlocked.Increment(ref nextId) - 1);

    internal void Log(string line) => Logged?.Invoke(line);

    internal void Join(string room, string user)
    {
        // The first join creates the room. Joining again leaves the membership as it was but
        // announces the user once more.
        var members = rooms.GetOrAdd(room, _ => new ConcurrentDictionary<string, byte>(StringComparer.Ordinal));
        members[user] = 0;
        Log($"join room={room} user={user}");
        foreach (var m in members.Keys)
            if (m != user && users.TryGetValue(m, out var member))
                member.Send(new JsonObject { ["op"] = "userJoined", ["room"] = room, ["user"] = user });
    }

    /// <summary>
    /// Goes through every room, since no list of rooms is kept per user. The remaining members are
    /// not told.
    /// </summary>
    internal void Leave(string user)
    {
        foreach (var r in rooms.Values) r.TryRemove(user, out _);
    }

    /// <summary>A text message from <paramref name="sender"/>; returns its request id.</summary>
    internal ulong PostText(string sender, string recv, int chatType, string text)
    {
        var id = NextRequestId();
        Log($"text id={id} from={sender} to={recv} text={text}");
        Deliver(sender, recv, chatType, new JsonObject
        {
            ["op"] = "message", ["id"] = id, ["type"] = 1, ["chatType"] = chatType, ["sender"] = sender, ["recv"] = recv,
            ["time"] = Now(), ["text"] = text,
        });
        return id;
    }

    /// <summary>A voice message under a request id the sender reserved.</summary>
    internal void PostVoice(string sender, ulong id, string recv, int chatType, string text, string param, int duration, byte[] audio)
    {
        // Stored before Deliver, so a receiver that asks for the audio as soon as the message
        // arrives finds it.
        voices[id] = audio;
        if (Options.VoiceDirectory is { } dir) File.WriteAllBytes(Path.Join(dir, id + ".wav"), audio);
        Log($"voice id={id} from={sender} to={recv} bytes={audio.Length} duration={duration}");
        Deliver(sender, recv, chatType, new JsonObject
        {
            ["op"] = "message", ["id"] = id, ["type"] = 5, ["chatType"] = chatType, ["sender"] = sender, ["recv"] = recv,
            ["time"] = Now(), ["text"] = text, ["param"] = param, ["duration"] = duration, ["size"] = audio.Length,
        });
    }

    private void Deliver(string sender, string recv, int chatType, JsonObject message)
    {
        // Chat type 2 takes recv as a room name, and an unknown room yields no receivers; any
        // other type takes it as a single user id.
        IEnumerable<string> to = chatType == 2
            ? rooms.TryGetValue(recv, out var members) ? members.Keys : []
            : [recv];
        // The sender gets no copy of its own message. Each receiver gets a clone, so no two
        // members share one mutable object.
        foreach (var u in to)
            if (u != sender && users.TryGetValue(u, out var member)) member.Send((JsonObject)message.DeepClone());
    }

    internal (int Code, byte[]? Data) Download(ulong id)
    {
        // After FailDownloads(2) the counter goes to 1, then 0, and both calls return 18; the
        // third reaches -1 and is served. The reset to 0 keeps ordinary downloads from driving the
        // counter further down. Code 15 means no voice is stored under the id.
        if (Interlocked.Decrement(ref failDownloads) >= 0) return (18, null);
        Interlocked.Exchange(ref failDownloads, 0);
        return voices.TryGetValue(id, out var data) ? (0, data) : (15, null);
    }

    private static uint Now() => (uint)DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Once stop is cancelled, whatever the accept throws ends the loop; before that, a
            // socket error costs only that one accept.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) when (stop.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            // The task is kept, not awaited, so one client does not hold up the next.
            lock (connections) connections.Add(new RelayConnection(this, client).RunAsync(stop.Token));
        }
    }

    internal bool Register(string user, IRelayMember member)
    {
        // A bot's name cannot be taken, but a later client login replaces an earlier client under
        // the same name.
        if (users.TryGetValue(user, out var old) && old is RelayBot) return false;
        users[user] = member;
        Log($"login user={user}");
        return true;
    }

    internal void Unregister(string user, IRelayMember member)
    {
        // Removes the entry only if it still maps to this member, so an old connection that closes
        // after its name was taken over leaves the new login and its rooms alone.
        if (users.TryRemove(new KeyValuePair<string, IRelayMember>(user, member)))
        {
            Leave(user);
            Log($"logout user={user}");
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: cancelling first lets the accept loop read its exception as a stop,
        // and awaiting that loop ensures no connection is added after the list is copied.
        // Connections get five seconds to end, and the token source goes last because they use its
        // token.
        stop.Cancel();
        listener.Stop();
        try { await accepting; } catch (OperationCanceledException) { }
        Task[] open;
        lock (connections) open = [.. connections];
        try { await Task.WhenAll(open).WaitAsync(TimeSpan.FromSeconds(5)); } catch (Exception) { }
        foreach (var u in users.Values) (u as IDisposable)?.Dispose();
        stop.Dispose();
    }

    /// <summary>One connected client.</summary>
    private sealed class RelayConnection(ChatRelay relay, TcpClient client) : IRelayMember
    {
        /// <summary>
        /// One write at a time: other members' threads send here too, and their lines must not mix.
        /// </summary>
        private readonly SemaphoreSlim writing = new(1, 1);
        private readonly NetworkStream stream = client.GetStream();
        private string? user;

        /// <summary>
        /// Not awaited, so a slow receiver does not hold up whoever posts; write errors are
        /// swallowed in SendAsync.
        /// </summary>
        public void Send(JsonObject o) => _ = SendAsync(o);

        private async Task SendAsync(JsonObject o)
        {
            var bytes = Encode(o);
            await writing.WaitAsync();
            try { await stream.WriteAsync(bytes); }
            catch (Exception) { /* the reader sees the broken connection and ends it */ }
            finally { writing.Release(); }
        }

        public async Task RunAsync(CancellationToken stop)
        {
            using var _ = client;
            try
            {
                // The lines are UTF-8 whatever the client sends first: a byte-order mark must not switch them to UTF-16.
                using var reader = new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: false);
                while (await ReadAsync(reader, stop) is { } o) Handle(o);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or InvalidDataException or System.Text.Json.JsonException or InvalidOperationException or FormatException)
            {
                // A malformed line also lands here, such as bad JSON, a value of the wrong type or
                // invalid Base64, and ends the connection. Nothing is logged when the relay itself
                // is stopping.
                if (!stop.IsCancellationRequested) relay.Log("connection closed: " + e.Message);
            }
            finally
            {
                // Null after a logout, so the user is not unregistered twice.
                if (user is not null) relay.Unregister(user, this);
            }
        }

        private void Handle(JsonObject o)
        {
            var op = Str(o, "op");
            if (op == "login")
            {
                var name = Str(o, "user");
                // A missing user field reads as an empty name and is refused with code 2, as a
                // bot's name is.
                var ok = name.Length > 0 && relay.Register(name, this);
                if (ok) user = name;
                Send(new JsonObject { ["op"] = "login", ["code"] = ok ? 0 : 2, ["user"] = name });
                return;
            }
            // The clone is needed because a JsonNode has one parent: adding o's own seq node to
            // the answer would throw.
            if (user is null) { Send(new JsonObject { ["op"] = op, ["code"] = 6, ["seq"] = o["seq"]?.DeepClone() }); return; }
            switch (op)
            {
                case "logout":
                    relay.Unregister(user, this);
                    user = null;
                    Send(new JsonObject { ["op"] = "logout", ["code"] = 0 });
                    break;
                case "join":
                    relay.Join(Str(o, "room"), user);
                    Send(new JsonObject { ["op"] = "join", ["code"] = 0, ["room"] = Str(o, "room") });
                    break;
                case "reserve":
                    // Hands out the id before any audio exists; the client sends it back in its
                    // voice op. The echoed seq lets it match the answer to its request.
                    Send(new JsonObject { ["op"] = "reserved", ["seq"] = Int(o, "seq"), ["id"] = relay.NextRequestId() });
                    break;
                case "text":
                    var textId = relay.PostText(user, Str(o, "recv"), Int(o, "chatType"), Str(o, "text"));
                    Send(new JsonObject { ["op"] = "textStatus", ["seq"] = Int(o, "seq"), ["id"] = textId, ["code"] = 0 });
                    break;
                case "voice":
                    var id = Id(o);
                    // The Base64 is decoded before PostVoice is entered, so bad data stores and
                    // delivers nothing.
                    relay.PostVoice(user, id, Str(o, "recv"), Int(o, "chatType"), Str(o, "text"), Str(o, "param"), Int(o, "duration"),
                        Convert.FromBase64String(Str(o, "data")));
                    Send(new JsonObject { ["op"] = "voiceStatus", ["id"] = id, ["code"] = 0, ["time"] = Now() });
                    break;
                case "download":
                    var (code, data) = relay.Download(Id(o));
                    Send(new JsonObject { ["op"] = "download", ["id"] = Id(o), ["code"] = code, ["data"] = data is null ? null : Convert.ToBase64String(data) });
                    break;
                default:
                    Send(new JsonObject { ["op"] = op, ["code"] = 17 });
                    break;
            }
        }
    }
}

/// <summary>How a relay runs.</summary>
public sealed class RelayOptions
{
    /// <summary>Port on 127.0.0.1; 0 takes a free one.</summary>
    public int Port { get; init; }

    /// <summary>The first request id handed out.</summary>
    public ulong FirstRequestId { get; init; } = 1;

    /// <summary>Where voice files are also written (as id.wav); none keeps them in memory only.</summary>
    public string? VoiceDirectory { get; init; }
}

internal interface IRelayMember
{
    /// <summary>
    /// Called in a loop over the receivers on the poster's thread, so an implementation that blocks
    /// or throws keeps the message from those after it.
    /// </summary>
    void Send(JsonObject o);
}

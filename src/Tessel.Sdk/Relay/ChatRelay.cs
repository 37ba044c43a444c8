using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Tessel.Engine;

namespace Tessel.Sdk.Relay;

/// <summary>
/// The chat service the stand-in SDK talks to: logins, rooms, text and voice messages between
/// the clients connected to it, request ids, the voice files it keeps and serves for download.
/// It listens on 127.0.0.1 only. Bots are users that live inside the relay (<see cref="AddBot"/>).
/// It holds the line a real service holds: a name logged in is its session's until that session
/// ends or hands it on with its token; a message reaches only its recipient or the members of its
/// room, and only they (and its sender) may fetch its audio; ids are random. And it bounds what one
/// peer costs: a line's length and time, the bytes waiting for a member, connections, rooms, the
/// voices kept.
/// </summary>
public sealed class ChatRelay : IAsyncDisposable
{
    /// <summary>How often the time bounds are checked.</summary>
    private static readonly TimeSpan SweepEvery = TimeSpan.FromSeconds(1);

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly IClock clock;
    // Logins and logouts change users and rooms together, under this.
    private readonly Lock identity = new();
    private readonly Dictionary<string, IRelayMember> users = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<string, byte>> rooms = new(StringComparer.Ordinal);
    private readonly VoiceStore voices;
    private readonly HashSet<RelayConnection> connections = [];
    private readonly List<Task> running = [];
    private readonly Task accepting;
    private IDisposable? nextSweep;
    private long nextId;
    private int failDownloads;

    public ChatRelay(RelayOptions? options = null)
    {
        Options = options ?? new RelayOptions();
        clock = Options.Clock;
        nextId = unchecked((long)(Options.FirstRequestId ?? 0));
        voices = new VoiceStore(Options.VoiceStoreBytes);
        if (Options.VoiceDirectory is { } dir) Directory.CreateDirectory(dir);
        listener = new TcpListener(IPAddress.Loopback, Options.Port);
        listener.Start();
        accepting = AcceptAsync();
        ScheduleSweep();
    }

    public RelayOptions Options { get; }

    public IPEndPoint EndPoint => (IPEndPoint)listener.LocalEndpoint;

    /// <summary>Lines the relay logs (logins, joins, messages, peers it dropped), for the console of `tessel chatserver`.</summary>
    public event Action<string>? Logged;

    /// <summary>Voice messages stored so far.</summary>
    public int VoiceCount => voices.Count;

    public int ConnectionCount { get { lock (connections) return connections.Count; } }

    /// <summary>Connections whose line has begun and not yet ended.</summary>
    public int ConnectionsInsideALine { get { lock (connections) return connections.Count(c => c.InsideALine); } }

    /// <summary>The most bytes that ever waited for one member at once.</summary>
    public long MostBacklog => Interlocked.Read(ref mostBacklog);
    private long mostBacklog;

    /// <summary>The next <paramref name="times"/> downloads fail.</summary>
    public void FailDownloads(int times) => Interlocked.Exchange(ref failDownloads, times);

    /// <summary>A user that lives in the relay; it joins rooms and posts like a client.</summary>
    public RelayBot AddBot(string userId, IRelayBotBrain brain)
    {
        var bot = new RelayBot(this, userId, brain);
        lock (identity) users[userId] = bot;
        return bot;
    }

    internal IClock Clock => clock;

    internal void Log(string line) => Logged?.Invoke(line);

    internal void Backlog(long bytes)
    {
        var seen = Interlocked.Read(ref mostBacklog);
        while (bytes > seen && Interlocked.CompareExchange(ref mostBacklog, bytes, seen) is var was && was != seen) seen = was;
    }

    /// <summary>A request id not in use: random, or counting up from the first one a test asked for.</summary>
    internal ulong NextRequestId()
    {
        if (Options.FirstRequestId is not null) return unchecked((ulong)Interlocked.Increment(ref nextId) - 1);
        while (true)
        {
            var id = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
            if (id != 0 && !voices.Contains(id)) return id;
        }
    }

    // ---- sessions ----------------------------------------------------------------------

    /// <summary>
    /// Gives <paramref name="user"/> to <paramref name="member"/>: at once when the name is free;
    /// with the token of the session that holds it, which is then told and closed; never while a
    /// bot holds it. A code of the chat service (0, or 2 for a name that is someone else's).
    /// </summary>
    internal int Register(string user, RelayConnection member, string token)
    {
        RelayConnection? takenOver = null;
        lock (identity)
        {
            if (users.TryGetValue(user, out var old))
            {
                if (old is not RelayConnection held || !held.HoldsToken(token)) return 2;
                takenOver = held;
            }
            users[user] = member;
        }
        takenOver?.Kick();
        Log(takenOver is null ? $"login user={user}" : $"login user={user} (session taken over with its token)");
        return 0;
    }

    internal void Unregister(string user, IRelayMember member)
    {
        lock (identity)
        {
            if (!users.TryGetValue(user, out var held) || !ReferenceEquals(held, member)) return;
            users.Remove(user);
            foreach (var (name, members) in rooms)
                if (members.TryRemove(user, out _) && members.IsEmpty) rooms.TryRemove(name, out _);
        }
        Log($"logout user={user}");
    }

    private IRelayMember? Member(string user)
    {
        lock (identity) return users.GetValueOrDefault(user);
    }

    // ---- rooms -------------------------------------------------------------------------

    /// <summary>0, 16 for a closed room the user is not listed for, 5 when the user is in as many rooms as it may be.</summary>
    internal int MayJoin(string room, string user)
    {
        if (Options.ClosedRooms.TryGetValue(room, out var allowed) && !allowed.Contains(user)) return 16;
        if (IsMember(room, user)) return 0;
        return rooms.Values.Count(r => r.ContainsKey(user)) >= Options.MaxRoomsPerUser ? 5 : 0;
    }

    internal bool IsMember(string room, string user) => rooms.TryGetValue(room, out var members) && members.ContainsKey(user);

    internal void Join(string room, string user)
    {
        ConcurrentDictionary<string, byte> members;
        lock (identity)
        {
            members = rooms.GetOrAdd(room, _ => new ConcurrentDictionary<string, byte>(StringComparer.Ordinal));
            members[user] = 0;
        }
        Log($"join room={room} user={user}");
        var joined = new JsonObject { ["op"] = "userJoined", ["room"] = room, ["user"] = user };
        var line = RelayLines.Encode(joined);
        foreach (var m in members.Keys)
            if (m != user) Member(m)?.Deliver(joined, line);
    }

    // ---- messages ----------------------------------------------------------------------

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
        voices.Add(id, new StoredVoice(audio, sender, recv, chatType));
        if (Options.VoiceDirectory is { } dir) File.WriteAllBytes(Path.Join(dir, id + ".wav"), audio);
        Log($"voice id={id} from={sender} to={recv} bytes={audio.Length} duration={duration}");
        Deliver(sender, recv, chatType, new JsonObject
        {
            ["op"] = "message", ["id"] = id, ["type"] = 5, ["chatType"] = chatType, ["sender"] = sender, ["recv"] = recv,
            ["time"] = Now(), ["text"] = text, ["param"] = param, ["duration"] = duration, ["size"] = audio.Length,
        });
    }

    // A private message goes to its recipient alone, a room's to its members; never back to the sender.
    private void Deliver(string sender, string recv, int chatType, JsonObject message)
    {
        IEnumerable<string> to = chatType == 2
            ? rooms.TryGetValue(recv, out var members) ? members.Keys : []
            : [recv];
        // Encoded once: every member's backlog holds the same bytes.
        var line = RelayLines.Encode(message);
        foreach (var u in to)
            if (u != sender) Member(u)?.Deliver(message, line);
    }

    /// <summary>The audio of a voice message for <paramref name="user"/>: 0 with the bytes; 15 for none kept; 16 for one that did not go to them.</summary>
    internal (int Code, byte[]? Data) Download(string user, ulong id)
    {
        if (Interlocked.Decrement(ref failDownloads) >= 0) return (18, null);
        Interlocked.Exchange(ref failDownloads, 0);
        if (voices.Find(id) is not { } voice) return (15, null);
        var mayHear = voice.Sender == user || (voice.ChatType == 2 ? IsMember(voice.Receiver, user) : voice.Receiver == user);
        return mayHear ? (0, voice.Audio) : (16, null);
    }

    internal static uint Now() => (uint)DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    // ---- connections -------------------------------------------------------------------

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) when (stop.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            RelayConnection? c = null;
            lock (connections)
            {
                if (connections.Count < Options.MaxConnections)
                {
                    c = new RelayConnection(this, client);
                    connections.Add(c);
                }
            }
            if (c is null)
            {
                Log($"relay refused a connection: {Options.MaxConnections} are open");
                client.Dispose();
                continue;
            }
            lock (running)
            {
                running.RemoveAll(t => t.IsCompleted);
                running.Add(c.RunAsync(stop.Token));
            }
        }
    }

    internal void Closed(RelayConnection c)
    {
        lock (connections) connections.Remove(c);
    }

    private void ScheduleSweep()
    {
        lock (connections)
        {
            if (stop.IsCancellationRequested) return;
            nextSweep = clock.After(SweepEvery, Sweep);
        }
    }

    // Lines that take too long: a peer that trickles a line holds a connection and its buffer.
    private void Sweep()
    {
        try
        {
            var now = clock.Elapsed;
            RelayConnection[] open;
            lock (connections) open = [.. connections];
            foreach (var c in open) c.CheckLine(now);
        }
        finally { ScheduleSweep(); }
    }

    public async ValueTask DisposeAsync()
    {
        lock (connections)
        {
            stop.Cancel();
            nextSweep?.Dispose();
        }
        listener.Stop();
        try { await accepting; } catch (OperationCanceledException) { }
        Task[] open;
        lock (running) open = [.. running];
        try { await Task.WhenAll(open).WaitAsync(TimeSpan.FromSeconds(5)); } catch (Exception) { }
        IRelayMember[] all;
        lock (identity) all = [.. users.Values];
        foreach (var u in all) (u as IDisposable)?.Dispose();
        stop.Dispose();
    }
}

/// <summary>Someone messages are delivered to: a connection (which sends the line), or a bot inside the relay (which reads the object).</summary>
internal interface IRelayMember
{
    void Deliver(JsonObject o, byte[] line);
}

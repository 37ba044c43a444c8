using System.Net;
using System.Net.Sockets;
using Tessel.Engine;

namespace Tiles.Server;

/// <summary>
/// The sample game's server, authoritative for Tiles: rooms of up to four players whose pieces it
/// walks and whose tiles it paints (<see cref="TilesRoom"/>), bots that fill the free seats, 90 s
/// rounds and the score at the end. Listens on 127.0.0.1 and ::1 at one port; each client has a
/// reader and a writer on async sockets, so a client that misbehaves (garbage, an oversized or
/// unfinished frame, silence, not reading) is dropped alone. What one peer can cost is bounded:
/// the bytes queued for it, the connections it may hold, the time a frame may take. The steps
/// and the time limits run on the options' clock.
/// </summary>
public sealed partial class GameServer : IAsyncDisposable
{
    private readonly GameServerOptions options;
    private readonly IClock clock;
    private readonly List<Socket> listeners = [];
    private readonly CancellationTokenSource stop = new();
    private readonly Lock gate = new();
    private readonly Dictionary<string, Room> rooms = new(StringComparer.Ordinal);
    private readonly Random random;
    private readonly HashSet<Client> clients = [];
    private readonly Dictionary<IPAddress, int> perAddress = [];
    private readonly PlayerIds ids = new();
    private readonly List<Task> loops = [];
    private IDisposable? nextTick;
    private bool stopped;
    private int roomsMade;
    private long moves;
    private long mostQueued;

    private GameServer(GameServerOptions options)
    {
        this.options = options;
        clock = options.Clock;
        random = new Random(options.Seed);
    }

    private sealed class Room(string name, TilesLevel level, bool standing = false)
    {
        public bool Standing { get; } = standing;
        public TilesRoom Game { get; } = new(name, level);
        public Dictionary<int, Client> Members { get; } = [];
        public int Age { get; set; }
    }

    public int RoundsPlayed { get; private set; }

    public const string BotGreeting = "来吧! Let's play";

    public int Port { get; private set; }

    /// <summary>"127.0.0.1:port", the address the player is given.</summary>
    public string Address => $"127.0.0.1:{Port}";

    public bool ListensOnIPv6 => listeners.Any(l => l.AddressFamily == AddressFamily.InterNetworkV6);

    public int ClientCount { get { lock (gate) return clients.Count; } }

    public long Moves => Interlocked.Read(ref moves);

    /// <summary>The most bytes that ever waited for one client at once.</summary>
    public long MostQueuedForOneClient => Interlocked.Read(ref mostQueued);

    /// <summary>Clients whose frame has begun and not yet ended.</summary>
    public int ClientsInsideAFrame { get { lock (gate) return clients.Count(c => c.InsideAFrame); } }

    public static GameServer Start(int port = 0, GameServerOptions? options = null)
    {
        var server = new GameServer(options ?? new GameServerOptions());
        server.OpenStandingRooms();
        server.Listen(port);
        server.ScheduleTick(server.clock.Elapsed + server.options.Step);
        return server;
    }

    private void OpenStandingRooms()
    {
        for (var i = 1; i <= options.StandingRooms; i++)
        {
            var room = new Room("hall-" + i, options.Levels[roomsMade++ % options.Levels.Count], standing: true);
            rooms[room.Game.Name] = room;
            Write($"gameserver room {room.Game.Name} level={room.Game.Level.Id} name={room.Game.Level.Name} md5={room.Game.Level.DigestHex}");
        }
    }

    private void Listen(int port)
    {
        var v4 = Bind(IPAddress.Loopback, port);
        Port = ((IPEndPoint)v4.LocalEndPoint!).Port;
        listeners.Add(v4);
        if (Socket.OSSupportsIPv6)
        {
            try { listeners.Add(Bind(IPAddress.IPv6Loopback, Port)); }
            catch (SocketException e) { Write($"gameserver no IPv6 listener: {e.Message}"); }
        }
        foreach (var l in listeners) loops.Add(AcceptLoop(l));
    }

    private static Socket Bind(IPAddress address, int port)
    {
        var s = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (address.AddressFamily == AddressFamily.InterNetworkV6) s.DualMode = false;
            s.Bind(new IPEndPoint(address, port));
            s.Listen(512);
            return s;
        }
        catch
        {
            s.Dispose();
            throw;
        }
    }

    private async Task AcceptLoop(Socket listener)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket s;
            try { s = await listener.AcceptAsync(stop.Token); }
            catch (Exception) when (stop.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            Admit(s)?.Run();
        }
    }

    /// <summary>A client with its id, or null when the server, the address or the ids are full (the socket is closed then).</summary>
    private Client? Admit(Socket s)
    {
        var address = (s.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        string? refused = null;
        Client? c = null;
        lock (gate)
        {
            var fromThere = perAddress.GetValueOrDefault(address);
            if (clients.Count >= options.MaxConnections) refused = $"the server holds {clients.Count} connections";
            else if (fromThere >= options.MaxConnectionsPerAddress) refused = $"the address holds {fromThere} connections";
            else
            {
                var id = ids.Take();
                if (id == 0) refused = "no free player id";
                else
                {
                    c = new Client(this, s, id, address);
                    clients.Add(c);
                    perAddress[address] = fromThere + 1;
                }
            }
        }
        if (c is not null) return c;
        Write($"gameserver refused address={address} reason={refused}");
        s.Dispose();
        return null;
    }

    private void Ended(Client c, string? reason)
    {
        LeaveRoom(c);
        lock (gate)
        {
            if (clients.Remove(c))
            {
                ids.Release(c.Id);
                if (perAddress[c.From] == 1) perAddress.Remove(c.From);
                else perAddress[c.From]--;
            }
        }
        if (reason is not null) Write($"gameserver disconnect id={c.Id} name={c.Name ?? "-"} reason={reason}");
    }

    private void Queued(long bytes)
    {
        var seen = Interlocked.Read(ref mostQueued);
        while (bytes > seen && Interlocked.CompareExchange(ref mostQueued, bytes, seen) is var was && was != seen) seen = was;
    }

    // ---- the clock ---------------------------------------------------------------------

    private void ScheduleTick(TimeSpan due)
    {
        lock (gate)
        {
            if (stopped) return;
            nextTick = clock.After(due - clock.Elapsed, () => RunTick(due));
        }
    }

    private void RunTick(TimeSpan due)
    {
        try { Tick(); }
        finally
        {
            // A tick that came late does not catch up with a burst: the next one is due a step on, or now.
            var next = due + options.Step;
            var now = clock.Elapsed;
            ScheduleTick(next < now ? now : next);
        }
    }

    private void Tick()
    {
        var lines = new List<string>();
        var late = new List<(Client, string)>();
        lock (gate)
        {
            foreach (var room in rooms.Values.ToList()) Tick(room, lines);
            var now = clock.Elapsed;
            foreach (var c in clients)
                if (c.Overdue(now) is { } why) late.Add((c, why));
        }
        // Outside the gate: dropping leaves the room.
        foreach (var (c, why) in late) c.Drop(why);
        foreach (var l in lines) Write(l);
    }

    private void Write(string line)
    {
        if (options.Log is not { } log) return;
        lock (log) { log.WriteLine(line); log.Flush(); }
    }

    public async ValueTask DisposeAsync()
    {
        lock (gate)
        {
            stopped = true;
            nextTick?.Dispose();
        }
        stop.Cancel();
        foreach (var l in listeners) l.Dispose();
        Client[] all;
        lock (gate) all = [.. clients];
        foreach (var c in all) c.Drop(null);
        try { await Task.WhenAll(loops).WaitAsync(TimeSpan.FromSeconds(5)); }
        catch (Exception) { /* listeners closed under their accepts */ }
        stop.Dispose();
    }
}

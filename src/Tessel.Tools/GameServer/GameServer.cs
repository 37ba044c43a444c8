/*
 * Runs timed board-game rounds for TCP clients on the loopback addresses. GameServer.Start makes
 * the standing rooms, opens the listeners and then starts one accept loop per listener and one
 * tick loop. Each connection becomes a Client whose read loop cuts the byte stream into frames and
 * hands them to Handle, while its write loop sends what Send and Broadcast have queued. The tick
 * loop fills waiting rooms, starts rounds, steps them and closes finished ones. Both paths meet in
 * the rooms dictionary, which is guarded by the gate once the listeners are open. A connection
 * ends through Client.Drop, which leads through Ended to LeaveRoom, so its seat is given up too.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Tessel.Tools.GameServer;

/// <summary>
/// Settings are read while the server runs but can be set only at creation. Levels needs at least
/// one entry as soon as a room is made, because the level is picked by a remainder of its count.
/// </summary>
public sealed record GameServerOptions
{
    /// <summary>A client that sends nothing for this long is disconnected.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Where the server's log lines go (logins, joins, moves, disconnects); none when null.</summary>
    public TextWriter? Log { get; init; }

    /// <summary>Whether moves are logged (bots move twice a second each).</summary>
    public bool LogMoves { get; init; } = true;

    /// <summary>Frames waiting for one client before it counts as not reading and is dropped.</summary>
    public int SendQueueLimit { get; init; } = 1024;

    /// <summary>How often pieces move a tile and the state goes out.</summary>
    public TimeSpan Step { get; init; } = TimeSpan.FromMilliseconds(200);

    /// <summary>How long a new room waits for people before bots take the free seats and the round starts.</summary>
    public TimeSpan FillDelay { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Turned into whole steps, rounded up, when a round starts: 90 s at 200 ms a step is 450
    /// steps, and 1 s at 300 ms is 4.
    /// </summary>
    public TimeSpan RoundLength { get; init; } = TimeSpan.FromSeconds(90);

    /// <summary>The most bots that fill one room (0..3).</summary>
    public int BotsPerRoom { get; init; } = 3;

    /// <summary>The boards new rooms play, in turn: the first room the first level, and so on.</summary>
    public IReadOnlyList<TilesLevel> Levels { get; init; } = [TilesLevel.Open()];

    /// <summary>
    /// Rooms open from the start ("hall-1", …), so the lobby has rooms to join before anyone made
    /// one: each waits, without bots, until a person sits down, and opens again after its round.
    /// </summary>
    public int StandingRooms { get; init; }

    /// <summary>Seed of the bots' choices, so a run can be replayed.</summary>
    public int Seed { get; init; } = 1;
}

/// <summary>
/// The sample game's server, authoritative for Tiles: rooms of up to four players whose pieces it
/// walks and whose tiles it paints (<see cref="TilesRoom"/>), bots that fill the free seats, 90 s
/// rounds and the score at the end. Listens
/// on 127.0.0.1 and ::1 at one port; each client has a reader and a writer on async sockets, so a
/// client that misbehaves (garbage, an oversized frame, silence, not reading) is dropped alone.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly GameServerOptions options;
    private readonly List<Socket> listeners = [];
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Guards rooms, their members and games, the client set and the level counter while the loops
    /// run. Methods marked "Under the gate" expect the caller to hold it; Lock can be entered again
    /// by the same thread.
    /// </summary>
    private readonly Lock gate = new();
    /// <summary>
    /// Keyed by the exact name, so "Hall-1" and "hall-1" are two rooms. Clients keep the name
    /// rather than the Room object, and each use looks it up again.
    /// </summary>
    private readonly Dictionary<string, Room> rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Used by the bots inside the tick, under the gate, since Random is not made for use by
    /// several threads at once.
    /// </summary>
    private readonly Random random;
    private readonly HashSet<Client> clients = [];
    /// <summary>
    /// The accept loops and the tick loop, which DisposeAsync waits for. The clients' own loops are
    /// not in here; they end through Drop.
    /// </summary>
    private readonly List<Task> loops = [];
    /// <summary>
    /// One counter for clients and bots, so a bot's id cannot clash with a person's in the same
    /// room. Messages carry its low 16 bits.
    /// </summary>
    private int nextId;
    /// <summary>
    /// Counts standing rooms and rooms made by a join alike, so both take levels from one rotation.
    /// </summary>
    private int roomsMade;
    private long moves;

    private GameServer(GameServerOptions options)
    {
        this.options = options;
        random = new Random(options.Seed);
    }

    /// <summary>
    /// Pairs a game with the connections that hear about it. Bots have a seat in Game but no entry
    /// in Members, so broadcasts go to people only.
    /// </summary>
    private sealed class Room(string name, TilesLevel level, bool standing = false)
    {
        public bool Standing { get; } = standing;
        public TilesRoom Game { get; } = new(name, level);
        public Dictionary<int, Client> Members { get; } = [];
        /// <summary>
        /// Ticks since the room was made, or since a standing room last had nobody in it. It
        /// decides when the wait for players is over.
        /// </summary>
        public int Age { get; set; }
    }

    public int RoundsPlayed { get; private set; }

    public const string BotGreeting = "来吧! Let's play";

    /// <summary>
    /// Read back from the bound IPv4 socket, so it holds the real port when Start was given 0 and
    /// the system chose one.
    /// </summary>
    public int Port { get; private set; }

    /// <summary>"127.0.0.1:port", the address the player is given.</summary>
    public string Address => $"127.0.0.1:{Port}";

    public bool ListensOnIPv6 => listeners.Any(l => l.AddressFamily == AddressFamily.InterNetworkV6);

    public int ClientCount { get { lock (gate) return clients.Count; } }

    public long Moves => Interlocked.Read(ref moves);

    public static GameServer Start(int port = 0, GameServerOptions? options = null)
    {
        var server = new GameServer(options ?? new GameServerOptions());
        // Comes before Listen, so no client or tick can see the rooms yet and the dictionary can
        // be filled without the gate.
        server.OpenStandingRooms();
        server.Listen(port);
        return server;
    }

    private void OpenStandingRooms()
    {
        for (var i = 1; i <= options.StandingRooms; i++)
        {
            // Levels are taken in turn: with two levels, hall-1 gets the first, hall-2 the second
            // and hall-3 the first again.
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
            // Uses the port the IPv4 socket got, so both addresses share one number. If that fails
            // the server logs it and goes on with IPv4 alone, whereas a failed IPv4 bind makes
            // Start throw.
            try { listeners.Add(Bind(IPAddress.IPv6Loopback, Port)); }
            catch (SocketException e) { Write($"gameserver no IPv6 listener: {e.Message}"); }
        }
        foreach (var l in listeners) loops.Add(AcceptLoop(l));
        loops.Add(TickLoop());
    }

    private async Task TickLoop()
    {
        using var timer = new PeriodicTimer(options.Step);
        try
        {
            while (await timer.WaitForNextTickAsync(stop.Token)) Tick();
        }
        catch (OperationCanceledException) { }
    }

    private void Tick()
    {
        // Lines are gathered under the gate and written after it is released, so a slow log does
        // not hold up the clients during a tick.
        var lines = new List<string>();
        lock (gate)
        {
            // Walks a copy, because ticking a room can remove it from the dictionary or put a new
            // one in its place.
            foreach (var room in rooms.Values.ToList()) Tick(room, lines);
        }
        foreach (var l in lines) Write(l);
    }

    // Under the gate.
    private void Tick(Room room, List<string> lines)
    {
        var game = room.Game;
        var name = game.Name;
        room.Age++;
        if (game.Phase == RoundPhase.Waiting)
        {
            // An open room counts its wait from the first person who sits down.
            if (room.Standing && game.People == 0) { room.Age = 0; return; }
            // Waits on while time remains and seats are free; a full room starts at its next tick.
            // With a 200 ms step and a 3 s delay, 14 ticks make 2.8 s and still wait, and tick 15
            // starts the round.
            if (room.Age * options.Step < options.FillDelay && game.Seated < TilesRoom.MaxPlayers) return;
            // One person in a room for four gets min(3, 3) = 3 bots; three people get min(3, 1) =
            // 1.
            var bots = Math.Min(options.BotsPerRoom, TilesRoom.MaxPlayers - game.Seated);
            for (var i = 0; i < bots; i++)
            {
                var id = Interlocked.Increment(ref nextId);
                game.Add(id, "bot" + id, bot: true);
            }
            game.Start((int)Math.Ceiling(options.RoundLength / options.Step));
            lines.Add($"gameserver round start room={name} players={string.Join(",", game.Players.Select(p => p.Name))}");
            // The roster goes out before the state, because the state names players by slot alone
            // and the roster ties slots to ids and names.
            Broadcast(name, GameProtocol.RosterOf(game));
            Broadcast(name, GameProtocol.StateOf(game, options.Step));
            // A bot greets the room, so a person alone with bots hears from the room chat too.
            if (game.Players.FirstOrDefault(p => p.Bot) is { } greeter)
            {
                var hello = System.Text.Encoding.UTF8.GetBytes(BotGreeting);
                // The id is sent low byte first, as in the other messages: 300 becomes 2C 01.
                Broadcast(name, [GameProtocol.ChatLine, (byte)greeter.Id, (byte)(greeter.Id >> 8), .. hello]);
                lines.Add($"gameserver chat id={greeter.Id} room={name} text={BotGreeting}");
            }
            return;
        }
        foreach (var b in game.Players)
            if (b.Bot && !b.Left) game.Think(b, random);
        // Runs after the bots have thought, and its count feeds the Moves total. The new phase is
        // checked only after the pieces and the state are sent, so clients also get the final
        // board.
        var step = game.Step();
        Interlocked.Add(ref moves, step.Moved);
        if (options.LogMoves)
            foreach (var p in game.Players.Where(p => p.Moved && !p.Left)) lines.Add($"gameserver move id={p.Id} name={p.Name} x={p.X} y={p.Y}");
        foreach (var p in game.Players.Where(p => p.Moved && !p.Left)) Broadcast(name, GameProtocol.PieceOf(p.Id, p.Name, p.X, p.Y));
        Broadcast(name, GameProtocol.StateOf(game, options.Step));
        if (game.Phase != RoundPhase.Over) return;
        RoundsPlayed++;
        lines.Add($"gameserver round over room={name} scores={string.Join(",", game.Ranking.Select(p => $"{p.Name}:{p.Score}" + (p.Left ? "(left)" : "")))}");
        // Must be sent before the room is removed or replaced below, since Broadcast finds its
        // receivers through the name.
        Broadcast(name, GameProtocol.ScoresOf(game));
        // Everyone is back in the lobby: the room's name is free for a new round.
        foreach (var m in room.Members.Values) m.Room = null;
        // The fresh Room has no members and age 0, and keeps the level rather than taking the next
        // in turn. Members had their Room cleared first, or their name would now point to a game
        // they have no seat in.
        if (room.Standing) rooms[name] = new Room(name, game.Level, standing: true);
        else rooms.Remove(name);
    }

    private static Socket Bind(IPAddress address, int port)
    {
        var s = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            // Keeps this socket to IPv6, so it does not also claim the IPv4 side of the port that
            // the other listener holds.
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
            // Turns off the delay that gathers small writes, as most frames here are a few bytes
            // and should leave at once.
            s.NoDelay = true;
            var c = new Client(this, s, Interlocked.Increment(ref nextId));
            // Added before Run, because a client can drop as soon as its loops start, and Ended
            // must find it in the set to remove it.
            lock (gate) clients.Add(c);
            c.Run();
        }
    }

    private void Write(string line)
    {
        if (options.Log is not { } log) return;
        // Locks the writer, not the gate, so lines from different threads stay whole and a log
        // shared with others that lock it stays in order.
        lock (log) { log.WriteLine(line); log.Flush(); }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        foreach (var l in listeners) l.Dispose();
        Client[] all;
        // Copied under the gate and dropped outside the loop over the set, because each Drop
        // removes its client from that set. The null reason keeps shutdown from logging a
        // disconnect line per client.
        lock (gate) all = [.. clients];
        foreach (var c in all) c.Drop(null);
        try { await Task.WhenAll(loops).WaitAsync(TimeSpan.FromSeconds(5)); }
        catch (Exception) { /* listeners closed under their accepts */ }
        stop.Dispose();
    }

    // ---- the game --------------------------------------------------------------------

    private void Handle(Client c, ReadOnlySpan<byte> p)
    {
        // A return means the message was dealt with, even if the answer was an Error. A break, an
        // unknown type or a wrong length falls through to the Drop at the end. The payload has at
        // least one byte, since ReadLoop refuses length 0.
        switch (p[0])
        {
            case GameProtocol.Heartbeat when p.Length == 1:
                c.Send([GameProtocol.Pong]);
                return;
            // Carries the reply length in two bytes and then the seed: 07 04 00 0A asks for 4
            // bytes with seed 10 and gets 87 0B 0C 0D.
            case GameProtocol.Echo when p.Length >= 4:
                var length = BinaryPrimitives.ReadUInt16LittleEndian(p[1..]);
                if (length is < 1 or > GameProtocol.MaxServerPayload) break;
                c.Send(GameProtocol.EchoOf(length, p[3]));
                return;
            // The limit counts UTF-8 bytes, not characters: a name of five Chinese characters of 3
            // bytes each fits in 16, six do not.
            case GameProtocol.Login when p.Length is > 1 and <= GameProtocol.MaxName + 1:
                if (c.Name is not null) { c.Fail(GameProtocol.AlreadyLoggedIn, "already logged in"); return; }
                if (GameProtocol.TextOf(p[1..]) is not { Length: > 0 } name) break;
                c.Name = name;
                Write($"gameserver login id={c.Id} name={name}");
                var welcome = new byte[5];
                welcome[0] = GameProtocol.Welcome;
                BinaryPrimitives.WriteUInt16LittleEndian(welcome.AsSpan(1), (ushort)c.Id);
                welcome[3] = GameProtocol.BoardWidth;
                welcome[4] = GameProtocol.BoardHeight;
                c.Send(welcome);
                return;
            case GameProtocol.Join when p.Length is > 1 and <= GameProtocol.MaxName + 1:
                if (c.Name is null) { c.Fail(GameProtocol.NotLoggedIn, "log in first"); return; }
                if (GameProtocol.TextOf(p[1..]) is not { Length: > 0 } room) break;
                JoinRoom(c, room);
                return;
            case GameProtocol.Move when p.Length == 3:
                // Only where the player wants to go: the server walks the piece there a tile a step.
                bool known, wall = false;
                lock (gate)
                {
                    // Looked up and used under one hold of the gate, so a tick cannot end the
                    // round between finding the game and setting the target.
                    var game = c.Room is { } r && rooms.TryGetValue(r, out var at) ? at.Game : null;
                    known = game is not null && game.Target(c.Id, p[1], p[2]);
                    // On the board but refused: a wall or a hole.
                    wall = !known && game is not null && p[1] < game.Width && p[2] < game.Height;
                }
                // Checked first, because having no room also leaves known false and would
                // otherwise be answered as a bad cell. On a 16 by 10 board, x = 16 gives BadCell,
                // while a refused tile inside the board gives WallTile.
                if (c.Room is null) { c.Fail(GameProtocol.NotInRoom, "join a room first"); return; }
                if (wall) c.Fail(GameProtocol.WallTile, "a wall or hole is there");
                else if (!known) c.Fail(GameProtocol.BadCell, "no such cell");
                return;
            case GameProtocol.ListRooms when p.Length == 1:
                // The gate is held while the message is built, because the Select reads the
                // dictionary only as RoomListOf walks it.
                lock (gate) c.Send(GameProtocol.RoomListOf(rooms.Values.Select(r => r.Game)));
                return;
            case GameProtocol.Chat when p.Length is > 1 and <= GameProtocol.MaxChat + 1:
                if (c.Room is null) { c.Fail(GameProtocol.NotInRoom, "join a room first"); return; }
                if (GameProtocol.TextOf(p[1..]) is not { } text) break;
                // The sender's bytes are passed on as they came, after a 3-byte head of type and
                // id; the decoded text serves the check and the log. The sender gets the line back
                // too.
                var line = new byte[3 + p.Length - 1];
                line[0] = GameProtocol.ChatLine;
                BinaryPrimitives.WriteUInt16LittleEndian(line.AsSpan(1), (ushort)c.Id);
                p[1..].CopyTo(line.AsSpan(3));
                lock (gate) Broadcast(c.Room, line);
                Write($"gameserver chat id={c.Id} room={c.Room} text={text}");
                return;
            case GameProtocol.Leave when p.Length == 1:
                LeaveRoom(c);
                return;
        }
        c.Drop("garbage type=0x" + p[0].ToString("x2") + " length=" + p.Length);
    }

    private void JoinRoom(Client c, string room)
    {
        // Comes before any check, so a join that is then refused still leaves the client outside
        // its former room.
        LeaveRoom(c);
        TilesPlayer seat;
        TilesLevel? made = null;
        lock (gate)
        {
            if (!rooms.TryGetValue(room, out var r))
            {
                rooms[room] = r = new Room(room, options.Levels[roomsMade++ % options.Levels.Count]);
                made = r.Game.Level;
            }
            // Fullness is tested before the phase, so a full room with a running round answers
            // RoomFull, not RoundUnderWay.
            if (r.Game.Seated >= TilesRoom.MaxPlayers) { c.Fail(GameProtocol.RoomFull, "the room is full"); return; }
            if (r.Game.Phase != RoundPhase.Waiting) { c.Fail(GameProtocol.RoundUnderWay, "the round is under way"); return; }
            if (r.Game.Add(c.Id, c.Name!, bot: false) is not { } added) { c.Fail(GameProtocol.RoomFull, "the room is full"); return; }
            seat = added;
            // The joiner becomes a member before the broadcasts below, so it receives its own
            // piece and the roster as well, after Joined, the level and the other pieces.
            r.Members[c.Id] = c;
            c.Room = room;
            c.Send(GameProtocol.WithText(GameProtocol.Joined, room, GameProtocol.MaxName));
            c.Send(GameProtocol.LevelOf(r.Game.Level));
            foreach (var m in r.Game.Players)
                if (m.Id != c.Id) c.Send(GameProtocol.PieceOf(m.Id, m.Name, m.X, m.Y));
            Broadcast(room, GameProtocol.PieceOf(c.Id, c.Name!, seat.X, seat.Y));
            Broadcast(room, GameProtocol.RosterOf(r.Game));
        }
        if (made is not null) Write($"gameserver room {room} level={made.Id} name={made.Name} md5={made.DigestHex}");
        Write($"gameserver join id={c.Id} name={c.Name} room={room} x={seat.X} y={seat.Y}");
    }

    private void LeaveRoom(Client c)
    {
        string? left;
        lock (gate)
        {
            left = c.Room;
            // Makes the call harmless for a client that sits nowhere, which JoinRoom and Ended
            // rely on as they call it without checking.
            if (left is null || !rooms.TryGetValue(left, out var r)) return;
            // Removed before the broadcast, so the Gone message reaches those who stay and not the
            // one who left.
            r.Members.Remove(c.Id);
            r.Game.Remove(c.Id);
            c.Room = null;
            var gone = new byte[3];
            gone[0] = GameProtocol.Gone;
            BinaryPrimitives.WriteUInt16LittleEndian(gone.AsSpan(1), (ushort)c.Id);
            Broadcast(left, gone);
            // Bots do not play on for nobody: the next step ends the round with the scores so far.
            if (r.Game.People == 0)
            {
                // A running round is only marked here and its room stays until the next tick
                // reports the scores. A waiting room without people goes at once, unless it is a
                // standing one.
                if (r.Game.Phase == RoundPhase.Playing) r.Game.End();
                else if (!r.Standing) rooms.Remove(left);
            }
            else Broadcast(left, GameProtocol.RosterOf(r.Game));
        }
        Write($"gameserver leave id={c.Id} name={c.Name} room={left}");
    }

    // Under the gate.
    private void Broadcast(string room, byte[] payload)
    {
        if (!rooms.TryGetValue(room, out var r)) return;
        // Built once and shared by all members' queues, so a frame must not be changed after it is
        // handed over.
        var frame = GameProtocol.ServerFrame(payload);
        foreach (var m in r.Members.Values) m.SendFrame(frame);
    }

    private void Ended(Client c, string? reason)
    {
        LeaveRoom(c);
        lock (gate) clients.Remove(c);
        if (reason is not null) Write($"gameserver disconnect id={c.Id} name={c.Name ?? "-"} reason={reason}");
    }

    private sealed class Client(GameServer server, Socket socket, int id)
    {
        private readonly Channel<byte[]> outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(server.options.SendQueueLimit) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
        private readonly CancellationTokenSource ended = new();
        private int dropped;

        public int Id { get; } = id;
        public string? Name { get; set; }
        public string? Room { get; set; }

        public void Run()
        {
            _ = ReadLoop();
            _ = WriteLoop();
        }

        public void Send(byte[] payload) => SendFrame(GameProtocol.ServerFrame(payload));

        public void SendFrame(byte[] frame)
        {
            // Not under the caller's lock: dropping leaves the room, which a broadcast is walking.
            if (!outgoing.Writer.TryWrite(frame) && Volatile.Read(ref dropped) == 0) _ = Task.Run(() => Drop("not reading"));
        }

        /// <summary>
        /// Builds type and text first, cut at 100 bytes, then slips the code in behind the type:
        /// BadCell with "no such cell" gives 8F 03 and 12 text bytes.
        /// </summary>
        public void Fail(byte code, string text)
        {
            var p = GameProtocol.WithText(GameProtocol.Error, text, 100);
            Send([p[0], code, .. p.AsSpan(1)]);
        }

        public void Drop(string? reason)
        {
            // The read loop, the write loop and DisposeAsync can all get here; the first caller
            // does the work and its reason is the one logged. The exchange makes that choice
            // atomic.
            if (Interlocked.Exchange(ref dropped, 1) != 0) return;
            outgoing.Writer.TryComplete();
            // Cancelled before the socket is disposed, so the loops' catch blocks can tell this
            // close from a lost connection.
            ended.Cancel();
            socket.Dispose();
            server.Ended(this, reason);
        }

        private async Task ReadLoop()
        {
            var header = new byte[2];
            // Reused for each frame, so Handle must copy whatever outlives the call, as it does
            // for names and chat lines.
            var body = new byte[GameProtocol.MaxClientPayload];
            try
            {
                while (true)
                {
                    if (!await Fill(header)) { Drop("closed"); return; }
                    var n = BinaryPrimitives.ReadUInt16LittleEndian(header);
                    // Must come before the slice below: a header can claim up to 65535 bytes, but
                    // the buffer holds 254.
                    if (n == 0 || n > GameProtocol.MaxClientPayload) { Drop("frame length " + n + " outside 1.." + GameProtocol.MaxClientPayload); return; }
                    if (!await Fill(body.AsMemory(0, n))) { Drop("closed inside a frame"); return; }
                    server.Handle(this, body.AsSpan(0, n));
                    if (Volatile.Read(ref dropped) != 0) return;
                }
            }
            catch (OperationCanceledException) when (!ended.IsCancellationRequested)
            {
                // Reached when a receive was cancelled although the client has not ended, which
                // leaves the idle timer as the cause.
                Drop($"silent for {server.options.IdleTimeout.TotalSeconds:0.###} s");
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                Drop(ended.IsCancellationRequested ? null : "lost: " + e.Message);
            }
        }

        // Reads exactly the buffer's length; false at the end of the stream. Each read waits at most the idle time.
        private async Task<bool> Fill(Memory<byte> buffer)
        {
            var got = 0;
            while (got < buffer.Length)
            {
                // A new source for each receive, so the idle time starts again whenever bytes
                // arrive. It is linked to ended, so Drop also wakes a waiting read.
                using var idle = CancellationTokenSource.CreateLinkedTokenSource(ended.Token);
                idle.CancelAfter(server.options.IdleTimeout);
                var n = await socket.ReceiveAsync(buffer[got..], SocketFlags.None, idle.Token);
                // Zero bytes means the peer closed its side. TCP may also deliver less than asked,
                // such as one byte of a header, and then the loop reads the rest.
                if (n == 0) return false;
                got += n;
            }
            return true;
        }

        private async Task WriteLoop()
        {
            try
            {
                await foreach (var frame in outgoing.Reader.ReadAllAsync(ended.Token))
                {
                    // A send may take only part of a frame, so the rest goes out before the next
                    // frame is fetched; otherwise the receiver would lose the frame boundaries.
                    var sent = 0;
                    while (sent < frame.Length) sent += await socket.SendAsync(frame.AsMemory(sent), SocketFlags.None, ended.Token);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                if (!ended.IsCancellationRequested) Drop("lost: " + e.Message);
            }
        }
    }
}

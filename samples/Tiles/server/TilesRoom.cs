namespace Tiles.Server;

public enum RoundPhase : byte
{
    Waiting = 0,
    Playing = 1,
    Over = 2,
}

/// <summary>One seat of a room: a person over a connection or a bot the server plays.</summary>
public sealed class TilesPlayer(int id, string name, bool bot, int slot)
{
    public int Id { get; } = id;
    public string Name { get; } = name;
    public bool Bot { get; } = bot;

    /// <summary>1..4: the colour and the mark on the board's tiles.</summary>
    public int Slot { get; } = slot;

    public int X { get; set; }
    public int Y { get; set; }
    public int TargetX { get; set; }
    public int TargetY { get; set; }
    public int Score { get; set; }

    /// <summary>Disconnected or gone during the round: off the board, its tiles still count.</summary>
    public bool Left { get; set; }

    /// <summary>Whether the last step moved the piece (a bot that stood still picks a new way).</summary>
    public bool Moved { get; set; }

    public bool AtTarget => X == TargetX && Y == TargetY;
}

/// <summary>What one step changed: pieces that moved, and tiles taken from another player.</summary>
public readonly record struct StepResult(int Moved, int Captured, int Bumps);

/// <summary>
/// The rules of Tiles for one room, without sockets or clocks so they can be stepped by hand:
/// each piece walks one tile a step towards the tile its player asked for (columns first, then
/// rows) and paints every tile it enters in its colour, taking it from whoever had it. A piece does
/// not enter a tile another piece stands on; two pieces that would enter the same tile in the
/// same step both stay where they are. The score is the number of tiles in a player's colour.
/// </summary>
public sealed class TilesRoom
{
    public const int MaxPlayers = 4;

    private readonly List<TilesPlayer> players = [];

    // Reused by every step's way-finding: distances to a piece's tile and the search's queue.
    private readonly int[] distance;
    private readonly int[] queue;

    public TilesRoom(string name, int width = GameProtocol.BoardWidth, int height = GameProtocol.BoardHeight)
        : this(name, TilesLevel.Open(width, height)) { }

    public TilesRoom(string name, TilesLevel level)
    {
        Name = name;
        Level = level;
        Width = level.Width;
        Height = level.Height;
        Tiles = new byte[Width * Height];
        distance = new int[Width * Height];
        queue = new int[Width * Height];
    }

    public string Name { get; }

    /// <summary>The board the room plays: its walls, holes and start tiles.</summary>
    public TilesLevel Level { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The slot (1..4) whose colour each tile has, row by row from the top left; 0 for none.</summary>
    public byte[] Tiles { get; }

    public RoundPhase Phase { get; private set; }

    /// <summary>Steps left in the round.</summary>
    public int StepsLeft { get; private set; }

    /// <summary>Every seat, in slot order; those who left during the round stay for the scores.</summary>
    public IReadOnlyList<TilesPlayer> Players => players;

    public int Seated => players.Count(p => !p.Left);
    public int People => players.Count(p => !p.Left && !p.Bot);

    public TilesPlayer? Find(int id) => players.FirstOrDefault(p => p.Id == id && !p.Left);

    /// <summary>Seats a player in the lowest free slot, in its corner; null when the room is full or playing.</summary>
    public TilesPlayer? Add(int id, string name, bool bot)
    {
        if (Phase != RoundPhase.Waiting || players.Count >= MaxPlayers) return null;
        var slot = 1;
        while (players.Any(p => p.Slot == slot)) slot++;
        var (x, y) = Corner(slot);
        var p = new TilesPlayer(id, name, bot, slot) { X = x, Y = y, TargetX = x, TargetY = y };
        players.Add(p);
        players.Sort((a, b) => a.Slot.CompareTo(b.Slot));
        return p;
    }

    /// <summary>Where the level starts a slot; on the open board slot 1 top left, 2 bottom right, 3 top right, 4 bottom left.</summary>
    public (int X, int Y) Corner(int slot) => Level.Start(slot);

    /// <summary>Takes a player out: before the round its seat frees up, during it the piece leaves the board.</summary>
    public void Remove(int id)
    {
        var p = Find(id);
        if (p is null) return;
        if (Phase == RoundPhase.Playing) p.Left = true;
        else players.Remove(p);
    }

    /// <summary>Where the player wants to go; false for a tile off the board, a wall or a hole.</summary>
    public bool Target(int id, int x, int y)
    {
        if (Level.Blocked(x, y)) return false;
        if (Find(id) is { } p) (p.TargetX, p.TargetY) = (x, y);
        return true;
    }

    public void Start(int steps)
    {
        Phase = RoundPhase.Playing;
        StepsLeft = steps;
        Array.Clear(Tiles);
        // A tile asked for while waiting stands: the piece sets off with the first step.
        foreach (var p in players) Tiles[p.X + p.Y * Width] = (byte)p.Slot;
        Count();
    }

    /// <summary>One step of the round; the round is over when no steps are left.</summary>
    public StepResult Step()
    {
        if (Phase != RoundPhase.Playing) return default;
        var on = players.Where(p => !p.Left).ToList();
        var next = new (int X, int Y)[on.Count];
        for (var i = 0; i < on.Count; i++)
        {
            var p = on[i];
            p.Moved = false;
            next[i] = p.AtTarget ? (p.X, p.Y) : NextTile(p);
        }
        int moved = 0, captured = 0, bumps = 0;
        for (var i = 0; i < on.Count; i++)
        {
            var p = on[i];
            if (next[i] == (p.X, p.Y)) continue;
            var blocked = false;
            for (var j = 0; j < on.Count && !blocked; j++)
            {
                if (j == i) continue;
                // Occupied at the start of the step, or wanted by another piece in the same step.
                blocked = (on[j].X, on[j].Y) == next[i] || next[j] == next[i];
            }
            if (blocked) { bumps++; continue; }
            (p.X, p.Y) = next[i];
            p.Moved = true;
            moved++;
        }
        foreach (var p in on.Where(p => p.Moved))
        {
            ref var tile = ref Tiles[p.X + p.Y * Width];
            if (tile != 0 && tile != p.Slot) captured++;
            tile = (byte)p.Slot;
        }
        Count();
        if (--StepsLeft <= 0) Phase = RoundPhase.Over;
        return new StepResult(moved, captured, bumps);
    }

    /// <summary>
    /// The piece's next tile on a shortest way to its tile around walls and holes (other pieces do
    /// not count): the column move when it is on one, else the row move, else any; where it
    /// stands when no way leads there. On an open board this is columns first, then rows.
    /// </summary>
    private (int X, int Y) NextTile(TilesPlayer p)
    {
        Array.Fill(distance, -1);
        int head = 0, tail = 0, goal = p.TargetX + p.TargetY * Width, from = p.X + p.Y * Width;
        distance[goal] = 0;
        queue[tail++] = goal;
        while (head < tail && distance[from] < 0)
        {
            var i = queue[head++];
            int x = i % Width, y = i / Width;
            Visit(x + 1, y, distance[i] + 1, ref tail);
            Visit(x - 1, y, distance[i] + 1, ref tail);
            Visit(x, y + 1, distance[i] + 1, ref tail);
            Visit(x, y - 1, distance[i] + 1, ref tail);
        }
        var want = distance[from] - 1;
        if (want < 0) return (p.X, p.Y);
        int dx = Math.Sign(p.TargetX - p.X), dy = Math.Sign(p.TargetY - p.Y);
        if (dx != 0 && DistanceAt(p.X + dx, p.Y) == want) return (p.X + dx, p.Y);
        if (dy != 0 && DistanceAt(p.X, p.Y + dy) == want) return (p.X, p.Y + dy);
        foreach (var (nx, ny) in (ReadOnlySpan<(int, int)>)[(p.X + 1, p.Y), (p.X - 1, p.Y), (p.X, p.Y + 1), (p.X, p.Y - 1)])
            if (DistanceAt(nx, ny) == want) return (nx, ny);
        return (p.X, p.Y);
    }

    private void Visit(int x, int y, int d, ref int tail)
    {
        if (Level.Blocked(x, y)) return;
        var i = x + y * Width;
        if (distance[i] >= 0) return;
        distance[i] = d;
        queue[tail++] = i;
    }

    private int DistanceAt(int x, int y) => Level.Blocked(x, y) ? -1 : distance[x + y * Width];

    /// <summary>Ends the round early (no person is left to play it).</summary>
    public void End() => Phase = RoundPhase.Over;

    /// <summary>The seats by score, highest first; ties by slot.</summary>
    public IEnumerable<TilesPlayer> Ranking => players.OrderByDescending(p => p.Score).ThenBy(p => p.Slot);

    /// <summary>
    /// A new way for a bot that reached its tile or was bumped: a straight run of 2..5 tiles,
    /// mostly towards tiles that are not its colour yet.
    /// </summary>
    public void Think(TilesPlayer bot, Random random)
    {
        if (!bot.AtTarget && bot.Moved) return;
        var best = (X: bot.X, Y: bot.Y, Gain: -1);
        for (var tries = 0; tries < 4; tries++)
        {
            var (dx, dy) = random.Next(4) switch { 0 => (1, 0), 1 => (-1, 0), 2 => (0, 1), _ => (0, -1) };
            var run = random.Next(2, 6);
            int x = bot.X, y = bot.Y, gain = 0;
            for (var k = 0; k < run; k++)
            {
                if (Level.Blocked(x + dx, y + dy)) break;
                x += dx;
                y += dy;
                if (Tiles[x + y * Width] != bot.Slot) gain++;
            }
            if (gain > best.Gain && (x, y) != (bot.X, bot.Y)) best = (x, y, gain);
        }
        (bot.TargetX, bot.TargetY) = (best.X, best.Y);
    }

    private void Count()
    {
        foreach (var p in players) p.Score = 0;
        foreach (var t in Tiles)
            if (t != 0 && players.FirstOrDefault(p => p.Slot == t) is { } owner) owner.Score++;
    }
}

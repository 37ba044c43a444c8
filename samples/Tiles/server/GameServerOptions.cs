using Tessel.Engine;

namespace Tiles.Server;

public sealed record GameServerOptions
{
    /// <summary>A client that sends nothing between frames for this long is disconnected.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A frame that has begun must end within this long; a client that trickles one is
    /// disconnected. A client frame is at most 256 bytes, so any live connection sends it at once.
    /// </summary>
    public TimeSpan FrameTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Where the server's log lines go (logins, joins, moves, disconnects); none when null.</summary>
    public TextWriter? Log { get; init; }

    /// <summary>Whether moves are logged (bots move twice a second each).</summary>
    public bool LogMoves { get; init; } = true;

    /// <summary>
    /// Bytes waiting for one client before it counts as not reading and is dropped: what the
    /// player's own receive ring holds (128 slots of 32 KiB), so a player that reads is never near it.
    /// </summary>
    public long SendQueueBytes { get; init; } = 4 << 20;

    /// <summary>Connections the server holds at once; one more is closed as it comes.</summary>
    public int MaxConnections { get; init; } = 1024;

    /// <summary>Connections from one address at once.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 256;

    /// <summary>How often pieces move a tile and the state goes out; the time limits are checked as often.</summary>
    public TimeSpan Step { get; init; } = TimeSpan.FromMilliseconds(200);

    /// <summary>How long a new room waits for people before bots take the free seats and the round starts.</summary>
    public TimeSpan FillDelay { get; init; } = TimeSpan.FromSeconds(3);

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

    /// <summary>What the steps and the time limits run on; tests step a <see cref="ManualClock"/>.</summary>
    public IClock Clock { get; init; } = new SystemClock();
}

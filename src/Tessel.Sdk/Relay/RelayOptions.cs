using Tessel.Engine;

namespace Tessel.Sdk.Relay;

/// <summary>How a relay runs, and what one peer may cost it.</summary>
public sealed record RelayOptions
{
    /// <summary>Port on 127.0.0.1; 0 takes a free one.</summary>
    public int Port { get; init; }

    /// <summary>
    /// Null (the default): request ids are random 64-bit values, so nobody finds a message by
    /// counting. Set, they count up from it, which tests use to reach the top of the range.
    /// </summary>
    public ulong? FirstRequestId { get; init; }

    /// <summary>Where voice files are also written (as id.wav); none keeps them in memory only.</summary>
    public string? VoiceDirectory { get; init; }

    /// <summary>
    /// Rooms only the listed users may join (room → user ids); every other room is open to all,
    /// as the sample's "world" is.
    /// </summary>
    public IReadOnlyDictionary<string, IReadOnlySet<string>> ClosedRooms { get; init; } = new Dictionary<string, IReadOnlySet<string>>();

    /// <summary>The longest line read; a peer that sends more without a newline is disconnected.</summary>
    public int MaxLine { get; init; } = RelayLines.MaxLine;

    /// <summary>A line that has begun must end within this long.</summary>
    public TimeSpan LineTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Bytes waiting for one member before it counts as fallen behind and is dropped: two lines at the cap.</summary>
    public long MaxBacklog { get; init; } = 2L * RelayLines.MaxLine;

    /// <summary>Connections held at once; one more is closed as it comes.</summary>
    public int MaxConnections { get; init; } = 64;

    /// <summary>Rooms one user may be in at once.</summary>
    public int MaxRoomsPerUser { get; init; } = 32;

    /// <summary>Bytes of voice messages kept; past it the oldest go.</summary>
    public long VoiceStoreBytes { get; init; } = 64L << 20;

    /// <summary>What the time bounds run on; tests step a <see cref="ManualClock"/>.</summary>
    public IClock Clock { get; init; } = new SystemClock();
}

using Tessel.Shell.Net;

namespace Tessel.Shell.Update;

/// <summary>How the installer of a host paces and bounds its work; a host service, defaults when absent.</summary>
public sealed class InstallerOptions
{
    public static InstallerOptions Default { get; } = new();

    public RetryPolicy Retry { get; init; } = RetryPolicy.Default;

    /// <summary>Milliseconds to a response and for each read of a body.</summary>
    public int DownloadTimeout { get; init; } = HttpDownloader.DefaultTimeout;

    /// <summary>Downloads of content files at once.</summary>
    public int ParallelDownloads { get; init; } = 8;

    /// <summary>Real time the manifest comparison works before it gives a frame back.</summary>
    public TimeSpan ComparisonSlice { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Free bytes of the volume that holds a directory; the volume's own count when null.</summary>
    public Func<string, long>? FreeSpace { get; init; }

    /// <summary>
    /// Space kept free beyond the update itself: a replaced file needs room for its new copy
    /// while the old one is still there, and the log must go on.
    /// </summary>
    public long SpaceMargin { get; init; } = 8L << 20;

    /// <summary>How often a full volume is looked at again.</summary>
    public TimeSpan SpacePollInterval { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The free bytes of <paramref name="directory"/>'s volume, by <see cref="FreeSpace"/> or the system.</summary>
    public long FreeBytes(string directory) => FreeSpace?.Invoke(directory) ?? new DriveInfo(directory).AvailableFreeSpace;

    /// <summary>
    /// Called at named points of the installer's work (<see cref="Checkpoints"/>); tests stop or
    /// kill the player there instead of guessing a moment.
    /// </summary>
    public Action<string>? Checkpoint { get; init; }
}

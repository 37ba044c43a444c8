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
}

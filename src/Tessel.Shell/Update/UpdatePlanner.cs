using Tessel.Shell.Content;

namespace Tessel.Shell.Update;

/// <summary>What the version check decided.</summary>
public enum UpdateDecision
{
    /// <summary>Package and resources are current: the game starts.</summary>
    UpToDate,

    /// <summary>The package is current, the resources differ: the changed files are fetched.</summary>
    UpdateResources,

    /// <summary>The package differs and this platform can replace it: the new package is fetched and handed to the system.</summary>
    ReplacePackage,

    /// <summary>The package differs and this platform cannot replace it: the installer stops.</summary>
    PackageOutdated,
}

/// <summary>What the comparison does with one entry of the server's manifest.</summary>
public enum FileAction
{
    Keep,
    Download,

    /// <summary>A stale on-demand file: deleted now, fetched again when it is needed.</summary>
    DeleteStale,
}

/// <summary>
/// The installer's decisions, without files, network or scene: version texts and manifest entries
/// in, decisions out. Versions compare as text after trimming and lower-casing; there is no order
/// between versions, any difference counts.
/// </summary>
public static class UpdatePlanner
{
    public static UpdateDecision Decide(string localPackage, string localResource, string remotePackage, string remoteResource, bool canReplacePackage)
    {
        if (remotePackage != localPackage) return canReplacePackage ? UpdateDecision.ReplacePackage : UpdateDecision.PackageOutdated;
        return remoteResource == localResource ? UpdateDecision.UpToDate : UpdateDecision.UpdateResources;
    }

    /// <summary>
    /// True when the installed package is another package version than the one that wrote the
    /// external storage root: what the old version downloaded is discarded.
    /// </summary>
    public static bool MustClearExternalStorage(string? shippedVersion, string? localVersion) =>
        !string.IsNullOrEmpty(shippedVersion) && !string.IsNullOrEmpty(localVersion)
        && VersionText.Field(shippedVersion, 0) != VersionText.Field(localVersion, 0);

    /// <summary>
    /// The action for one server entry. <paramref name="localDigest"/> is the MD5 of the local file
    /// when it exists (null when it exists but cannot be read, which counts as different);
    /// <paramref name="shipped"/> is the package's entry of that name. The package's digest is
    /// trusted: a shipped file is not hashed.
    /// </summary>
    public static FileAction ActionFor(FileHash remote, bool onDemand, bool localExists, string? localDigest, FileHash? shipped)
    {
        if (localExists)
        {
            if (localDigest == remote.Md5) return FileAction.Keep;
            return onDemand ? FileAction.DeleteStale : FileAction.Download;
        }
        if (onDemand) return FileAction.Keep;
        return shipped is not null && shipped.Md5 == remote.Md5 ? FileAction.Keep : FileAction.Download;
    }
}

/// <summary>The outcome of comparing the server's manifest with the device: what to fetch, in manifest order, and how much.</summary>
public sealed class UpdatePlan
{
    private readonly List<string> downloads = [];
    private readonly List<string> staleOnDemand = [];

    public IReadOnlyList<string> Downloads => downloads;
    public IReadOnlyList<string> StaleOnDemand => staleOnDemand;

    /// <summary>The sum of the server's sizes of the files to fetch.</summary>
    public long DownloadSize { get; private set; }

    public void Add(string name, FileHash remote, FileAction action)
    {
        switch (action)
        {
            case FileAction.Download:
                downloads.Add(name);
                DownloadSize += remote.Size;
                break;
            case FileAction.DeleteStale:
                staleOnDemand.Add(name);
                break;
        }
    }
}

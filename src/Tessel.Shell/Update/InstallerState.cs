namespace Tessel.Shell.Update;

/// <summary>
/// Where the installer is. Each state runs in one resumption of the installer's routine and
/// names the next; the last three end it.
/// </summary>
public enum InstallerState
{
    /// <summary>Waits, without a time limit, until the device can reach a network.</summary>
    WaitForNetwork,

    /// <summary>Decides whether this host checks for updates at all, and discards what an older package version downloaded.</summary>
    ClearOldPackageFiles,

    /// <summary>Deletes partial downloads, takes the shipped package version and reads the local version file.</summary>
    ReadLocalVersion,

    /// <summary>Shows the local version and takes its resource version.</summary>
    ShowLocalVersion,

    FetchRemoteVersion,

    RemoteVersionFetched,

    /// <summary>Takes the remote versions and reads the package's manifest and the on-demand list.</summary>
    ReadLists,

    /// <summary>Compares the versions: start the game, update the resources, or replace the package.</summary>
    Decide,

    /// <summary>Starts comparing the server's manifest with the device's files.</summary>
    CompareFiles,

    WaitForComparison,

    DownloadFiles,

    DownloadsComplete,

    /// <summary>Writes the remote version as the local one: the update's commit mark, written only now that every file has arrived.</summary>
    CommitVersion,

    /// <summary>The world was started (nothing to update, a development host, or the update is complete).</summary>
    Finished,

    /// <summary>The new package went to the system's installer; the game does not start.</summary>
    PackageHandedOver,

    /// <summary>Stopped with a status line on the screen; the game does not start.</summary>
    Stopped,
}

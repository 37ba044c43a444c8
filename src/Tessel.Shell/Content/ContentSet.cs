namespace Tessel.Shell.Content;

/// <summary>
/// The names of a content set, shared by the installer on the device and by `tessel publish`:
/// under the content server's base URL the version file, the manifest and the on-demand list,
/// every content file under <see cref="ContentFolder"/>, application packages under
/// <see cref="PackageFolder"/>.
/// </summary>
public static class ContentSet
{
    public const string VersionFile = "version.txt";
    public const string Manifest = "files.txt";
    public const string OnDemandList = "dlc.txt";

    /// <summary>The directory of content files on the server; also the name of the bundle manifest.</summary>
    public const string ContentFolder = "ABWorld";

    /// <summary>The directory of application packages on a development server.</summary>
    public const string PackageFolder = "apk";

    /// <summary>The suffix of a download in progress; the installer deletes such leftovers at start.</summary>
    public const string PartialSuffix = ".downloading";

    /// <summary>The directory of the run logs in the storage root.</summary>
    public const string LogFolder = "log";

    /// <summary>File names the installer writes into the storage root itself; no content file may take one.</summary>
    public static IReadOnlyList<string> ControlFiles { get; } = [VersionFile, Manifest, OnDemandList];

    /// <summary>The integrity record of the manifest and the on-demand list, beside them on the server.</summary>
    public const string ManifestRecord = "manifest.json";

    /// <summary>
    /// True for a name the device keeps for itself: a control file (the version file is the commit
    /// mark of an update), a partial download, a file of the log directory, or an application
    /// package the installer downloads into the root. A manifest naming one is refused.
    /// </summary>
    public static bool IsReservedName(string name) =>
        ControlFiles.Contains(name, StringComparer.OrdinalIgnoreCase)
        || name.EndsWith(PartialSuffix, StringComparison.OrdinalIgnoreCase)
        || name.Equals(Files.OwnedFolder.MarkerName, StringComparison.OrdinalIgnoreCase)
        || name.StartsWith(LogFolder + "/", StringComparison.OrdinalIgnoreCase)
        || !name.Contains('/') && name.EndsWith(".apk", StringComparison.OrdinalIgnoreCase);

    /// <summary>The package file a device asks for: "{identifier}_{package version}.apk".</summary>
    public static string PackageFileName(string identifier, string packageVersion) => $"{identifier}_{packageVersion}.apk";
}

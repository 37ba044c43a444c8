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

    /// <summary>File names the installer writes into the storage root itself; no content file may take one.</summary>
    public static IReadOnlyList<string> ControlFiles { get; } = [VersionFile, Manifest, OnDemandList];

    /// <summary>True for a name the device keeps for itself: a control file, or a partial download.</summary>
    public static bool IsReservedName(string name) =>
        ControlFiles.Contains(name) || name.EndsWith(PartialSuffix, StringComparison.Ordinal);

    /// <summary>The package file a device asks for: "{identifier}_{package version}.apk".</summary>
    public static string PackageFileName(string identifier, string packageVersion) => $"{identifier}_{packageVersion}.apk";
}

using Tessel.Engine;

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
    /// mark of an update), a partial download, a file of the log directory or of the shell's own
    /// state, or an application package the installer downloads into the root. Compared in the
    /// normal form of <paramref name="folding"/> and in any case of letters, so that no spelling of
    /// such a name passes; a name without a normal form is reserved too. A manifest naming one is refused.
    /// </summary>
    public static bool IsReservedName(string name, FileNameFolding folding)
    {
        var normal = FileNames.NormalForm(name, folding);
        if (normal is null) return true;
        return ControlFiles.Contains(normal, StringComparer.OrdinalIgnoreCase)
            || normal.EndsWith(PartialSuffix, StringComparison.OrdinalIgnoreCase)
            || normal.Equals(Files.OwnedFolder.MarkerName, StringComparison.OrdinalIgnoreCase)
            || normal.StartsWith(LogFolder + "/", StringComparison.OrdinalIgnoreCase)
            || normal.StartsWith(StateFolder + "/", StringComparison.OrdinalIgnoreCase)
            || !normal.Contains('/') && normal.EndsWith(".apk", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The directory of what the shell remembers between runs in the storage root (it survives a package change, as the log does).</summary>
    public const string StateFolder = ".tessel";

    /// <summary>The package file a device asks for: "{identifier}_{package version}.apk".</summary>
    public static string PackageFileName(string identifier, string packageVersion) => $"{identifier}_{packageVersion}.apk";
}

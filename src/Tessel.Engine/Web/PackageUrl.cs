namespace Tessel.Engine;

/// <summary>
/// URLs of files inside a package file (a zip), the form under which a simulated Android exposes
/// its shipped files: "jar:file:///path/base.apk!/assets/version.txt".
/// </summary>
public static class PackageUrl
{
    public const string Scheme = "jar:";
    private const string Separator = "!/";

    /// <summary>The URL of <paramref name="entry"/> (a "/"-separated name) in the zip at <paramref name="packageFile"/>.</summary>
    public static string For(string packageFile, string entry) =>
        Scheme + new Uri(Path.GetFullPath(packageFile)).AbsoluteUri + Separator + entry.TrimStart('/');

    public static bool IsPackageUrl(string url) => url.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase);

    /// <summary>Splits a package URL into the zip's path and the entry name; false for anything else.</summary>
    public static bool TryParse(string url, out string packageFile, out string entry)
    {
        packageFile = "";
        entry = "";
        if (!IsPackageUrl(url)) return false;
        var rest = url[Scheme.Length..];
        var bang = rest.IndexOf(Separator, StringComparison.Ordinal);
        if (bang <= 0) return false;
        if (!Uri.TryCreate(rest[..bang], UriKind.Absolute, out var fileUri) || !fileUri.IsFile) return false;
        packageFile = fileUri.LocalPath;
        entry = Uri.UnescapeDataString(rest[(bang + Separator.Length)..]);
        // Entry names in a zip never contain empty or relative segments.
        entry = string.Join('/', entry.Split('/', StringSplitOptions.RemoveEmptyEntries));
        return entry.Length > 0;
    }
}

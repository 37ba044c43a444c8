namespace Tessel.Engine;

/// <summary>
/// Fonts installed on the machine, found by name ("DejaVu Sans", "DejaVuSans-Bold"): the file
/// name is compared without case, spaces, hyphens or underscores. The name only ever matches
/// file names found under the system's font folders; it never becomes a path.
/// </summary>
public static class OsFonts
{
    // A font folder with more files than this is not searched further (a tree of fonts on a network share).
    private const int MaxFiles = 20_000;
    private static readonly string[] Extensions = [".ttf", ".otf", ".ttc", ".otc"];

    public static IEnumerable<string> Folders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            yield return Path.Join(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts");
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts";
            yield return "/Library/Fonts";
            yield return Path.Join(home, "Library", "Fonts");
        }
        else
        {
            yield return "/usr/share/fonts";
            yield return "/usr/local/share/fonts";
            yield return Path.Join(home, ".local", "share", "fonts");
            yield return Path.Join(home, ".fonts");
        }
    }

    /// <summary>The file of the first font whose name matches, or null.</summary>
    public static string? Find(string name, IEnumerable<string>? folders = null)
    {
        var wanted = Fold(name);
        if (wanted.Length == 0) return null;
        var seen = 0;
        foreach (var folder in folders ?? Folders())
        {
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) continue;
            IEnumerable<string> files;
            try { files = Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 }); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (var file in files)
            {
                if (++seen > MaxFiles) return null;
                if (!Extensions.Contains(Path.GetExtension(file).ToLowerInvariant())) continue;
                if (Fold(Path.GetFileNameWithoutExtension(file)) == wanted) return file;
            }
        }
        return null;
    }

    private static string Fold(string name) =>
        string.Concat(name.Where(c => c is not (' ' or '-' or '_'))).ToLowerInvariant();
}

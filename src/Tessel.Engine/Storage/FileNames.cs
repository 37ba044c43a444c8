namespace Tessel.Engine;

/// <summary>How a file system tells two names apart.</summary>
public enum FileNameFolding
{
    /// <summary>Byte for byte (Linux).</summary>
    Exact,

    /// <summary>Letters without case (macOS, iOS, Android's shared storage).</summary>
    IgnoreCase,

    /// <summary>Without case, and a segment's trailing dots and blanks dropped ("a.txt." opens "a.txt").</summary>
    Windows,
}

/// <summary>
/// The one form in which names from outside (manifest entries, the on-demand list, published files)
/// are compared: a name has several spellings on disk, and a check made on one spelling is dodged
/// by another ("./version.txt", "VERSION.TXT" where case does not count).
/// </summary>
public static class FileNames
{
    private static readonly char[] Separators = ['/', '\\'];

    /// <summary>How the file system of the running platform folds names.</summary>
    public static FileNameFolding PlatformFolding { get; } =
        OperatingSystem.IsWindows() ? FileNameFolding.Windows
        : OperatingSystem.IsMacOS() || OperatingSystem.IsIOS() || OperatingSystem.IsAndroid() ? FileNameFolding.IgnoreCase
        : FileNameFolding.Exact;

    /// <summary>
    /// Segments split at both separators, each folded as <paramref name="folding"/> folds it, joined
    /// by "/". Null when a segment is empty, "." or "..", or folds to nothing: such a name has other
    /// spellings, or none, and is never a content file's name.
    /// </summary>
    public static string? NormalForm(string? name, FileNameFolding folding)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var segments = name.Split(Separators);
        for (var i = 0; i < segments.Length; i++)
        {
            var segment = segments[i];
            if (segment is "" or "." or "..") return null;
            if (folding == FileNameFolding.Windows) segment = segment.TrimEnd('.', ' ');
            if (segment.Length == 0) return null;
            segments[i] = folding == FileNameFolding.Exact ? segment : segment.ToUpperInvariant();
        }
        return string.Join('/', segments);
    }
}

namespace Tessel.Engine;

/// <summary>
/// Checks for file names that arrive from outside (manifest entries) before they are joined to a
/// local directory: such a name must never reach outside the directory it is meant for.
/// </summary>
public static class SafePath
{
    /// <summary>
    /// True for a non-empty relative name with "/" separators and no backslash, control character,
    /// drive or root, whose segments are neither empty nor "." nor "..": a name has exactly one
    /// spelling, so no check on it can be dodged by writing it another way.
    /// </summary>
    public static bool IsSafeRelative(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name[0] == '/' || Path.IsPathRooted(name)) return false;
        foreach (var c in name)
        {
            // Backslash and ':' would mean a separator or a drive on Windows; control characters
            // (NUL above all) are never part of a content file's name.
            if (c == '\\' || c == ':' || char.IsControl(c)) return false;
        }
        foreach (var segment in name.Split('/'))
        {
            if (segment is "" or "." or "..") return false;
        }
        return true;
    }

    /// <summary>
    /// Resolves <paramref name="name"/> under <paramref name="root"/>; false (and no path) when the
    /// name is unsafe or the result would not lie strictly inside the root.
    /// </summary>
    public static bool TryResolveUnder(string root, string? name, out string fullPath)
    {
        fullPath = "";
        if (!IsSafeRelative(name) || string.IsNullOrEmpty(root)) return false;
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var candidate = Path.GetFullPath(Path.Join(rootFull, name));
        var prefix = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? StringComparison.OrdinalIgnoreCase
            : StringComparison.Ordinal;
        if (!candidate.StartsWith(prefix, comparison) || candidate.Length == prefix.Length) return false;
        fullPath = candidate;
        return true;
    }
}

using Tessel.Engine;

namespace Tessel.Shell.Content;

/// <summary>
/// The checks every content file name from outside passes, on the device (the manifest and the
/// on-demand list) and in `tessel publish`, all made on the name's normal form (see
/// <see cref="FileNames.NormalForm"/>) so that another spelling of a name cannot dodge them.
/// </summary>
public static class ContentNames
{
    /// <summary>Null when <paramref name="name"/> can be a content file on a file system that folds as <paramref name="folding"/>; else why not.</summary>
    public static string? Refusal(string name, FileNameFolding folding)
    {
        if (!SafePath.IsSafeRelative(name))
            return "is not a relative path of one spelling (an empty, \".\" or \"..\" segment, a backslash, a drive, a root or a control character)";
        if (FileNames.NormalForm(name, folding) is null) return "has a segment of only dots and blanks";
        if (ContentSet.IsReservedName(name, folding)) return "is a name the device keeps for itself";
        return null;
    }

    /// <summary>The first two names that are one file on such a file system (same normal form), or null.</summary>
    public static (string First, string Second)? FindClash(IEnumerable<string> names, FileNameFolding folding)
    {
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            if (FileNames.NormalForm(name, folding) is not { } normal) continue;
            if (seen.TryGetValue(normal, out var first)) return (first, name);
            seen[normal] = name;
        }
        return null;
    }
}

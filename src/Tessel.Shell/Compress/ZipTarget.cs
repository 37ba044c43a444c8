namespace Tessel.Shell.Compress;

/// <summary>
/// Where an entry of an archive goes under the save directory. Entry names come from outside and
/// are taken as the archive stores them, so every name is checked before anything is written:
/// backslashes count as separators, and rooted, drive-qualified, escaping names and names with
/// control characters are refused, as is writing through a symbolic link below the directory.
/// </summary>
internal static class ZipTarget
{
    /// <summary>The full path for <paramref name="name"/>, strictly inside <paramref name="saveDir"/>; a directory entry ends with "/".</summary>
    public static string Resolve(string saveDir, string name)
    {
        var normalized = name.Replace('\\', '/');
        foreach (var c in normalized)
            if (char.IsControl(c)) throw Refused(name, "a control character");
        if (normalized.StartsWith('/')) throw Refused(name, "an absolute path");
        if (normalized.Length >= 2 && normalized[1] == ':' && char.IsAsciiLetter(normalized[0])) throw Refused(name, "a drive");

        var root = Root(saveDir);
        var isDirectory = normalized.EndsWith('/');
        // Resolved by name alone, so "a/.." never passes through what "a" is on disk.
        var full = Path.GetFullPath(Path.Join(root, normalized.TrimEnd('/')));
        if (!full.StartsWith(root + "/", StringComparison.Ordinal) || full.Length == root.Length + 1)
            throw Refused(name, "a path outside the save directory");
        return isDirectory ? full + "/" : full;
    }

    /// <summary>
    /// Fails when any existing part of <paramref name="target"/> below the save directory is a
    /// symbolic link. <paramref name="safe"/> holds the directories of this extraction already
    /// found or made to be real ones, so each is looked at once.
    /// </summary>
    public static void RequireNoLinks(string saveDir, string target, string name, HashSet<string> safe)
    {
        var root = Root(saveDir);
        var relative = target.TrimEnd('/')[(root.Length + 1)..];
        var path = root;
        foreach (var part in relative.Split('/'))
        {
            path += "/" + part;
            if (safe.Contains(path)) continue;
            var info = new FileInfo(path);
            if (info.LinkTarget is not null) throw Refused(name, $"a symbolic link at {path}");
            if (!info.Exists && !Directory.Exists(path)) return;
        }
    }

    /// <summary>Creates <paramref name="directory"/> and records it and its parents below the save directory as safe.</summary>
    public static void CreateDirectory(string saveDir, string directory, HashSet<string> safe)
    {
        var path = directory.TrimEnd('/');
        if (safe.Contains(path)) return;
        Directory.CreateDirectory(path);
        var root = Root(saveDir);
        for (; path.Length > root.Length && safe.Add(path); path = Path.GetDirectoryName(path)!) { }
    }

    private static string Root(string saveDir) => Path.GetFullPath(saveDir).TrimEnd('/');

    private static IOException Refused(string name, string why) =>
        new($"refused entry name \"{Printable(name)}\": {why}");

    private static string Printable(string name) =>
        string.Concat(name.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
}

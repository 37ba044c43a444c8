namespace Tessel.Engine;

/// <summary>The directories a batch of writes touched, each synced once before the mark that trusts them.</summary>
public static class DirectorySync
{
    /// <summary>
    /// The directory of every named file under <paramref name="root"/> and every directory above it
    /// up to the root itself (a sub-directory made for a file is an entry of its parent), each once,
    /// deepest first. Names that do not resolve under the root are skipped.
    /// </summary>
    public static List<string> DirectoriesOf(StorageRoot root, IEnumerable<string> names)
    {
        var top = Path.TrimEndingDirectorySeparator(root.Location);
        var seen = new HashSet<string>(StringComparer.Ordinal) { top };
        foreach (var name in names)
        {
            if (!root.TryResolve(name, out var path)) continue;
            for (var dir = Path.GetDirectoryName(path); dir is not null && dir.Length > top.Length && seen.Add(dir); dir = Path.GetDirectoryName(dir)) { }
        }
        return seen.OrderByDescending(d => d.Count(c => c == Path.DirectorySeparatorChar)).ThenBy(d => d, StringComparer.Ordinal).ToList();
    }

    /// <summary>Syncs each of <paramref name="directories"/>; returns the failures (the caller logs them).</summary>
    public static List<(string Directory, Exception Error)> SyncAll(IDurableFiles files, IEnumerable<string> directories)
    {
        var failed = new List<(string, Exception)>();
        foreach (var dir in directories)
        {
            try { files.SyncDirectory(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failed.Add((dir, e)); }
        }
        return failed;
    }
}

namespace Tessel.Tools.Games;

/// <summary>Paths a game names, which must stay inside its folder once links are followed.</summary>
public static class GamePaths
{
    /// <summary>
    /// The real path of <paramref name="relative"/> under <paramref name="gameDir"/>; throws when it
    /// leaves the folder, by "..", an absolute path or a link that points out.
    /// </summary>
    public static string Inside(string gameDir, string relative, string what)
    {
        var root = Real(Path.GetFullPath(gameDir));
        var full = Real(Path.GetFullPath(relative, root));
        if (!IsWithin(root, full)) throw new GameException($"{what} \"{relative}\" leaves the game folder {root}");
        return full;
    }

    public static bool IsWithin(string root, string path)
    {
        var relative = Path.GetRelativePath(root, path);
        return relative == "." || (!relative.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(relative));
    }

    /// <summary>The path with every link along it followed; parts that do not exist yet stay as written.</summary>
    public static string Real(string full) => Real(full, 0);

    private static string Real(string full, int hops)
    {
        var root = Path.GetPathRoot(full)!;
        var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        var current = root;
        for (var i = 0; i < parts.Length; i++)
        {
            var next = Path.Join(current, parts[i]);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.Exists && info.LinkTarget is not null)
            {
                // A loop of links would never end; past this many, the path is refused.
                if (hops > 40) throw new GameException($"too many links in \"{full}\"");
                string target;
                try { target = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? next; }
                catch (IOException e) { throw new GameException($"\"{next}\": {e.Message}"); }
                // The target may itself lie under links: start again from it.
                return Real(Path.GetFullPath(Path.Join([target, .. parts[(i + 1)..]])), hops + 1);
            }
            current = next;
        }
        return current;
    }
}

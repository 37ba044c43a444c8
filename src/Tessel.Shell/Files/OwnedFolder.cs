namespace Tessel.Shell.Files;

/// <summary>A folder can not be used as asked; the message names the path and the cause in one line.</summary>
public sealed class FolderException(string message) : Exception(message);

/// <summary>
/// Data and work folders that Tessel makes carry a marker file, and only such folders are ever
/// emptied: a mistyped path must not cost anyone their documents. The home directory, the root and
/// the current directory are never emptied, marker or not.
/// </summary>
public static class OwnedFolder
{
    public const string MarkerName = ".tessel-folder";

    private const string MarkerText = "This folder was made by Tessel; `--fresh` may empty it.\n";

    /// <summary>
    /// Makes <paramref name="path"/> (with the marker) unless it exists, and checks that it is a
    /// folder this process can write. <paramref name="what"/> names it in messages ("data folder").
    /// </summary>
    public static string Prepare(string path, string what)
    {
        var full = Path.GetFullPath(path);
        if (File.Exists(full)) throw new FolderException($"{what} \"{full}\" is a file");
        for (var up = Path.GetDirectoryName(full); up is not null; up = Path.GetDirectoryName(up))
        {
            if (File.Exists(up)) throw new FolderException($"{what} \"{full}\" lies under a file, \"{up}\"");
            if (Directory.Exists(up)) break;
        }
        var existed = Directory.Exists(full);
        try
        {
            Directory.CreateDirectory(full);
            // Some file systems (/proc) accept the call and make nothing.
            if (!Directory.Exists(full)) throw new FolderException($"{what} \"{full}\" cannot be made there");
            if (!existed) File.WriteAllText(Path.Join(full, MarkerName), MarkerText);
            var probe = Path.Join(full, ".tessel-probe-" + Guid.NewGuid().ToString("N"));
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FolderException($"{what} \"{full}\" cannot be written: {Cause(e)}");
        }
        return full;
    }

    /// <summary>Whether <paramref name="path"/> carries the marker.</summary>
    public static bool IsOwned(string path) => File.Exists(Path.Join(path, MarkerName));

    /// <summary>
    /// Refuses (throws) unless emptying <paramref name="path"/> is safe: not the home directory, the
    /// root or the current directory, and either missing, empty or carrying the marker.
    /// </summary>
    public static void CheckMayEmpty(string path, string what)
    {
        var full = Trim(Path.GetFullPath(path));
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? refused =
            full == Trim(Path.GetPathRoot(full) ?? "/") ? "the root directory"
            : home.Length > 0 && full == Trim(Path.GetFullPath(home)) ? "the home directory"
            : full == Trim(Environment.CurrentDirectory) ? "the current directory"
            : null;
        if (refused is not null) throw new FolderException($"refusing to empty {what} \"{full}\": it is {refused}");
        if (!Directory.Exists(full) || IsOwned(full) || !Directory.EnumerateFileSystemEntries(full).Any()) return;
        throw new FolderException(
            $"refusing to empty {what} \"{full}\": Tessel did not make it (no {MarkerName} in it); empty it yourself or choose another folder");
    }

    /// <summary>Deletes everything in a folder that <see cref="CheckMayEmpty"/> allows, keeping the marker and the locks of the runs that use it.</summary>
    public static void Empty(string path, string what)
    {
        CheckMayEmpty(path, what);
        var full = Path.GetFullPath(path);
        if (!Directory.Exists(full)) return;
        try
        {
            foreach (var file in Directory.EnumerateFiles(full))
                if (Path.GetFileName(file) != MarkerName) File.Delete(file);
            foreach (var sub in Directory.EnumerateDirectories(full))
            {
                if (Path.GetFileName(sub) == FolderLock.DirectoryName) continue;
                // A link to a folder is removed, not followed.
                if (new DirectoryInfo(sub).LinkTarget is not null) Directory.Delete(sub);
                else Directory.Delete(sub, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FolderException($"cannot empty {what} \"{full}\": {Cause(e)}");
        }
        File.WriteAllText(Path.Join(full, MarkerName), MarkerText);
    }

    private static string Trim(string path) => path.Length > 1 ? path.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) : path;

    private static string Cause(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        FileNotFoundException or DirectoryNotFoundException => "no folder can be made there",
        _ when e.HResult == 30 => "read-only file system",
        _ => e.Message,
    };
}

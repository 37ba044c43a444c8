using Tessel.Engine;

namespace Tessel.Shell.Files;

/// <summary>
/// Where the file operations that scripts call may reach: the external storage root, the internal
/// one (where it is a folder) and the host's temporary folder, each with everything below it.
/// Scripts come from a content server, so a path they give is checked here before any operation
/// touches the disk; the shell's own code calls the operations directly and is not limited.
/// Paths are compared as written, after "." and ".." are resolved; nothing the scripts can call
/// makes a link, so a link inside a root is the installer's or the user's.
/// </summary>
public sealed class ScriptFileRoots
{
    private readonly string[] roots;
    private readonly Log log;

    public ScriptFileRoots(StorageRoots storage, Log log)
    {
        this.log = log;
        roots = new[] { storage.External, storage.Internal, storage.Temporary }
            .Where(r => !r.IsPackage)
            .Select(r => Path.TrimEndingDirectorySeparator(Path.GetFullPath(r.Location)))
            .Distinct(StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>The folders, as full paths.</summary>
    public IReadOnlyList<string> Roots => roots;

    /// <summary>True when <paramref name="path"/> is a root or lies inside one.</summary>
    public bool Contains(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        string full;
        try { full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        foreach (var root in roots)
        {
            if (full.Equals(root, comparison)) return true;
            if (full.Length > root.Length && full.StartsWith(root, comparison) && full[root.Length] == Path.DirectorySeparatorChar) return true;
        }
        return false;
    }

    /// <summary>True when the path is inside; otherwise the refusal is logged and false returned (for operations whose failure is a result).</summary>
    public bool Allows(string operation, string? path)
    {
        // nil is the script's mistake, not a path: it reads as one.
        ArgumentNullException.ThrowIfNull(path);
        if (Contains(path)) return true;
        LogRefusal(operation, path);
        return false;
    }

    /// <summary>The path, when it is inside; otherwise the refusal is logged and raised to the calling script.</summary>
    public string Require(string operation, string? path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Contains(path) ? path : throw Refuse(operation, path);
    }

    /// <summary>Logs the refusal of a path and gives the error to raise.</summary>
    public PathOutsideRootsException Refuse(string operation, string? path)
    {
        LogRefusal(operation, path);
        return new PathOutsideRootsException(operation, path);
    }

    private void LogRefusal(string operation, string? path) => log.Warning($"{operation} path outside the storage roots path={path}");
}

/// <summary>A script named a path outside the storage roots; what it reads is the script's error message.</summary>
public sealed class PathOutsideRootsException(string operation, string? path)
    : UnauthorizedAccessException($"{operation}: \"{path}\" is outside the storage roots");

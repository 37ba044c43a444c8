namespace Tessel.Scripting.Loading;

/// <summary>
/// An ordered list of path templates such as "/data/Lua/?.lua"; a module name "a.b" replaces "?"
/// as "a/b". Entries added at the front are tried first. Safe to use from any thread.
/// </summary>
public sealed class SearchPathList
{
    private readonly Lock gate = new();
    private readonly List<string> entries = [];

    public IReadOnlyList<string> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    /// <summary>Puts a template at the front; false when it is already listed (the list is unchanged).</summary>
    public bool AddSearchPath(string template)
    {
        ArgumentException.ThrowIfNullOrEmpty(template);
        lock (gate)
        {
            if (entries.Contains(template)) return false;
            entries.Insert(0, template);
            return true;
        }
    }

    /// <summary>Adds a template at the back (defaults come after everything added explicitly).</summary>
    public bool AddFallback(string template)
    {
        ArgumentException.ThrowIfNullOrEmpty(template);
        lock (gate)
        {
            if (entries.Contains(template)) return false;
            entries.Add(template);
            return true;
        }
    }

    public bool RemoveSearchPath(string template)
    {
        lock (gate) return entries.Remove(template);
    }

    public void Clear()
    {
        lock (gate) entries.Clear();
    }

    /// <summary>"a.b" becomes "a/b"; a trailing ".lua" is dropped, so "Main.lua" and "Main" name the same script.</summary>
    public static string RelativePath(string moduleName)
    {
        var name = moduleName.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? moduleName[..^4] : moduleName;
        return name.Replace('.', '/');
    }

    /// <summary>The candidate file paths of a module, in search order.</summary>
    public IEnumerable<string> Candidates(string moduleName)
    {
        var rel = RelativePath(moduleName);
        foreach (var t in Entries) yield return t.Replace("?", rel);
    }

    /// <summary>The first existing file for a module, or null.</summary>
    public string? Find(string moduleName)
    {
        foreach (var path in Candidates(moduleName))
            if (File.Exists(path)) return path;
        return null;
    }
}

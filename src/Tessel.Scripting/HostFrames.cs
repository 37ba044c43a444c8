namespace Tessel.Scripting;

/// <summary>
/// Tracebacks as a script's author reads them: the frames of the host's own Lua (the binding's
/// wrappers, the sandbox's require) say nothing about the script and name files it does not have.
/// </summary>
internal static class HostFrames
{
    private static readonly string[] Prefixes = LuaState.HostChunkNames.Select(n => n.TrimStart('=') + ":").ToArray();

    public static string Without(string traceback)
    {
        if (traceback.Length == 0) return traceback;
        var lines = traceback.Split('\n');
        var kept = new List<string>(lines.Length);
        foreach (var line in lines)
        {
            if (!IsHostFrame(line.TrimStart('\t', ' ')))
            {
                kept.Add(line);
                continue;
            }
            // The wrapper raises the binding's error with error(): that call is the wrapper's too.
            if (kept.Count > 0 && kept[^1].Trim() == "[C]: in function 'error'") kept.RemoveAt(kept.Count - 1);
        }
        return kept.Count == lines.Length ? traceback : string.Join('\n', kept);
    }

    private static bool IsHostFrame(string frame)
    {
        foreach (var prefix in Prefixes)
            if (frame.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }
}

using System.Text;

namespace Tessel.Scripting.Loading;

/// <summary>Scripts read from plain files through a search list.</summary>
public sealed class FileScriptSource(SearchPathList paths) : IScriptSource
{
    public SearchPathList Paths { get; } = paths;

    public ScriptFile? Read(string moduleName)
    {
        var path = Paths.Find(moduleName);
        return path is null ? null : new ScriptFile(ScriptText.Prepare(File.ReadAllBytes(path)), "@" + path);
    }

    public string DescribeMissing(string moduleName)
    {
        var sb = new StringBuilder();
        foreach (var p in Paths.Candidates(moduleName)) sb.Append("\n\tno file '").Append(p).Append('\'');
        return sb.Length == 0 ? "\n\tno script search path is set" : sb.ToString();
    }
}

/// <summary>What the stock file loader does before compiling, for scripts loaded from memory.</summary>
public static class ScriptText
{
    /// <summary>Drops a UTF-8 byte-order mark and blanks a first line starting with '#' (keeping line numbers).</summary>
    public static byte[] Prepare(byte[] bytes)
    {
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        if (bytes.Length > start && bytes[start] == (byte)'#')
        {
            var end = Array.IndexOf(bytes, (byte)'\n', start);
            if (end < 0) return [];
            return bytes[end..];
        }
        return start == 0 ? bytes : bytes[start..];
    }
}

using Tessel.Scripting.Loading;

namespace Tessel.Scripting.Engine;

/// <summary>
/// Scripts read from copies (the installer's downloads, the build's data folder) but reported under
/// the file a developer edits: a copy whose bytes equal the file at the same place under the source
/// folder takes that file's name, so errors and tracebacks point at it. A copy that differs (an
/// older download) keeps its own name, so no message points at lines that are not there.
/// </summary>
public sealed class SourceMappedScripts(IScriptSource inner, IReadOnlyList<string> copyRoots, string sourceRoot) : IScriptSource
{
    public ScriptFile? Read(string moduleName)
    {
        var file = inner.Read(moduleName);
        if (file is null || !file.ChunkName.StartsWith('@')) return file;
        var copy = Path.GetFullPath(file.ChunkName[1..]);
        foreach (var root in copyRoots)
        {
            var relative = Path.GetRelativePath(Path.GetFullPath(root), copy);
            if (relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative)) continue;
            var source = Path.Join(sourceRoot, relative);
            if (!File.Exists(source) || !ScriptText.Prepare(File.ReadAllBytes(source)).AsSpan().SequenceEqual(file.Bytes)) continue;
            return file with { ChunkName = "@" + Shown(Path.GetFullPath(source)) };
        }
        return file;
    }

    public string DescribeMissing(string moduleName) => inner.DescribeMissing(moduleName);

    // Relative to the working directory when under it: shorter (Lua cuts long names) and clickable.
    private static string Shown(string path)
    {
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, path);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? path : relative.Replace('\\', '/');
    }
}

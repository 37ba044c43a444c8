using Tessel.Scripting.Loading;

namespace Tessel.Scripting.Engine;

/// <summary>
/// Scripts read from copies (the installer's downloads, the build's data folder, a script bundle)
/// but reported under the file a developer edits: a copy whose bytes equal the file at the same
/// place under the source folder takes that file's name, so errors and tracebacks point at it. A
/// copy that differs (an older download) keeps its own name, so no message points at lines that
/// are not there.
/// </summary>
public sealed class SourceMappedScripts : IScriptSource
{
    private readonly IScriptSource inner;
    private readonly Func<string, string?> placeOf;
    private readonly string sourceRoot;

    /// <summary>Files under <paramref name="copyRoots"/> stand for the same place under <paramref name="sourceRoot"/>.</summary>
    public SourceMappedScripts(IScriptSource inner, IReadOnlyList<string> copyRoots, string sourceRoot)
        : this(inner, sourceRoot, path => PlaceUnder(copyRoots, path)) { }

    private SourceMappedScripts(IScriptSource inner, string sourceRoot, Func<string, string?> placeOf)
    {
        this.inner = inner;
        this.sourceRoot = sourceRoot;
        this.placeOf = placeOf;
    }

    /// <summary>
    /// Scripts of script bundles, named "bundle/dir/file.lua" (lua_net/net/login.lua): the part after
    /// the bundle is the file's place under <paramref name="sourceRoot"/>.
    /// </summary>
    public static SourceMappedScripts OfBundles(IScriptSource bundles, string sourceRoot) =>
        new(bundles, sourceRoot, name => name.IndexOf('/') is > 0 and var slash && !Path.IsPathRooted(name[(slash + 1)..]) ? name[(slash + 1)..] : null);

    public ScriptFile? Read(string moduleName)
    {
        var file = inner.Read(moduleName);
        if (file is null || !file.ChunkName.StartsWith('@')) return file;
        var place = placeOf(file.ChunkName[1..]);
        if (place is null || place.Split('/', '\\').Contains("..")) return file;
        var source = Path.Join(sourceRoot, place);
        if (!File.Exists(source) || !ScriptText.Prepare(File.ReadAllBytes(source)).AsSpan().SequenceEqual(file.Bytes)) return file;
        return file with { ChunkName = "@" + Shown(Path.GetFullPath(source)) };
    }

    public string DescribeMissing(string moduleName) => inner.DescribeMissing(moduleName);

    private static string? PlaceUnder(IReadOnlyList<string> roots, string path)
    {
        var copy = Path.GetFullPath(path);
        foreach (var root in roots)
        {
            var relative = Path.GetRelativePath(Path.GetFullPath(root), copy);
            if (!relative.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(relative)) return relative;
        }
        return null;
    }

    // Relative to the working directory when under it: shorter (Lua cuts long names) and clickable.
    private static string Shown(string path)
    {
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, path);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? path : relative.Replace('\\', '/');
    }
}

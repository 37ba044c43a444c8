using Tessel.Scripting.Loading;

namespace Tessel.Scripting;

/// <summary>How the <see cref="ScriptHost"/> starts. Set <see cref="ScriptHost.Options"/> before adding the host.</summary>
public sealed class ScriptHostOptions
{
    /// <summary>
    /// Search templates the host appends after those already in <see cref="ScriptHost.SearchPaths"/>
    /// (so paths added at the front by the boot code win).
    /// </summary>
    public IReadOnlyList<string> DefaultSearchPaths { get; init; } = [];

    /// <summary>Chooses, once at start, where scripts are read from; files through the search list when null.</summary>
    public Func<SearchPathList, IScriptSource>? ScriptSource { get; init; }

    public bool OpenSocket { get; init; } = true;

    public bool Lua51Compatibility { get; init; } = true;

    /// <summary>The script run once at start.</summary>
    public string EntryScript { get; init; } = "Main.lua";
}

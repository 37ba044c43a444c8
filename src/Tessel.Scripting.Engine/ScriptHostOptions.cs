using Tessel.Scripting.Loading;

namespace Tessel.Scripting.Engine;

/// <summary>How a <see cref="ScriptHost"/> starts: give them to its constructor, or as a service of its engine host.</summary>
public sealed class ScriptHostOptions
{
    /// <summary>
    /// Search templates the host appends after those already in its search list (so paths added at
    /// the front by the boot code win).
    /// </summary>
    public IReadOnlyList<string> DefaultSearchPaths { get; init; } = [];

    /// <summary>Chooses, once at start, where scripts are read from; files through the search list when null.</summary>
    public Func<SearchPathList, IScriptSource>? ScriptSource { get; init; }

    /// <summary>Class bindings beyond the engine's, each declared into the new state once.</summary>
    public IReadOnlyList<Action<LuaBinder>> Bindings { get; init; } = [];

    public bool OpenSocket { get; init; } = true;

    /// <summary>The VM; with <see cref="LuaBackend.Auto"/> the host's "lua" setting decides (see <see cref="LuaChoice"/>).</summary>
    public LuaBackend Backend { get; init; }

    /// <summary>Where LuaJIT's library is; null takes the "lua" setting's path, or the usual names.</summary>
    public string? LuaJitLibrary { get; init; }

    public bool Lua51Compatibility { get; init; } = true;

    /// <summary>
    /// How long one call into Lua may run before it is stopped with "script exceeded its time
    /// budget"; null takes the host's "scriptTimeBudget" setting (seconds, 0 for none), else
    /// <see cref="DefaultTimeBudget"/>. No limit in an editor host with a debugger attached.
    /// </summary>
    public TimeSpan? TimeBudget { get; init; }

    public static readonly TimeSpan DefaultTimeBudget = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Whether scripts run in the sandbox (see docs/lua-api.md, "What scripts can reach"); null
    /// takes the host's "scriptSandbox" setting (<see cref="ScriptSandboxSetting"/>), on unless it
    /// says false.
    /// </summary>
    public bool? Sandbox { get; init; }

    /// <summary>
    /// How many bytes the Lua heap may hold; past it a script's allocation fails with "not enough
    /// memory". Null takes the host's "scriptMemoryBudget" setting (MiB, 0 for none), else
    /// <see cref="DefaultMemoryBudget"/>; zero sets none.
    /// </summary>
    public long? MemoryBudget { get; init; }

    public const long DefaultMemoryBudget = 1L << 30;

    /// <summary>The script run once at start.</summary>
    public string EntryScript { get; init; } = "Main.lua";

    /// <summary>Where the host's calls that run away are handed and reported; none, and the watchdog only logs.</summary>
    public RunawayScripts? Runaways { get; init; }
}

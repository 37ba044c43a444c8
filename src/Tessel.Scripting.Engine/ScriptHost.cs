using Tessel.Engine;
using Tessel.Scripting.Loading;

namespace Tessel.Scripting.Engine;

/// <summary>
/// The Lua scripting host as an engine component. Adding it creates the main Lua state, binds the
/// engine's classes (over this host) and the bindings its options name, runs the entry script
/// once, and from then on calls the Lua global "OnLevelWasLoaded" after each scene load (if the
/// entry script defined it). While it lives it is its host's <see cref="ScriptHost"/> service.
/// </summary>
public sealed class ScriptHost : Component
{
    private readonly ScriptHostOptions? given;
    private LuaFunctionRef? onLevelWasLoaded;
    private SceneManager? scenes;

    /// <summary>A host with the options its engine host's services hold, or the defaults.</summary>
    public ScriptHost() { }

    public ScriptHost(ScriptHostOptions options) => given = options;

    /// <summary>The module search list of <paramref name="host"/>; boot code may fill it before the script host starts.</summary>
    public static SearchPathList SearchPathsOf(EngineHost host) => host.Services.GetOrAdd(() => new SearchPathList());

    public ScriptHostOptions Options { get; private set; } = new();

    /// <summary>The main Lua state; null once the host is destroyed.</summary>
    public LuaState? Lua { get; private set; }

    /// <summary>Where scripts are read from, chosen when the host started.</summary>
    public IScriptSource? Scripts { get; private set; }

    public SearchPathList SearchPaths => SearchPathsOf(Host);

    /// <summary>Why the entry script did not run to its end (its error's first line), or null when it did.</summary>
    public string? EntryScriptFailure { get; private set; }

    protected override void Awake()
    {
        Options = given ?? Host.Services.Find<ScriptHostOptions>() ?? new ScriptHostOptions();
        var paths = SearchPaths;
        foreach (var p in Options.DefaultSearchPaths) paths.AddFallback(p);
        Scripts = Options.ScriptSource?.Invoke(paths) ?? new FileScriptSource(paths);
        var choice = Options.Backend != LuaBackend.Auto || Options.LuaJitLibrary is not null
            ? new LuaChoice(Options.Backend, Options.LuaJitLibrary)
            : LuaChoice.From(Host.Settings);
        var runaways = Options.Runaways;
        Lua = new LuaState(new LuaStateOptions
        {
            OnRunaway = runaways is null ? null : runaways.Report,
            Backend = choice.Backend,
            TimeBudget = ChooseTimeBudget(),
            MemoryBudget = ChooseMemoryBudget(),
            LuaJitLibrary = choice.LuaJitLibrary,
            OpenSocket = Options.OpenSocket,
            Lua51Compatibility = Options.Lua51Compatibility,
            Sandbox = Options.Sandbox ?? ScriptSandboxSetting.IsOn(Host.Settings),
            Scripts = Scripts,
            Log = errors = new HostLuaLog(Host.Log, Host.Clock),
            IsDead = EngineObjects.IsDestroyed,
        });
        if (Lua.FellBack) Log.Warning("ScriptHost LuaJIT not found, running Lua 5.4 with the 5.1 compatibility layer");
        Log.Info("ScriptHost vm=" + Lua.VersionName + (Lua.Backend == LuaBackend.LuaJit ? (Lua.JitCompiles ? " jit=on" : " jit=off") : "")
            + (Lua.TimeBudget is { } budget ? $" timeBudget={budget.TotalSeconds:0.###}s" : "")
            + (Lua.MemoryBudget is { } memory ? $" memoryBudget={memory >> 20}MiB" : "")
            + (Lua.IsSandboxed ? "" : " sandbox=off"));
        if (!Lua.IsSandboxed) Log.Warning("ScriptHost " + ScriptSandboxSetting.OffWarning);
        Lua.Bind(b =>
        {
            EngineBindings.Declare(b, Host);
            foreach (var declare in Options.Bindings) declare(b);
        });
        Host.Services.Set(this);
        if (runaways is not null) runaways.Running = Lua;

        if (!Lua.TryRunScript(Options.EntryScript, out var failure)) EntryScriptFailure = failure;
        // The entry script may have destroyed this host already.
        if (Lua is null || IsDestroyed) return;
        onLevelWasLoaded = Lua.GetFunction("OnLevelWasLoaded");
        scenes = Host.Scenes;
        scenes.SceneLoaded += OnSceneLoaded;
    }

    private TimeSpan? ChooseTimeBudget()
    {
        // A script stopped at a breakpoint is not a runaway script.
        if (Host.App.Platform == RuntimePlatform.EditorHost && System.Diagnostics.Debugger.IsAttached) return null;
        if (Options.TimeBudget is { } given) return given;
        var setting = Host.Settings.Get(TimeBudgetSetting);
        if (setting is null) return ScriptHostOptions.DefaultTimeBudget;
        if (double.TryParse(setting, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds) && seconds >= 0)
            return seconds == 0 ? null : TimeSpan.FromSeconds(seconds);
        Log.Warning($"ScriptHost {TimeBudgetSetting} is not a number of seconds value={setting}");
        return ScriptHostOptions.DefaultTimeBudget;
    }

    private long? ChooseMemoryBudget()
    {
        if (Options.MemoryBudget is { } given) return given > 0 ? given : null;
        var setting = Host.Settings.Get(MemoryBudgetSetting);
        if (TryParseMemoryBudget(setting, out var budget)) return budget;
        Log.Warning($"ScriptHost {MemoryBudgetSetting} is not a number of MiB value={setting}");
        return ScriptHostOptions.DefaultMemoryBudget;
    }

    /// <summary>The setting's value in bytes: the default when it is not set, null for "0".</summary>
    public static bool TryParseMemoryBudget(string? setting, out long? budget)
    {
        budget = ScriptHostOptions.DefaultMemoryBudget;
        if (setting is null) return true;
        if (!long.TryParse(setting, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var mib) || mib >= 1L << 40) return false;
        budget = mib == 0 ? null : mib << 20;
        return true;
    }

    /// <summary>
    /// The stack for the thread that runs Lua, so that the VM's own limits fire before the stack
    /// ends, whatever a script nests: LuaJIT's pattern functions nest C frames of 8 KiB until its
    /// Lua stack is full (measured: under 64 MiB), and nested coroutines nest C frames until the
    /// heap's budget is spent (between 160 and 256 MiB for 1 GiB). Only what is used is committed.
    /// </summary>
    public static int LuaThreadStackBytes(long? memoryBudget) =>
        (int)Math.Min(int.MaxValue & ~0xFFFFF, (64L << 20) + (memoryBudget ?? 2L << 30) / 2);

    /// <summary>The setting of the Lua heap's budget, in MiB (0: none).</summary>
    public const string MemoryBudgetSetting = "scriptMemoryBudget";

    /// <summary>The setting of the time budget of one call into Lua, in seconds (0: none).</summary>
    public const string TimeBudgetSetting = "scriptTimeBudget";

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => onLevelWasLoaded?.Call(scene.BuildIndex);

    /// <summary>A global Lua function as a reference the caller releases; a missing one is logged and null returned.</summary>
    public LuaFunctionRef? GetFunction(string name)
    {
        if (Lua is null) return null;
        var f = Lua.GetFunction(name);
        // The scripts' mistake: the shell's own stack says nothing about it.
        if (f is null) Log.Write(LogType.Error, $"ScriptHost missing Lua function={name}", "");
        return f;
    }

    /// <summary>Calls a global Lua function with one argument; false when it is missing or failed (both logged).</summary>
    public bool CallFunction<T>(string name, T argument)
    {
        using var f = GetFunction(name);
        return f is not null && f.Call(argument);
    }

    /// <summary>The global "bind" with a component, as every scripted component's creation step does.</summary>
    public bool CallBind(Component component) => CallFunction("bind", component);

    /// <summary>The global "onExternalInterface" with one JSON text.</summary>
    public bool CallExternalInterface(string json) => CallFunction("onExternalInterface", json);

    // After the frame's scripts have run: a collector step a frame keeps Lua's garbage, and the
    // C# boxes and handles it holds on to, from piling up until the next full cycle.
    protected override void LateUpdate() => Lua?.CollectStep();

    protected override void OnDestroy()
    {
        errors?.Flush();
        if (scenes is not null) scenes.SceneLoaded -= OnSceneLoaded;
        scenes = null;
        onLevelWasLoaded?.Dispose();
        onLevelWasLoaded = null;
        Host.Services.Remove(this);
        if (Options.Runaways is { } runaways && runaways.Running == Lua) runaways.Running = null;
        Lua?.Dispose();
        Lua = null;
    }

    private HostLuaLog? errors;

    /// <summary>
    /// Script output and errors go to the engine host's log; errors keep their Lua traceback. An
    /// error repeated with the same message (a broken line in an update callback, every frame) is
    /// logged once, then as a count: at most every few seconds while it goes on, and when another
    /// error comes or the host ends.
    /// </summary>
    private sealed class HostLuaLog(Log log, IClock clock) : ILuaLog
    {
        private static readonly TimeSpan CountEvery = TimeSpan.FromSeconds(10);
        private readonly object gate = new();
        private string? last;
        private int repeats;
        private TimeSpan countedAt;

        public void Info(string message) => log.Info(message);

        public void Error(string message, string traceback)
        {
            lock (gate)
            {
                if (message == last)
                {
                    repeats++;
                    if (clock.Elapsed - countedAt >= CountEvery) Flush();
                    return;
                }
                Flush();
                last = message;
                countedAt = clock.Elapsed;
            }
            log.Write(LogType.Error, message, traceback);
        }

        /// <summary>Writes the count of repeats not yet reported.</summary>
        public void Flush()
        {
            lock (gate)
            {
                if (repeats > 0) log.Write(LogType.Error, $"{last} (repeated {repeats} more {(repeats == 1 ? "time" : "times")})", "");
                repeats = 0;
                countedAt = clock.Elapsed;
            }
        }
    }
}

/// <summary>What the binding layer needs to know about engine objects.</summary>
public static class EngineObjects
{
    /// <summary>Destroyed scene objects and components read as nil to scripts.</summary>
    public static bool IsDestroyed(object o) => o is Component { IsDestroyed: true } or GameObject { IsDestroyed: true };
}

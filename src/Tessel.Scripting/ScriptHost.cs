using Tessel.Engine;
using Tessel.Scripting.Loading;

namespace Tessel.Scripting;

/// <summary>
/// The Lua scripting host as an engine component. Adding it creates the main Lua state, binds the
/// engine's classes and every binding registered with <see cref="AddBindings"/>, runs the entry
/// script once, and from then on calls the Lua global "OnLevelWasLoaded" after each scene load
/// (if the entry script defined it).
/// </summary>
public sealed class ScriptHost : Component
{
    private static readonly Lock RegistrationGate = new();
    private static readonly List<Action<LuaBinder>> Registrations = [];
    private LuaFunctionRef? onLevelWasLoaded;
    private SceneManager? scenes;

    /// <summary>The live host, or null before one starts and after it is destroyed.</summary>
    public static ScriptHost? Instance { get; private set; }

    /// <summary>Settings for hosts that start from now on.</summary>
    public static ScriptHostOptions Options { get; set; } = new();

    /// <summary>The module search list; boot code may fill it before the host starts.</summary>
    public static SearchPathList SearchPaths { get; } = new();

    /// <summary>The main Lua state; null once the host is destroyed.</summary>
    public LuaState? Lua { get; private set; }

    /// <summary>Where scripts are read from, chosen when the host started.</summary>
    public IScriptSource? Scripts { get; private set; }

    /// <summary>Adds class bindings for hosts that start later (each call is applied once per host).</summary>
    public static void AddBindings(Action<LuaBinder> declare)
    {
        lock (RegistrationGate)
            if (!Registrations.Contains(declare)) Registrations.Add(declare);
    }

    protected override void Awake()
    {
        var options = Options;
        foreach (var p in options.DefaultSearchPaths) SearchPaths.AddFallback(p);
        Scripts = options.ScriptSource?.Invoke(SearchPaths) ?? new FileScriptSource(SearchPaths);
        Lua = new LuaState(new LuaStateOptions
        {
            OpenSocket = options.OpenSocket,
            Lua51Compatibility = options.Lua51Compatibility,
            Scripts = Scripts,
        });
        Action<LuaBinder>[] registered;
        lock (RegistrationGate) registered = [.. Registrations];
        Lua.Bind(b =>
        {
            EngineBindings.Declare(b);
            foreach (var declare in registered) declare(b);
        });
        Instance = this;

        Lua.RunScript(options.EntryScript);
        // The entry script may have destroyed this host already.
        if (Lua is null || IsDestroyed) return;
        onLevelWasLoaded = Lua.GetFunction("OnLevelWasLoaded");
        scenes = GameObject.Host.Scenes;
        scenes.SceneLoaded += OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => onLevelWasLoaded?.Call(scene.BuildIndex);

    /// <summary>A global Lua function as a reference the caller releases; a missing one is logged and null returned.</summary>
    public LuaFunctionRef? GetFunction(string name)
    {
        if (Lua is null) return null;
        var f = Lua.GetFunction(name);
        if (f is null) Log.Error($"ScriptHost missing Lua function={name}");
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

    protected override void OnDestroy()
    {
        if (scenes is not null) scenes.SceneLoaded -= OnSceneLoaded;
        scenes = null;
        onLevelWasLoaded?.Dispose();
        onLevelWasLoaded = null;
        if (Instance == this) Instance = null;
        Lua?.Dispose();
        Lua = null;
    }
}

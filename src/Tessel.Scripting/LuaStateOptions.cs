using Tessel.Scripting.Loading;

namespace Tessel.Scripting;

/// <summary>How to build a <see cref="LuaState"/>.</summary>
public sealed class LuaStateOptions
{
    /// <summary>Adds the 5.1 functions that scripts written for Lua 5.1 call (see docs/lua-compat.md).</summary>
    public bool Lua51Compatibility { get; init; } = true;

    /// <summary>Which VM runs the state; <see cref="LuaBackend.Auto"/> takes LuaJIT when it is found.</summary>
    public LuaBackend Backend { get; init; }

    /// <summary>Where LuaJIT's library is (a file path or a library name); null looks for its usual names.</summary>
    public string? LuaJitLibrary { get; init; }

    /// <summary>
    /// How long one call into Lua may run: past it a watchdog thread stops the call with the error
    /// "script exceeded its time budget". Null (or zero) sets no limit and starts no thread.
    /// </summary>
    public TimeSpan? TimeBudget { get; init; }

    /// <summary>
    /// Gives scripts the sandboxed environment (see docs/lua-api.md, "What scripts can reach"):
    /// no process, shell, native-code or raw file access, and text chunks only. The host's own
    /// setup runs before it and keeps what it needs.
    /// </summary>
    public bool Sandbox { get; init; } = true;

    /// <summary>
    /// Called on the watchdog thread when a call is still running at 1.75 times its budget: its
    /// hook could not stop it, and only the process can end it. Null logs it.
    /// </summary>
    public Action<LuaRunaway>? OnRunaway { get; init; }

    /// <summary>
    /// How many bytes the Lua heap may hold while scripts run: an allocation past it fails with
    /// "not enough memory" in the script that made it. Null (or zero) sets no limit.
    /// </summary>
    public long? MemoryBudget { get; init; }

    /// <summary>Opens the socket library (socket.gettime, socket.sleep, socket.tcp).</summary>
    public bool OpenSocket { get; init; }

    /// <summary>Where require and <see cref="LuaState.RunScript"/> read scripts; null leaves require with preloaded modules only.</summary>
    public IScriptSource? Scripts { get; init; }

    /// <summary>Where print output and script errors go; the console when null.</summary>
    public ILuaLog? Log { get; init; }

    /// <summary>Tells which objects are gone (a destroyed scene object), so they read as nil to scripts.</summary>
    public Func<object, bool>? IsDead { get; init; }
}

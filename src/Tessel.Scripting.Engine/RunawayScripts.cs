namespace Tessel.Scripting.Engine;

/// <summary>
/// What a process does about calls into Lua that run away, given to a script host in its options:
/// the script host hands its state in, so that another thread (a signal handler) can stop the call
/// that runs now, and reports here a call its watchdog cannot stop. The player ends the process.
/// </summary>
public sealed class RunawayScripts(Action<LuaRunaway> onRunaway)
{
    private LuaState? running;

    /// <summary>The main Lua state while a script host has one.</summary>
    public LuaState? Running
    {
        get => Volatile.Read(ref running);
        set => Volatile.Write(ref running, value);
    }

    /// <summary>From any thread: stops the running call where the VM can; false when none runs.</summary>
    public bool Interrupt() => Running is { IsClosed: false } lua && lua.Interrupt();

    /// <summary>On the watchdog thread: a call its hook could not stop.</summary>
    public void Report(LuaRunaway runaway) => onRunaway(runaway);
}

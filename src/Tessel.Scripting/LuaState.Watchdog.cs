using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessel.Scripting.Binding;
using Tessel.Scripting.Native;
using static Tessel.Scripting.Native.LuaNative;

namespace Tessel.Scripting;

public sealed unsafe partial class LuaState
{
    /// <summary>The error a call that overran its time budget raises.</summary>
    public const string BudgetExceededMessage = "script exceeded its time budget";

    /// <summary>The error a call stopped by <see cref="Interrupt"/> raises.</summary>
    public const string InterruptedMessage = "script interrupted: the host is stopping";

    // The outermost call into Lua, as the watchdog thread sees it: its sequence number (negative
    // once it has returned) and when it began; and the call the hook was armed for (0: none).
    private long outerCall;
    private long outerCallStarted;
    private long armedCall;
    private string armedMessage = BudgetExceededMessage;
    private Watchdog? watchdog;
    private readonly Action<LuaRunaway>? onRunaway;

    // What the outermost call runs, for the line that reports one that cannot be stopped: set by
    // the caller before the call, read by the watchdog thread.
    private string? nextCallName;
    private string? outerCallName;

    // Lua 5.4 keeps a hook per coroutine: the coroutines being resumed now, innermost last, so the
    // watchdog can arm the one that runs. Guarded by the watchdog's lock.
    private readonly List<nint> resumed = [];

    private static readonly ConcurrentDictionary<nint, LuaState> ByPointer = new();

    /// <summary>How long one call into Lua may run before it is stopped with <see cref="BudgetExceededMessage"/>; null: no limit.</summary>
    public TimeSpan? TimeBudget => watchdog?.Budget;

    private void StartWatchdog(TimeSpan? budget)
    {
        if (budget is not { } b || b <= TimeSpan.Zero) return;
        ByPointer[L.P] = this;
        // Kept from before any sandbox: a function's "file:line" for the report of a runaway call.
        describeRef = RunOrThrow("local getinfo = debug.getinfo return function(f) local i = getinfo(f, 'S') return i.short_src .. ':' .. i.linedefined end", "=watchdog")[0] as LuaFunctionRef;
        describeRef?.NameAs("watchdog");
        var current = Register(new RawFunction(this, "overran", call =>
        {
            call.Push(Volatile.Read(ref armedCall) != 0 && Volatile.Read(ref armedCall) == Volatile.Read(ref outerCall));
            return 1;
        }));
        CallBoot("budget", 1, 0, () => Dispatch.Push(L, current));
        lua_settop(L, 0);
        if (!Api.Is51)
        {
            var enter = Register(new RawFunction(this, "resume", call =>
            {
                // Not a coroutine: resume itself refuses it; the slot keeps enter and leave paired.
                var co = lua_tothread(call.Handle, 1);
                lock (watchdog!.Gate) resumed.Add(co);
                return 0;
            }));
            var leave = Register(new RawFunction(this, "resumed", call =>
            {
                lock (watchdog!.Gate) if (resumed.Count > 0) resumed.RemoveAt(resumed.Count - 1);
                return 0;
            }));
            watchdog = new Watchdog(this, b);
            CallBoot("trackCoroutines", 2, 0, () => { Dispatch.Push(L, enter); Dispatch.Push(L, leave); });
            lua_settop(L, 0);
            return;
        }
        watchdog = new Watchdog(this, b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EnterOuterCall()
    {
        Volatile.Write(ref outerCallName, nextCallName);
        nextCallName = null;
        Volatile.Write(ref outerCallStarted, Stopwatch.GetTimestamp());
        Volatile.Write(ref outerCall, outerCall == long.MaxValue ? 1 : Math.Abs(outerCall) + 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void LeaveOuterCall()
    {
        Volatile.Write(ref outerCall, -outerCall);
        if (Volatile.Read(ref armedCall) != 0 || resumed.Count != 0) Disarm();
    }

    /// <summary>
    /// The call is over. Hooks the Lua side set on coroutines stay until they next fire and see
    /// that the call they were set for has ended.
    /// </summary>
    private void Disarm()
    {
        lock (watchdog!.Gate)
        {
            lua_sethook(L, null, 0, 0);
            armedCall = 0;
            resumed.Clear();
        }
    }

    /// <summary>
    /// On the watchdog thread, under its lock: a count hook on the main thread and on the
    /// coroutines being resumed (lua_sethook only stores three fields, so it is the one API call
    /// another thread may make), so the overrunning call stops within a thousand instructions.
    /// </summary>
    private void Arm(long call, string message)
    {
        armedMessage = message;
        armedCall = call;
        delegate* unmanaged[Cdecl]<nint, nint, void> hook = L.Api.Is51 ? &HookJit : &Hook54;
        lua_sethook(L, hook, LUA_MASKCOUNT, 1000);
        foreach (var co in resumed)
            if (co != 0) lua_sethook(L.With(co), hook, LUA_MASKCOUNT, 1000);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void HookJit(nint l, nint ar) => OnHook(l);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Hook54(nint l, nint ar) => OnHook(l);

    /// <summary>
    /// On the main thread, inside the overrunning call. A hook must not raise (that would longjmp
    /// over this managed frame), so it hands over to a Lua hook that raises the error.
    /// </summary>
    private static void OnHook(nint l)
    {
        try
        {
            // The hook may fire in a coroutine (LuaJIT's hook belongs to the whole VM): the state is
            // then the armed one of this thread, as a state runs Lua on its own thread only.
            var s = ByPointer.TryGetValue(l, out var owner) ? owner : ArmedOnThisThread();
            if (s?.watchdog is null) return;
            var here = s.L.With(l);
            var enforcing = s.EnterHostCode();
            try { Overrun(s, here); }
            finally { s.Resume(enforcing); }
        }
        catch (Exception)
        {
            // Nothing may escape into Lua's interpreter loop.
        }
    }

    private static void Overrun(LuaState s, LuaPtr here)
    {
        lock (s.watchdog!.Gate)
        {
            lua_sethook(here, null, 0, 0);
            lua_sethook(s.L, null, 0, 0);
        }
        if (Volatile.Read(ref s.armedCall) != Volatile.Read(ref s.outerCall)) return;
        lua_checkstack(here, 3);
        var top = lua_gettop(here);
        lua_rawgeti(here, here.Registry, s.bootRef);
        LuaStrings.Push(here, "overrun");
        lua_rawget(here, -2);
        LuaStrings.Push(here, s.armedMessage);
        lua_pcall(here, 1, 0, 0);
        lua_settop(here, top);
        if (ReferenceEquals(s.armedMessage, BudgetExceededMessage))
            s.Log.Error($"LuaState call overran its time budget budget={s.watchdog.Budget.TotalSeconds:0.###}s", "");
    }

    private static LuaState? ArmedOnThisThread()
    {
        var thread = Environment.CurrentManagedThreadId;
        foreach (var s in ByPointer.Values)
            if (s.mainThreadId == thread && Volatile.Read(ref s.armedCall) != 0) return s;
        return null;
    }

    /// <summary>
    /// Stops the call into Lua that runs now, from any thread, as an overrun would be stopped
    /// (with <see cref="InterruptedMessage"/>); false when no call runs or the state has no
    /// watchdog. Where the VM does not look at hooks (a compiled loop, a pattern match in C) the
    /// call goes on: the caller decides what then.
    /// </summary>
    public bool Interrupt()
    {
        if (watchdog is not { } w) return false;
        lock (w.Gate)
        {
            var call = Volatile.Read(ref outerCall);
            if (call <= 0 || w.IsStopped) return false;
            if (Volatile.Read(ref armedCall) != call) Arm(call, InterruptedMessage);
            return true;
        }
    }

    private LuaFunctionRef? describeRef;

    /// <summary>True when calls are watched, so naming them is worth its cost.</summary>
    internal bool WatchesCalls => watchdog is not null && callDepth == 0;

    /// <summary>A function's "file:line", once per function reference.</summary>
    internal string Describe(LuaFunctionRef f) => describeRef?.Invoke<LuaFunctionRef, string>(f) ?? "a Lua function";

    /// <summary>Names the next outermost call, for a report of one that cannot be stopped.</summary>
    internal void NameNextCall(string name)
    {
        if (callDepth == 0) nextCallName = name;
    }

    /// <summary>On the watchdog thread: the call is still running well past its budget.</summary>
    private void ReportRunaway(TimeSpan budget)
    {
        var runaway = new LuaRunaway(Volatile.Read(ref outerCallName) ?? "a call into Lua", budget);
        if (onRunaway is not null) onRunaway(runaway);
        else Log.Error($"LuaState call cannot be stopped script={runaway.Script} budget={budget.TotalSeconds:0.###}s", "");
    }

    private void StopWatchdog()
    {
        if (watchdog is null) return;
        watchdog.Stop();
        ByPointer.TryRemove(L.P, out _);
    }

    private sealed class Watchdog
    {
        private readonly LuaState state;
        private readonly Thread thread;
        private readonly ManualResetEventSlim stop = new();
        private bool stopped;
        private long reported;

        public readonly Lock Gate = new();

        public bool IsStopped => stopped;
        public TimeSpan Budget { get; }

        public Watchdog(LuaState state, TimeSpan budget)
        {
            this.state = state;
            Budget = budget;
            thread = new Thread(Run) { IsBackground = true, Name = "Lua watchdog" };
            thread.Start();
        }

        private void Run()
        {
            var budgetTicks = (long)(Budget.TotalSeconds * Stopwatch.Frequency);
            // Past this the hook had its chance: a compiled loop, a pattern match in C or a script
            // that keeps catching the error. Early enough that the caller can end the run within
            // twice the budget.
            var runawayTicks = budgetTicks + budgetTicks * 3 / 4;
            var poll = TimeSpan.FromMilliseconds(Math.Clamp(Budget.TotalMilliseconds / 8, 5, 250));
            while (!stop.Wait(poll))
            {
                var call = Volatile.Read(ref state.outerCall);
                if (call <= 0) continue;
                var elapsed = Stopwatch.GetTimestamp() - Volatile.Read(ref state.outerCallStarted);
                if (call != Volatile.Read(ref state.armedCall))
                {
                    if (elapsed < budgetTicks) continue;
                    lock (Gate)
                    {
                        // The call may have ended meanwhile; the hook then finds another number and stands down.
                        if (!stopped && Volatile.Read(ref state.outerCall) == call) state.Arm(call, BudgetExceededMessage);
                    }
                    continue;
                }
                if (elapsed < runawayTicks || call == reported) continue;
                reported = call;
                if (!stopped && Volatile.Read(ref state.outerCall) == call) state.ReportRunaway(Budget);
            }
        }

        public void Stop()
        {
            lock (Gate) stopped = true;
            stop.Set();
            if (Thread.CurrentThread != thread) thread.Join();
        }
    }
}

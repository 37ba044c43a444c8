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

    // The outermost call into Lua, as the watchdog thread sees it: its sequence number (negative
    // once it has returned) and when it began; and the call the hook was armed for (0: none).
    private long outerCall;
    private long outerCallStarted;
    private long armedCall;
    private Watchdog? watchdog;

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
        // LuaJIT's compiled code never looks at hooks, so a compiled loop could not be stopped:
        // under a budget its interpreter runs everything (still faster than Lua 5.4's).
        if (Api.Is51) RunOrThrow("if jit then jit.off() jit.flush() end", "=watchdog");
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
    private void Arm(long call)
    {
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
        LuaStrings.Push(here, BudgetExceededMessage);
        lua_pcall(here, 1, 0, 0);
        lua_settop(here, top);
        s.Log.Error($"LuaState call overran its time budget budget={s.watchdog.Budget.TotalSeconds:0.###}s", "");
    }

    private static LuaState? ArmedOnThisThread()
    {
        var thread = Environment.CurrentManagedThreadId;
        foreach (var s in ByPointer.Values)
            if (s.mainThreadId == thread && Volatile.Read(ref s.armedCall) != 0) return s;
        return null;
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

        public readonly Lock Gate = new();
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
            var poll = TimeSpan.FromMilliseconds(Math.Clamp(Budget.TotalMilliseconds / 4, 5, 250));
            while (!stop.Wait(poll))
            {
                var call = Volatile.Read(ref state.outerCall);
                if (call <= 0 || call == Volatile.Read(ref state.armedCall)) continue;
                if (Stopwatch.GetTimestamp() - Volatile.Read(ref state.outerCallStarted) < budgetTicks) continue;
                lock (Gate)
                {
                    // The call may have ended meanwhile; the hook then finds another number and stands down.
                    if (!stopped && Volatile.Read(ref state.outerCall) == call) state.Arm(call);
                }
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

using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessel.Scripting.Native;
using static Tessel.Scripting.Native.LuaNative;

namespace Tessel.Scripting;

public sealed unsafe partial class LuaState
{
    /// <summary>The error a call that overran its time budget raises.</summary>
    public const string BudgetExceededMessage = "script exceeded its time budget";

    // The outermost call into Lua, as the watchdog thread sees it: its sequence number (0 when no
    // call runs) and when it began.
    private long outerCall;
    private long outerCallStarted;
    private long armedCall;
    private Watchdog? watchdog;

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
        // Negative: the number of the last call, which no longer runs.
        Volatile.Write(ref outerCall, -outerCall);
        if (Volatile.Read(ref armedCall) != 0) Disarm();
    }

    private void Disarm()
    {
        lock (watchdog!.Gate)
        {
            lua_sethook(L, null, 0, 0);
            armedCall = 0;
        }
    }

    /// <summary>
    /// Runs on the watchdog thread: installs a count hook on the state (lua_sethook is the one API
    /// call another thread may make), so the overrunning call stops at its next instructions.
    /// </summary>
    private void Arm(long call)
    {
        armedCall = call;
        lua_sethook(L, L.Api.Is51 ? &HookJit : &Hook54, LUA_MASKCOUNT, 1000);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void HookJit(nint l, nint ar) => OnHook(l);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Hook54(nint l, nint ar) => OnHook(l);

    /// <summary>
    /// On the main thread, inside the overrunning call. A hook must not raise (that would longjmp
    /// over this managed frame), so it swaps itself for a Lua hook that raises the error.
    /// </summary>
    private static void OnHook(nint l)
    {
        try
        {
            if (!ByPointer.TryGetValue(l, out var s) || s.watchdog is null) return;
            var L = s.L;
            lock (s.watchdog.Gate) lua_sethook(L, null, 0, 0);
            if (Volatile.Read(ref s.armedCall) != Volatile.Read(ref s.outerCall)) return;
            lua_checkstack(L, 3);
            var top = lua_gettop(L);
            lua_rawgeti(L, L.Registry, s.bootRef);
            LuaStrings.Push(L, "overrun");
            lua_rawget(L, -2);
            LuaStrings.Push(L, BudgetExceededMessage);
            lua_pcall(L, 1, 0, 0);
            lua_settop(L, top);
            s.Log.Error($"LuaState call overran its time budget budget={s.watchdog.Budget.TotalSeconds:0.###}s", "");
        }
        catch (Exception)
        {
            // Nothing may escape into Lua's interpreter loop.
        }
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

using System.Runtime.CompilerServices;
using Tessel.Scripting.Native;
using static Tessel.Scripting.Native.LuaNative;

namespace Tessel.Scripting;

public sealed unsafe partial class LuaState
{
    /// <summary>The error a script gets when an allocation would take the heap past its budget.</summary>
    public const string OutOfMemoryMessage = "not enough memory";

    private LuaHeap.Budget* heap;

    /// <summary>How many bytes the Lua heap may hold while scripts run; null: no limit.</summary>
    public long? MemoryBudget => heap == null ? null : heap->Limit;

    /// <summary>The most the heap has held, in bytes (0 without a budget, which leaves the count to the VM).</summary>
    public long MemoryPeak => heap == null ? 0 : heap->Peak;

    private LuaPtr NewState(long? budget)
    {
        if (budget is not { } limit || limit <= 0) return luaL_newstate(Api);
        var allocator = LuaHeap.AllocatorFor(Api);
        if (allocator == null) return luaL_newstate(Api);
        heap = LuaHeap.Create(limit);
        var l = lua_newstate(Api, allocator, heap);
        if (!l.IsNull) return l;
        // A LuaJIT built without its 64-bit GC mode refuses any allocator but its own (Debian's
        // libluajit2 for amd64 has that mode): no budget then, as MemoryBudget says.
        FreeHeap();
        return luaL_newstate(Api);
    }

    private void FreeHeap()
    {
        if (heap == null) return;
        LuaHeap.Destroy(heap);
        heap = null;
    }

    /// <summary>Scripts run from here on: their allocations are held to the budget.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int EnterScriptCode() => SetEnforcing(1);

    /// <summary>
    /// The host's code runs from here on (a bound function, a finaliser, the watchdog's hook): none
    /// of its allocations may fail, since Lua would raise that across managed frames.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int EnterHostCode() => SetEnforcing(0);

    /// <summary>Sets whether the budget holds and gives what was set before, for the caller to restore.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int SetEnforcing(int enforcing)
    {
        if (heap == null) return 0;
        var was = heap->Enforcing;
        heap->Enforcing = enforcing;
        return was;
    }

    /// <summary>
    /// After a call that left the heap near its budget: LuaJIT, unlike 5.4, does not collect before
    /// it reports an allocation as failed, so the garbage of a call that ran out would make every
    /// later allocation fail too.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SettleHeap()
    {
        if (heap->Used > heap->Limit - heap->Limit / 4) lua_gc(L, LUA_GCCOLLECT, 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Resume(int enforcing)
    {
        if (heap != null) heap->Enforcing = enforcing;
    }
}

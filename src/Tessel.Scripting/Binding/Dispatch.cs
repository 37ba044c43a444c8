using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessel.Scripting.Native;
using static Tessel.Scripting.Native.LuaNative;

namespace Tessel.Scripting.Binding;

/// <summary>
/// A C# function that Lua can call. Lua sees a C closure over Dispatch's entry point whose
/// only upvalue is the function's id.
/// </summary>
internal abstract class BoundFunction(LuaState state)
{
    public LuaState State { get; } = state;
    public int Id { get; set; }

    /// <summary>Runs the call; returns the number of results, or the result of <see cref="Dispatch.Fail"/>.</summary>
    public abstract int Invoke(LuaPtr L);

    /// <summary>What the calling script reads when <see cref="Invoke"/> threw.</summary>
    public virtual string Describe(Exception e, LuaPtr L) =>
        CallFailure.Describe(e, State, "a bound function", "invalid arguments", null, L, LuaNative.lua_gettop(L));
}

/// <summary>
/// The one native entry point for every bound function. Lua errors raise with longjmp, which .NET
/// cannot unwind, so nothing here ever raises: failures return the message and an error marker,
/// and the thin Lua wrapper around every bound function turns that into error(message).
/// </summary>
internal static unsafe class Dispatch
{
    /// <summary>The error marker: a light userdata no script can make.</summary>
    public static readonly void* Marker = (void*)0x7E55E1;

    private static readonly Lock Gate = new();
    private static BoundFunction?[] table = new BoundFunction?[1024];
    private static readonly Stack<int> Free = new();
    private static int next = 1;

    public static int Register(BoundFunction f)
    {
        lock (Gate)
        {
            var id = Free.Count > 0 ? Free.Pop() : next++;
            if (id >= table.Length)
            {
                var bigger = new BoundFunction?[table.Length * 2];
                Array.Copy(table, bigger, table.Length);
                Volatile.Write(ref table, bigger);
            }
            table[id] = f;
            f.Id = id;
            return id;
        }
    }

    public static void Unregister(IEnumerable<int> ids)
    {
        lock (Gate)
        {
            foreach (var id in ids)
            {
                table[id] = null;
                Free.Push(id);
            }
        }
    }

    // One native entry per VM: a native caller passes only the raw state pointer, so the entry
    // itself says which C API that pointer belongs to.
    private static LuaApi? jit;
    private static LuaApi? lua54;

    /// <summary>Pushes the Lua C closure for a bound function.</summary>
    public static void Push(LuaPtr L, BoundFunction f)
    {
        lua_pushinteger(L, f.Id);
        lua_pushcclosure(L, EntryFor(L.Api), 1);
    }

    private static delegate* unmanaged[Cdecl]<nint, int> EntryFor(LuaApi api)
    {
        if (api.Is51) { jit ??= api; return &EntryJit; }
        lua54 ??= api;
        return &Entry54;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EntryJit(nint L) => Enter(new LuaPtr(L, jit!));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Entry54(nint L) => Enter(new LuaPtr(L, lua54!));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Enter(LuaPtr L)
    {
        BoundFunction? f = null;
        try
        {
            f = Volatile.Read(ref table)[(int)lua_tointegerx(L, UpvalueIndex(L, 1), null)];
            if (f is null) return Fail(L, "the bound function is no longer available");
            var enforcing = f.State.EnterHostCode();
            try { return f.Invoke(L); }
            finally { f.State.Resume(enforcing); }
        }
        catch (Exception e)
        {
            return Fail(L, f is null ? MessageOf(e) : DescribeSafely(f, e, L));
        }
    }

    private static string DescribeSafely(BoundFunction f, Exception e, LuaPtr L)
    {
        try { return f.Describe(e, L); }
        catch (Exception) { return MessageOf(e); }
    }

    /// <summary>Leaves (message, marker) as the results, for the Lua wrapper to raise.</summary>
    public static int Fail(LuaPtr L, string message)
    {
        try
        {
            lua_checkstack(L, 2);
            LuaStrings.Push(L, message);
            lua_pushlightuserdata(L, Marker);
            return 2;
        }
        catch
        {
            // Nothing can be reported without a Lua error; an empty result is the least harm.
            return 0;
        }
    }

    public static string MessageOf(Exception e)
    {
        while (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        return e.Message;
    }

    /// <summary>Finalisers of userdata: never fail, never raise.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CollectJit(nint L) => Collect(new LuaPtr(L, jit!));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Collect54(nint L) => Collect(new LuaPtr(L, lua54!));

    private static int Collect(LuaPtr L)
    {
        BoundFunction? f = null;
        try
        {
            f = Volatile.Read(ref table)[(int)lua_tointegerx(L, UpvalueIndex(L, 1), null)];
            if (f is null) return 0;
            var enforcing = f.State.EnterHostCode();
            try { f.Invoke(L); }
            finally { f.State.Resume(enforcing); }
        }
        catch (Exception e)
        {
            try { f?.State.Log.Error("Lua finaliser failed: " + e.Message, ""); }
            catch (Exception) { /* nothing may escape into Lua's collector */ }
        }
        return 0;
    }

    public static void PushFinaliser(LuaPtr L, BoundFunction f)
    {
        EntryFor(L.Api);
        lua_pushinteger(L, f.Id);
        lua_pushcclosure(L, L.Api.Is51 ? &CollectJit : &Collect54, 1);
    }
}

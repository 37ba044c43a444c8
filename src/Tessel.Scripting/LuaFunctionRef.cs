using Tessel.Scripting.Binding;
using Tessel.Scripting.Native;
using static Tessel.Scripting.Native.LuaNative;

namespace Tessel.Scripting;

/// <summary>
/// A Lua function held by the shell. Calls run on the main thread in protected mode: an error in
/// the function is logged with its Lua traceback and the call returns false (or the default
/// result) instead of throwing.
/// </summary>
public sealed class LuaFunctionRef : LuaRef
{
    internal LuaFunctionRef(LuaState state, LuaPtr L, int idx) : base(state, L, idx) { }

    private protected override string Kind => "Lua function";

    public bool Call()
    {
        var (s, L, top) = Begin();
        return s.FinishCall(L, top, 0);
    }

    public bool Call<T1>(T1 a1)
    {
        var (s, L, top) = Begin();
        Arg<T1>.Push(s, L, a1);
        return s.FinishCall(L, top, 1);
    }

    public bool Call<T1, T2>(T1 a1, T2 a2)
    {
        var (s, L, top) = Begin();
        Arg<T1>.Push(s, L, a1);
        Arg<T2>.Push(s, L, a2);
        return s.FinishCall(L, top, 2);
    }

    public bool Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var (s, L, top) = Begin();
        Arg<T1>.Push(s, L, a1);
        Arg<T2>.Push(s, L, a2);
        Arg<T3>.Push(s, L, a3);
        return s.FinishCall(L, top, 3);
    }

    public bool Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var (s, L, top) = Begin();
        Arg<T1>.Push(s, L, a1);
        Arg<T2>.Push(s, L, a2);
        Arg<T3>.Push(s, L, a3);
        Arg<T4>.Push(s, L, a4);
        return s.FinishCall(L, top, 4);
    }

    /// <summary>Calls and converts the first result; the default value when the call fails or the result does not convert.</summary>
    public TR Invoke<TR>()
    {
        var (s, L, top) = Begin();
        return s.FinishInvoke<TR>(L, top, 0);
    }

    public TR Invoke<T1, TR>(T1 a1)
    {
        var (s, L, top) = Begin();
        Arg<T1>.Push(s, L, a1);
        return s.FinishInvoke<TR>(L, top, 1);
    }

    public TR Invoke<T1, T2, TR>(T1 a1, T2 a2)
    {
        var (s, L, top) = Begin();
        Arg<T1>.Push(s, L, a1);
        Arg<T2>.Push(s, L, a2);
        return s.FinishInvoke<TR>(L, top, 2);
    }

    public TR Invoke<T1, T2, T3, TR>(T1 a1, T2 a2, T3 a3)
    {
        var (s, L, top) = Begin();
        Arg<T1>.Push(s, L, a1);
        Arg<T2>.Push(s, L, a2);
        Arg<T3>.Push(s, L, a3);
        return s.FinishInvoke<TR>(L, top, 3);
    }

    /// <summary>Calls with any values and returns every result as C# values; null when the call failed.</summary>
    public object?[]? CallWithResults(params object?[] args)
    {
        EnsureUsable();
        lua_checkstack(State.Handle, args.Length + 4);
        var (s, L, top) = Begin();
        foreach (var a in args) s.PushAny(L, a);
        return s.FinishCallAll(L, top, args.Length);
    }

    private string? name;

    internal void NameAs(string value) => name = value;

    private (LuaState, LuaPtr, int) Begin()
    {
        EnsureUsable();
        var s = State;
        if (s.WatchesCalls) s.NameNextCall(name ??= s.Describe(this));
        var L = s.Handle;
        var top = s.BeginCall(L);
        PushOnto(s, L);
        return (s, L, top);
    }
}

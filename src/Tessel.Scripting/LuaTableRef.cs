using Tessel.Scripting.Binding;
using Tessel.Scripting.Native;
using static Tessel.Scripting.Native.LuaNative;

namespace Tessel.Scripting;

/// <summary>
/// A Lua table held by the shell. Reads and writes are raw (no metamethods run), so they can
/// never raise a Lua error on the C# side.
/// </summary>
public sealed class LuaTableRef : LuaRef
{
    internal LuaTableRef(LuaState state, LuaPtr L, int idx) : base(state, L, idx) { }

    private protected override string Kind => "Lua table";

    /// <summary>The border of the array part (the raw length operator).</summary>
    public int Length
    {
        get
        {
            var L = Push();
            var n = (int)lua_rawlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }

    public object? Get(string key)
    {
        var L = Push();
        LuaStrings.Push(L, key);
        lua_rawget(L, -2);
        var v = State.ToObject(L, -1);
        lua_pop(L, 2);
        return v;
    }

    public object? Get(long index)
    {
        var L = Push();
        lua_rawgeti(L, -1, index);
        var v = State.ToObject(L, -1);
        lua_pop(L, 2);
        return v;
    }

    public void Set(string key, object? value)
    {
        var L = Push();
        LuaStrings.Push(L, key);
        State.PushAny(L, value);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    public void Set(long index, object? value)
    {
        var L = Push();
        State.PushAny(L, value);
        lua_rawseti(L, -2, index);
        lua_pop(L, 1);
    }

    /// <summary>Sets t[index] for each byte (1-based, as Lua arrays are), typed, without boxing.</summary>
    public void SetBytes(ReadOnlySpan<byte> bytes, int firstIndex = 1)
    {
        var L = Push();
        for (var i = 0; i < bytes.Length; i++)
        {
            lua_pushinteger(L, bytes[i]);
            lua_rawseti(L, -2, firstIndex + i);
        }
        lua_pop(L, 1);
    }

    /// <summary>The function stored under <paramref name="key"/> as a new reference the caller owns, or null.</summary>
    public LuaFunctionRef? GetFunction(string key)
    {
        var L = Push();
        LuaStrings.Push(L, key);
        lua_rawget(L, -2);
        LuaFunctionRef? f = lua_type(L, -1) == LUA_TFUNCTION ? new LuaFunctionRef(State, L, -1) : null;
        lua_pop(L, 2);
        return f;
    }

    private LuaPtr Push()
    {
        EnsureUsable();
        var L = State.Handle;
        lua_checkstack(L, 4);
        PushOnto(State, L);
        return L;
    }
}

using Tessel.Scripting.Binding;
using Tessel.Scripting.Native;
using static Tessel.Scripting.Native.LuaNative;

namespace Tessel.Scripting;

/// <summary>A hand-written binding: reads its arguments from <paramref name="call"/>, pushes its results and returns their number.</summary>
public delegate int LuaRawFunction(LuaCall call);

/// <summary>Changes a field of a struct that Lua holds, in place.</summary>
public delegate void StructSetter<T, in TV>(ref T self, TV value);

/// <summary>Lua value kinds as <see cref="LuaCall.TypeOf"/> reports them.</summary>
public enum LuaType
{
    None = LUA_TNONE,
    Nil = LUA_TNIL,
    Boolean = LUA_TBOOLEAN,
    LightUserdata = LUA_TLIGHTUSERDATA,
    Number = LUA_TNUMBER,
    String = LUA_TSTRING,
    Table = LUA_TTABLE,
    Function = LUA_TFUNCTION,
    Userdata = LUA_TUSERDATA,
    Thread = LUA_TTHREAD,
}

/// <summary>Raised by <see cref="LuaCall"/> reads; reaches the calling script as a Lua error with this message.</summary>
public sealed class LuaArgumentException(string message) : Exception(message);

/// <summary>
/// The arguments and results of one call of a <see cref="LuaRawFunction"/>. Valid only during
/// that call. Indices are 1-based, as in Lua.
/// </summary>
public readonly unsafe ref struct LuaCall
{
    private readonly LuaState state;
    private readonly LuaPtr L;
    private readonly string name;

    internal LuaCall(LuaState state, LuaPtr L, string name)
    {
        this.state = state;
        this.L = L;
        this.name = name;
    }

    public LuaState State => state;

    /// <summary>The stack of this call (a coroutine's, when called from one).</summary>
    internal LuaPtr Handle => L;
    public int ArgCount => lua_gettop(L);
    public LuaType TypeOf(int index) => (LuaType)lua_type(L, index);
    public bool IsNoneOrNil(int index) => lua_type(L, index) <= LUA_TNIL;

    /// <summary>The argument converted to <typeparamref name="T"/>; raises a Lua error when it does not convert.</summary>
    public T Get<T>(int index)
    {
        var ok = true;
        var v = Arg<T>.Read(state, L, index, ref ok);
        if (ok) return v;
        if (typeof(T) == typeof(string) && lua_type(L, index) == LUA_TSTRING)
            throw new LuaArgumentException($"bad argument #{index} to '{name}' (not UTF-8 text)");
        throw new LuaArgumentException($"bad argument #{index} to '{name}' ({typeof(T).Name} expected, got {TypeName(index)})");
    }

    /// <summary>The argument, or <paramref name="fallback"/> when it is absent or nil.</summary>
    public T Opt<T>(int index, T fallback) => IsNoneOrNil(index) ? fallback : Get<T>(index);

    /// <summary>The bytes of a string argument, without copying; valid during the call only.</summary>
    public ReadOnlySpan<byte> GetBytes(int index)
    {
        if (lua_type(L, index) is not (LUA_TSTRING or LUA_TNUMBER))
            throw new LuaArgumentException($"bad argument #{index} to '{name}' (string expected, got {TypeName(index)})");
        return LuaStrings.RawSpan(L, index);
    }

    public string TypeName(int index) => lua_type(L, index) switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "light userdata",
    };

    public void Push<T>(T value)
    {
        lua_checkstack(L, 1);
        Arg<T>.Push(state, L, value);
    }

    public void PushNil()
    {
        lua_checkstack(L, 1);
        lua_pushnil(L);
    }

    public void PushBytes(ReadOnlySpan<byte> bytes)
    {
        lua_checkstack(L, 1);
        LuaStrings.Push(L, bytes);
    }

    /// <summary>Pushes any C# value the way a binding would convert it.</summary>
    public void PushAny(object? value)
    {
        lua_checkstack(L, 1);
        state.PushAny(L, value);
    }

    /// <summary>Pushes nil and an error text, the usual "nil, message" failure result; returns 2.</summary>
    public int Failure(string message)
    {
        PushNil();
        Push(message);
        return 2;
    }
}

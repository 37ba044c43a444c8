using System.Runtime.CompilerServices;
using Tessel.Scripting.Native;
using static Tessel.Scripting.Native.LuaNative;

namespace Tessel.Scripting.Binding;

internal unsafe delegate T ArgReader<T>(LuaState s, LuaPtr L, int idx, ref bool ok);
internal unsafe delegate void ArgPusher<T>(LuaState s, LuaPtr L, T value);

/// <summary>How well the Lua value at a stack slot fits a parameter type: 0 means not at all.</summary>
internal delegate int ArgScorer(LuaState s, LuaPtr L, int idx);

/// <summary>Scores for overload resolution; higher wins, 0 rejects.</summary>
internal static class Fit
{
    public const int None = 0;
    public const int AnyObject = 1;
    public const int Nil = 2;
    public const int Weak = 4;
    public const int Good = 8;
    public const int Exact = 10;
}

/// <summary>
/// Conversion of one C# type across the boundary. Numbers, booleans and text are handled inline
/// (the JIT folds the type tests away per instantiation); everything else goes through delegates
/// chosen once per type.
/// </summary>
internal static unsafe class Arg<T>
{
    private static readonly ArgReader<T> SlowRead;
    private static readonly ArgPusher<T> SlowPush;
    public static readonly ArgScorer Score;

    static Arg()
    {
        var c = Converters.For<T>();
        SlowRead = c.Read;
        SlowPush = c.Push;
        Score = c.Score;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read(LuaState s, LuaPtr L, int i, ref bool ok)
    {
        if (typeof(T) == typeof(double))
        {
            int isnum;
            var d = lua_tonumberx(L, i, &isnum);
            if (isnum == 0) ok = false;
            return (T)(object)d;
        }
        if (typeof(T) == typeof(float))
        {
            int isnum;
            var d = (float)lua_tonumberx(L, i, &isnum);
            if (isnum == 0) ok = false;
            return (T)(object)d;
        }
        if (typeof(T) == typeof(int))
        {
            int isnum;
            var v = lua_tointegerx(L, i, &isnum);
            if (isnum == 0) v = Converters.TruncatedInteger(L, i, ref ok);
            if (v != (int)v) ok = false;
            return (T)(object)(int)v;
        }
        if (typeof(T) == typeof(long))
        {
            int isnum;
            var v = lua_tointegerx(L, i, &isnum);
            if (isnum == 0) v = Converters.TruncatedInteger(L, i, ref ok);
            return (T)(object)v;
        }
        if (typeof(T) == typeof(bool))
        {
            // nil is refused like a missing argument: a bool parameter wants true or false.
            if (lua_type(L, i) != LUA_TBOOLEAN) ok = false;
            return (T)(object)(lua_toboolean(L, i) != 0);
        }
        if (typeof(T) == typeof(string))
        {
            var t = lua_type(L, i);
            if (t == LUA_TSTRING) return (T)(object)LuaStrings.ToStrictText(L, i, ref ok)!;
            if (t == LUA_TNUMBER) return (T)(object)LuaStrings.ToText(L, i)!;
            if (t > LUA_TNIL) ok = false;
            return default!;
        }
        return SlowRead(s, L, i, ref ok);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(LuaState s, LuaPtr L, T value)
    {
        if (typeof(T) == typeof(double)) { PushNumber(L, (double)(object)value!); return; }
        if (typeof(T) == typeof(float)) { PushNumber(L, (float)(object)value!); return; }
        if (typeof(T) == typeof(int)) { lua_pushinteger(L, (int)(object)value!); return; }
        if (typeof(T) == typeof(long)) { lua_pushinteger(L, (long)(object)value!); return; }
        if (typeof(T) == typeof(bool)) { lua_pushboolean(L, (bool)(object)value! ? 1 : 0); return; }
        if (typeof(T) == typeof(string)) { LuaStrings.Push(L, (string?)(object?)value); return; }
        SlowPush(s, L, value);
    }
}

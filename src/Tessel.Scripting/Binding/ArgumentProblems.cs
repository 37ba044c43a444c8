using Tessel.Scripting.Native;
using static Tessel.Scripting.Native.LuaNative;

namespace Tessel.Scripting.Binding;

/// <summary>
/// Why a Lua value did not convert to a parameter type, when the reason is more than its Lua type:
/// read only after a call has failed, to name the reason in the error.
/// </summary>
internal static unsafe class ArgumentProblems
{
    public static string? For(Type t, LuaPtr L, int idx)
    {
        var type = lua_type(L, idx);
        if (t == typeof(string) && type == LUA_TSTRING && !LuaStrings.IsValidUtf8(L, idx)) return "is not UTF-8 text";
        if (type == LUA_TNUMBER)
        {
            var d = lua_tonumberx(L, idx, null);
            if (Converters.IntegerRange(t) is { } r && !(d > r.Min - 1.0 && d < r.Max + 1.0)) return $"is outside {r.Min}..{r.Max}";
            // 64-bit parameters take every integer a Lua number can be; past ±2^63 there is none.
            if ((t == typeof(long) || t == typeof(ulong)) && !(d >= -9.2233720368547758e18 && d < 9.2233720368547758e18)) return "is outside the 64-bit integer range";
        }
        if (type == LUA_TTABLE && IsSequence(t) && HoleIn(L, idx) is { } hole) return $"has a hole at [{hole}]: an array is a table of values at 1..n";
        return null;
    }

    private static bool IsSequence(Type t) => t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));

    /// <summary>
    /// The first missing index of a table that has values past it, or null for a proper sequence.
    /// The length operator may stop at any such hole, differently on each VM, so an array with
    /// one is refused whole rather than cut.
    /// </summary>
    public static long? HoleIn(LuaPtr L, int idx)
    {
        var n = (long)lua_rawlen(L, idx);
        lua_checkstack(L, 3);
        long max = 0, count = 0;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            int isnum;
            var k = lua_tonumberx(L, -2, &isnum);
            lua_pop(L, 1);
            // A string key that reads as a number is still not an index.
            if (isnum != 0 && k >= 1 && k == Math.Floor(k) && k < 9.0e15 && lua_type(L, -1) == LUA_TNUMBER)
            {
                count++;
                if (k > max) max = (long)k;
            }
        }
        if (max == count) return null;
        for (long k = 1; k <= max; k++)
        {
            lua_rawgeti(L, idx, k);
            var missing = lua_type(L, -1) == LUA_TNIL;
            lua_pop(L, 1);
            if (missing) return k;
        }
        return n + 1;
    }
}

using System.Globalization;
using Tessel.Scripting.Native;
using static Tessel.Scripting.Native.LuaNative;

namespace Tessel.Scripting.Binding;

/// <summary>
/// How <see cref="ulong"/> crosses (the chat service's request ids use the whole range). A value
/// the VM's numbers hold exactly (below 2^53 on LuaJIT, below 2^63 on Lua 5.4) arrives as a
/// number; a larger one arrives as a System.UInt64 userdata that prints in decimal, compares
/// with == to another of the same value and goes back unchanged. A ulong parameter takes a
/// number, such a userdata or a decimal string.
/// </summary>
internal static unsafe class UInt64Values
{
    private const ulong LuaJitExact = 1UL << 53;

    public static Converter<ulong> Converter() => new(
        (LuaState s, LuaPtr L, int i, ref bool ok) =>
        {
            switch (lua_type(L, i))
            {
                case LUA_TNUMBER:
                    {
                        int isnum;
                        var v = lua_tointegerx(L, i, &isnum);
                        if (isnum == 0) v = Converters.TruncatedInteger(L, i, ref ok);
                        return (ulong)v;
                    }
                case LUA_TUSERDATA when s.ToObjectRaw(L, i) is ValueBox<ulong> box: return box.Value;
                case LUA_TSTRING when Parse(L, i) is { } parsed: return parsed;
                default: ok = false; return 0;
            }
        },
        (s, L, v) =>
        {
            if (v < (L.Api.Is51 ? LuaJitExact : (ulong)long.MaxValue + 1)) lua_pushinteger(L, (long)v);
            else s.PushNew(L, new ValueBox<ulong>(v), typeof(ulong));
        },
        (s, L, i) => lua_type(L, i) switch
        {
            LUA_TNUMBER => lua_isinteger(L, i) != 0 ? Fit.Exact : Fit.Good,
            LUA_TUSERDATA => s.ToObjectRaw(L, i) is ValueBox<ulong> ? Fit.Exact : Fit.None,
            LUA_TSTRING => Parse(L, i) is null ? Fit.None : Fit.Weak,
            _ => Fit.None,
        });

    private static ulong? Parse(LuaPtr L, int i) =>
        ulong.TryParse(LuaStrings.ToText(L, i), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;
}

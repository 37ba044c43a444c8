using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Tessel.Bench.Lua;

/// <summary>
/// The hand-written floor: C functions written directly against the Lua C API
/// ([UnmanagedCallersOnly] + lua_pushcclosure), on a state made by KeraLua, with the API calls that
/// never allocate skipping the GC transition (SuppressGCTransition), as the Tessel binding's do.
/// </summary>
internal static unsafe partial class RawLuaSgc
{
    private const string Lib = "lua54";
    private const int LUA_REGISTRYINDEX = -1000000 - 1000;

    [LibraryImport(Lib)] internal static partial void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial double lua_tonumberx(nint L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_pushnumber(nint L, double n);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial void* lua_touserdata(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial int lua_rawgeti(nint L, int idx, long n);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_settop(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial int lua_gettop(nint L);
    [LibraryImport(Lib)] internal static partial byte* lua_tolstring(nint L, int idx, nuint* len);
    [LibraryImport(Lib)] internal static partial void* lua_newuserdatauv(nint L, nuint size, int nuvalue);
    [LibraryImport(Lib)] internal static partial int lua_setmetatable(nint L, int idx);
    [LibraryImport(Lib)] internal static partial void lua_setglobal(nint L, byte* name);
    [LibraryImport(Lib)] internal static partial int lua_getglobal(nint L, byte* name);
    [LibraryImport(Lib)] internal static partial int luaL_ref(nint L, int t);
    [LibraryImport(Lib)] internal static partial int lua_pcallk(nint L, int nargs, int nresults, int errfunc, nint ctx, nint k);

    // Objects live in a table indexed by the int stored in the userdata, as any binding must do.
    internal static readonly List<BenchCalc> Objects = [];

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Add(nint L)
    {
        int ok1, ok2;
        var a = lua_tonumberx(L, 1, &ok1);
        var b = lua_tonumberx(L, 2, &ok2);
        lua_pushnumber(L, BenchCalc.Add(a, b));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Mul(nint L)
    {
        var self = Objects[*(int*)lua_touserdata(L, 1)];
        int ok1, ok2;
        var a = lua_tonumberx(L, 2, &ok1);
        var b = lua_tonumberx(L, 3, &ok2);
        lua_pushnumber(L, self.Mul(a, b));
        return 1;
    }

    /// <summary>__index: the key is compared by hand, the property read from the object.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Index(nint L)
    {
        nuint len;
        var key = lua_tolstring(L, 2, &len);
        if (len == 5 && key[0] == (byte)'V' && new ReadOnlySpan<byte>(key, 5).SequenceEqual("Value"u8))
        {
            lua_pushnumber(L, Objects[*(int*)lua_touserdata(L, 1)].Value);
            return 1;
        }
        lua_settop(L, 0);
        return 0;
    }

    internal static void SetGlobal(nint L, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes) lua_setglobal(L, p);
    }

    internal static void GetGlobal(nint L, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes) lua_getglobal(L, p);
    }

    /// <summary>Sets up rawAdd, rawCalc (a userdata with Mul in its method table) and rawPropObj (a userdata whose C __index reads Value).</summary>
    internal static void Install(KeraLua.Lua lua, BenchCalc calc)
    {
        var L = lua.Handle;
        lua_pushcclosure(L, &Add, 0);
        SetGlobal(L, "rawAdd");
        lua_pushcclosure(L, &Mul, 0);
        SetGlobal(L, "rawMul");
        lua_pushcclosure(L, &Index, 0);
        SetGlobal(L, "rawIndex");
        Objects.Clear();
        Objects.Add(calc);
        *(int*)lua_newuserdatauv(L, 4, 0) = 0;
        SetGlobal(L, "rawCalc");
        *(int*)lua_newuserdatauv(L, 4, 0) = 0;
        SetGlobal(L, "rawPropObj");
        lua.DoString("""
            debug.setmetatable(rawCalc, { __index = { Mul = rawMul } })
            debug.setmetatable(rawPropObj, { __index = rawIndex })
            """);
    }

    /// <summary>Calls a function held by a registry reference with two numbers, reading one number back.</summary>
    internal static double CallRef(nint L, int reference, double a, double b)
    {
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        lua_pushnumber(L, a);
        lua_pushnumber(L, b);
        if (lua_pcallk(L, 2, 1, 0, 0, 0) != 0) throw new InvalidOperationException("call failed");
        int ok;
        var r = lua_tonumberx(L, -1, &ok);
        lua_settop(L, top);
        return r;
    }

    internal static int RefGlobal(nint L, string name)
    {
        GetGlobal(L, name);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }
}

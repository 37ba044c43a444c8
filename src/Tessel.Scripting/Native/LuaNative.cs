using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tessel.Scripting.Native;

/// <summary>
/// The raw Lua 5.4 C API, from the native library that the KeraLua package ships. Kept internal:
/// every call that can raise a Lua error (metamethods, checks) must run inside a protected call,
/// because a longjmp across managed frames kills the process.
/// <para>
/// <see cref="SuppressGCTransitionAttribute"/> marks calls that never allocate inside Lua (an
/// allocation can run a GC step whose finalisers call back into managed code).
/// </para>
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Lib = "lua54";

    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_MULTRET = -1;
    public const int LUAI_MAXSTACK = 1000000;
    public const int LUA_REGISTRYINDEX = -LUAI_MAXSTACK - 1000;
    public const long LUA_RIDX_GLOBALS = 2;
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    [LibraryImport(Lib)] public static partial nint luaL_newstate();
    [LibraryImport(Lib)] public static partial void luaL_openlibs(nint L);
    [LibraryImport(Lib)] public static partial void lua_close(nint L);

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(nint L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_settop(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rotate(nint L, int idx, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_absindex(nint L, int idx);
    [LibraryImport(Lib)] public static partial int lua_checkstack(nint L, int n);

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(nint L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial long lua_tointegerx(nint L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isinteger(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void* lua_touserdata(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial ulong lua_rawlen(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(nint L, int a, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void* lua_topointer(nint L, int idx);

    /// <summary>Converts numbers in place (which allocates), so only the unsuppressed form exists.</summary>
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(nint L, int idx, nuint* len);

    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(nint L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(nint L, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(nint L, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(nint L, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushlightuserdata(nint L, void* p);
    [LibraryImport(Lib)] public static partial byte* lua_pushlstring(nint L, byte* s, nuint len);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgeti(nint L, int idx, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawget(nint L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawset(nint L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawseti(nint L, int idx, long n);
    [LibraryImport(Lib)] public static partial void lua_createtable(nint L, int narr, int nrec);
    [LibraryImport(Lib)] public static partial void* lua_newuserdatauv(nint L, nuint size, int nuvalue);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_getmetatable(nint L, int idx);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(nint L, int idx);
    [LibraryImport(Lib)] public static partial int lua_next(nint L, int idx);

    [LibraryImport(Lib)] public static partial int lua_pcallk(nint L, int nargs, int nresults, int errfunc, nint ctx, nint k);
    [LibraryImport(Lib)] public static partial int luaL_loadbufferx(nint L, byte* buff, nuint sz, byte* name, byte* mode);
    [LibraryImport(Lib)] public static partial int luaL_ref(nint L, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(nint L, int t, int r);
    [LibraryImport(Lib)] public static partial int lua_gc(nint L, int what, int arg);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_insert(nint L, int idx) => lua_rotate(L, idx, 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_remove(nint L, int idx) { lua_rotate(L, idx, -1); lua_settop(L, -2); }
}

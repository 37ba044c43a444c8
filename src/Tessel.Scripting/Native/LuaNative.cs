using System.Runtime.CompilerServices;

namespace Tessel.Scripting.Native;

/// <summary>A lua_State pointer together with the C API of the VM that made it.</summary>
internal readonly unsafe struct LuaPtr(nint p, LuaApi api)
{
    public readonly nint P = p;
    public readonly LuaApi Api = api;

    /// <summary>
    /// luaL_newstate wraps whatever pointer it gets, so a state that could not be created shows up
    /// here and not as an exception.
    /// </summary>
    public bool IsNull => P == 0;

    /// <summary>The pseudo-index of the registry, which differs between the 5.1 and 5.4 APIs.</summary>
    public int Registry
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Api.RegistryIndex;
    }

    /// <summary>The same stack seen from a native entry point, which gets only the raw pointer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public LuaPtr With(nint p) => new(p, Api);
}

/// <summary>
/// The raw Lua C API over <see cref="LuaApi"/>, with the 5.4 names and semantics on both VMs.
/// Kept internal: every call that can raise a Lua error (metamethods, checks) must run inside a
/// protected call, because a longjmp across managed frames kills the process.
/// </summary>
internal static unsafe class LuaNative
{
    /// <summary>
    /// Results of loading and of protected calls. On an error status the error value is left on top
    /// of the stack, and the caller has to pop it.
    /// </summary>
    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    /// <summary>
    /// Value tags as lua_type returns them. LUA_TNONE means that the index holds no value, which is
    /// different from holding nil.
    /// </summary>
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

    /// <summary>
    /// Passed as nresults, this keeps however many values the function returned, so the caller must
    /// compare lua_gettop before and after.
    /// </summary>
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// luaL_ref never returns LUA_NOREF, so it can mark a reference that is not held. It returns
    /// LUA_REFNIL for a nil value. luaL_unref ignores both.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCSTEP = 5;
    /// <summary>
    /// Makes the hook run after every count VM instructions, count being the last argument of
    /// lua_sethook.
    /// </summary>
    public const int LUA_MASKCOUNT = 1 << 3;

    /// <summary>
    /// The 5.4 registry keeps the globals table in this array slot, while 5.1 reaches it through a
    /// pseudo-index of its own.
    /// </summary>
    private const long LUA_RIDX_GLOBALS = 2;
    private const int LUA_GLOBALSINDEX51 = -10002;

    // A double holds integers exactly up to 2^53: on 5.1 such values are the integers.
    private const double MaxExact = 9007199254740992.0;

    /// <summary>
    /// Upvalues are numbered downwards from the last pseudo-index: the globals on 5.1, the registry
    /// on 5.4. On 5.1 upvalue 1 is -10002 - 1 = -10003.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpvalueIndex(LuaPtr L, int i) => (L.Api.Is51 ? LUA_GLOBALSINDEX51 : L.Registry) - i;

    public static LuaPtr luaL_newstate(LuaApi api) => new(api.newstate(), api);

    /// <summary>A state on the given allocator (LuaJIT takes one in its 64-bit GC mode only, Debian's build included).</summary>
    public static LuaPtr lua_newstate(LuaApi api, delegate* unmanaged[Cdecl]<nint, nint, nuint, nuint, nint> alloc, void* ud) => new(api.newstateWith(alloc, (nint)ud), api);
    public static void luaL_openlibs(LuaPtr L) => L.Api.openlibs(L.P);
    public static void lua_close(LuaPtr L) => L.Api.close(L.P);

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int lua_gettop(LuaPtr L) => L.Api.gettop(L.P);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_settop(LuaPtr L, int idx) => L.Api.settop(L.P, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushvalue(LuaPtr L, int idx) => L.Api.pushvalue(L.P, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int lua_checkstack(LuaPtr L, int n) => L.Api.checkstack(L.P, n);

    /// <summary>
    /// Turns a top-relative index into one that stays right after more pushes: with 5 values on the
    /// stack, -1 becomes 5 + -1 + 1 = 5. Positive indices are absolute already. Those at or below
    /// the registry are pseudo-indices, not stack slots, and pass unchanged.
    /// </summary>
    public static int lua_absindex(LuaPtr L, int idx) =>
        idx > 0 || idx <= L.Registry ? idx : lua_gettop(L) + idx + 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int lua_type(LuaPtr L, int idx) => L.Api.type(L.P, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static double lua_tonumberx(LuaPtr L, int idx, int* isnum) => L.Api.tonumberx(L.P, idx, isnum);

    /// <summary>5.4's rule on both VMs: only numbers (and numeric strings) with an integral value convert.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long lua_tointegerx(LuaPtr L, int idx, int* isnum)
    {
        if (!L.Api.Is51) return L.Api.tointegerx54(L.P, idx, isnum);
        int ok;
        var d = L.Api.tonumberx(L.P, idx, &ok);
        // The lower bound is included because -2^63 fits a long; the upper is excluded because
        // 2^63 does not. NaN fails the Floor comparison and the infinities fail the range. So 3.0
        // gives 3, while 3.5 gives 0 with isnum cleared.
        var integral = ok != 0 && d == Math.Floor(d) && d >= -9.2233720368547758e18 && d < 9.2233720368547758e18;
        // isnum may be null when the caller needs only the value; a failed conversion then looks
        // the same as a real 0.
        if (isnum != null) *isnum = integral ? 1 : 0;
        return integral ? (long)d : 0;
    }

    /// <summary>On 5.1 a number is an integer when its value is integral and exact in a double.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_isinteger(LuaPtr L, int idx)
    {
        if (!L.Api.Is51) return L.Api.isinteger54(L.P, idx);
        // The type is tested first because tonumberx also converts numeric strings, and the string
        // "10" is not an integer.
        if (L.Api.type(L.P, idx) != LUA_TNUMBER) return 0;
        var d = L.Api.tonumberx(L.P, idx, null);
        // Infinity equals its own Floor, so it is the MaxExact limit that rejects it; NaN fails
        // the first comparison.
        return d == Math.Floor(d) && Math.Abs(d) <= MaxExact ? 1 : 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int lua_toboolean(LuaPtr L, int idx) => L.Api.toboolean(L.P, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void* lua_touserdata(LuaPtr L, int idx) => L.Api.touserdata(L.P, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static ulong lua_rawlen(LuaPtr L, int idx) => L.Api.rawlen(L.P, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int lua_rawequal(LuaPtr L, int a, int b) => L.Api.rawequal(L.P, a, b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void* lua_topointer(LuaPtr L, int idx) => L.Api.topointer(L.P, idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static nint lua_tothread(LuaPtr L, int idx) => L.Api.tothread(L.P, idx);

    /// <summary>Converts numbers in place (which allocates), so it is never GC-transition-free.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static byte* lua_tolstring(LuaPtr L, int idx, nuint* len) => L.Api.tolstring(L.P, idx, len);

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushnil(LuaPtr L) => L.Api.pushnil(L.P);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushnumber(LuaPtr L, double n) => L.Api.pushnumber(L.P, n);
    /// <summary>
    /// A C# number for Lua: on 5.4 an integral value within ±2^53 goes as an integer, so that it
    /// prints as 5.1 printed it ("x=1", not "x=1.0"). 5.1 has one number type.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(LuaPtr L, double n)
    {
        // 3.0 goes as the integer 3, and 2.5 as a float. Negative zero stays a float because an
        // integer cannot hold its sign. NaN and the infinities fail the tests and go as floats
        // too.
        if (!L.Api.Is51 && Math.Abs(n) <= MaxExact && n == Math.Floor(n) && (n != 0 || !double.IsNegative(n)))
            L.Api.pushinteger(L.P, (long)n);
        else L.Api.pushnumber(L.P, n);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushinteger(LuaPtr L, long n) => L.Api.pushinteger(L.P, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushboolean(LuaPtr L, int b) => L.Api.pushboolean(L.P, b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushlightuserdata(LuaPtr L, void* p) => L.Api.pushlightuserdata(L.P, p);
    /// <summary>
    /// The length is explicit, so the bytes may contain zeros. Lua makes its own copy, so the
    /// buffer can be reused or released after the call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushlstring(LuaPtr L, byte* s, nuint len) => L.Api.pushlstring(L.P, s, len);
    /// <summary>
    /// Pops n values from the stack and makes them the closure's upvalues, which fn reads through
    /// UpvalueIndex.
    /// </summary>
    public static void lua_pushcclosure(LuaPtr L, delegate* unmanaged[Cdecl]<nint, int> fn, int n) => L.Api.pushcclosure(L.P, fn, n);

    /// <summary>Pushes the table of globals.</summary>
    public static void lua_pushglobaltable(LuaPtr L)
    {
        if (L.Api.Is51) L.Api.pushvalue(L.P, LUA_GLOBALSINDEX51);
        else L.Api.rawgeti54(L.P, L.Registry, LUA_RIDX_GLOBALS);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_rawgeti(LuaPtr L, int idx, long n)
    {
        if (!L.Api.Is51) return L.Api.rawgeti54(L.P, idx, n);
        // The 5.1 call takes an int index. The checked cast throws on a larger n, where a plain
        // cast would wrap and read another slot.
        L.Api.rawgeti51(L.P, idx, checked((int)n));
        // The 5.1 path reads the type from the value just pushed, to give the same result as the
        // 5.4 call.
        return L.Api.type(L.P, -1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_rawget(LuaPtr L, int idx)
    {
        // The key on top is replaced by the value found, nil if there is none, so the stack height
        // does not change.
        L.Api.rawget(L.P, idx);
        return L.Api.type(L.P, -1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_rawset(LuaPtr L, int idx) => L.Api.rawset(L.P, idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_rawseti(LuaPtr L, int idx, long n)
    {
        // Pops the value in both branches. As in lua_rawgeti, an index too large for 5.1 throws
        // before anything is stored.
        if (L.Api.Is51) L.Api.rawseti51(L.P, idx, checked((int)n));
        else L.Api.rawseti54(L.P, idx, n);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_createtable(LuaPtr L, int narr, int nrec) => L.Api.createtable(L.P, narr, nrec);

    /// <summary>
    /// The 5.4 block is made with 0 user values, so that it offers no more than the 5.1 one. The
    /// new userdata is also left on the stack, and the collector may free the block once nothing in
    /// Lua refers to it.
    /// </summary>
    public static void* lua_newuserdata(LuaPtr L, nuint size) =>
        L.Api.Is51 ? L.Api.newuserdata51(L.P, size) : L.Api.newuserdatauv54(L.P, size, 0);

    /// <summary>
    /// Pushes nothing when it returns 0, so pop the metatable only after a nonzero result.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int lua_getmetatable(LuaPtr L, int idx) => L.Api.getmetatable(L.P, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int lua_setmetatable(LuaPtr L, int idx) => L.Api.setmetatable(L.P, idx);
    /// <summary>
    /// Pops a key and pushes the next key and its value. At the end it returns 0 and pushes
    /// nothing. A loop therefore pops just the value and keeps the key for the next step.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int lua_next(LuaPtr L, int idx) => L.Api.next(L.P, idx);

    /// <summary>
    /// Pops the function and its arguments whether or not the call succeeds. The two zeros on 5.4
    /// mean no continuation, as in a plain pcall.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_pcall(LuaPtr L, int nargs, int nresults, int errfunc) =>
        L.Api.Is51 ? L.Api.pcall51(L.P, nargs, nresults, errfunc) : L.Api.pcallk54(L.P, nargs, nresults, errfunc, 0, 0);

    public static int luaL_loadbufferx(LuaPtr L, byte* buff, nuint sz, byte* name, byte* mode) => L.Api.loadbufferx(L.P, buff, sz, name, mode);
    /// <summary>
    /// Pops the top value and stores it in table t under the returned number. The value stays alive
    /// until luaL_unref is called with the same t and number.
    /// </summary>
    public static int luaL_ref(LuaPtr L, int t) => L.Api.@ref(L.P, t);
    public static void luaL_unref(LuaPtr L, int t, int r) => L.Api.unref(L.P, t, r);
    public static int lua_gc(LuaPtr L, int what, int arg) => L.Api.gc(L.P, what, arg);

    /// <summary>The one call that may come from another thread than the state's.</summary>
    public static void lua_sethook(LuaPtr L, delegate* unmanaged[Cdecl]<nint, nint, void> hook, int mask, int count) => L.Api.sethook(L.P, hook, mask, count);

    /// <summary>
    /// A negative index to settop names the new top: n = 1 gives -2, the value below the present
    /// top, and n = 0 gives -1, which changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(LuaPtr L, int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_insert(LuaPtr L, int idx)
    {
        // Moves the top value down to idx. Rotating by 1 does the same on 5.4: a b c at index 1
        // becomes c a b.
        if (L.Api.Is51) L.Api.insert51(L.P, idx);
        else L.Api.rotate54(L.P, idx, 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_remove(LuaPtr L, int idx)
    {
        if (L.Api.Is51) { L.Api.remove51(L.P, idx); return; }
        // Rotating by -1 brings the value at idx to the top, so a b c at index 1 becomes b c a.
        // The settop that follows then drops it, so the order of the two calls matters.
        L.Api.rotate54(L.P, idx, -1);
        L.Api.settop(L.P, -2);
    }
}

/*
 * Binds the exports of a native Lua library to typed function pointers. Callers get an instance
 * from Lua54 or TryLuaJit, which load the library under one static lock, run the private
 * constructor and cache the result for the life of the process. LuaPtr carries the instance beside
 * the lua_State pointer, and LuaNative calls through its fields. Fields ending in 54 or 51 are set
 * for that API only and stay null otherwise, so Is51 has to be tested before one of them is
 * called.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tessel.Scripting.Native;

/// <summary>
/// The C API of one loaded Lua library, as function pointers resolved once. Lua 5.4 and LuaJIT
/// (the 5.1 API) export most functions with the same signature; where they differ
/// (<see cref="Is51"/>) <see cref="LuaNative"/> adapts, so the binding code above sees one API.
/// The pointers marked SuppressGCTransition are calls that never allocate inside Lua.
/// </summary>
internal sealed unsafe class LuaApi
{
    public readonly bool Is51;
    public readonly LuaBackend Backend;
    /// <summary>
    /// A pseudo-index, not a stack slot: LuaNative.lua_absindex returns an index at or below it
    /// unchanged instead of counting it from the top.
    /// </summary>
    public readonly int RegistryIndex;
    public readonly string VersionName;
    /// <summary>
    /// The name or path that was handed to the loader, not a resolved file name; TryLuaJit quotes
    /// it when a second library is refused.
    /// </summary>
    public readonly string LibraryPath;

    public readonly delegate* unmanaged[Cdecl]<nint> newstate;
    /// <summary>
    /// Takes the allocator and the user pointer that Lua passes back to it as first argument;
    /// LuaHeap's allocator reads its Budget through that pointer.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, nuint, nuint, nint>, nint, nint> newstateWith;
    public readonly delegate* unmanaged[Cdecl]<nint, void> openlibs;
    public readonly delegate* unmanaged[Cdecl]<nint, void> close;

    /// <summary>
    /// SuppressGCTransition leaves the thread in cooperative mode, so a garbage collection has to
    /// wait until the call returns. A function that may block, run script code or enter managed
    /// code must keep the normal transition.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int> gettop;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> settop;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> pushvalue;
    /// <summary>
    /// 5.4 has one rotation where 5.1 has insert and remove. With a, b, c on the stack, rotating
    /// from index 1 by 1 gives c, a, b (an insert at 1); by -1 it gives b, c, a, and dropping the
    /// top then completes a remove.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, void> rotate54;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> insert51;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> remove51;
    public readonly delegate* unmanaged[Cdecl]<nint, int, int> checkstack;

    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> type;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int*, double> tonumberx;
    /// <summary>
    /// Without a counterpart on LuaJIT: LuaNative derives the result from tonumberx there, so 3.0
    /// converts to 3, while 3.5 gives 0 with the success flag cleared.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int*, long> tointegerx54;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> toboolean;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> isinteger54;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void*> touserdata;
    /// <summary>
    /// No suffix, because both VMs fill it: the export has another name on each, but the same
    /// signature.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nuint> rawlen;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, int> rawequal;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void*> topointer;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint> tothread;
    public readonly delegate* unmanaged[Cdecl]<nint, int, nuint*, byte*> tolstring;

    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, void> pushnil;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, double, void> pushnumber;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, long, void> pushinteger;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> pushboolean;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, void*, void> pushlightuserdata;
    public readonly delegate* unmanaged[Cdecl]<nint, byte*, nuint, void> pushlstring;
    public readonly delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int>, int, void> pushcclosure;

    /// <summary>
    /// The two forms differ in key width and result: 5.4 takes a 64-bit key and returns the type of
    /// the pushed value, 5.1 takes an int and returns nothing. LuaNative narrows the key with a
    /// checked cast, so 2147483648 throws an OverflowException on LuaJIT, and reads the type in a
    /// second call.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, long, int> rawgeti54;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, void> rawgeti51;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> rawget;
    /// <summary>
    /// Storing a new key can grow the table, so this keeps the normal transition, unlike rawget,
    /// which only looks up.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<nint, int, void> rawset;
    public readonly delegate* unmanaged[Cdecl]<nint, int, long, void> rawseti54;
    public readonly delegate* unmanaged[Cdecl]<nint, int, int, void> rawseti51;
    public readonly delegate* unmanaged[Cdecl]<nint, int, int, void> createtable;
    /// <summary>
    /// The int is the number of user values; LuaNative passes 0, since the 5.1 form has no such
    /// argument.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<nint, nuint, int, void*> newuserdatauv54;
    public readonly delegate* unmanaged[Cdecl]<nint, nuint, void*> newuserdata51;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> getmetatable;
    public readonly delegate* unmanaged[Cdecl]<nint, int, int> setmetatable;
    public readonly delegate* unmanaged[Cdecl]<nint, int, int> next;

    /// <summary>
    /// The last two arguments are the continuation's context and function; LuaNative passes 0 for
    /// both, which makes it a plain pcall.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<nint, int, int, int, nint, nint, int> pcallk54;
    public readonly delegate* unmanaged[Cdecl]<nint, int, int, int, int> pcall51;
    public readonly delegate* unmanaged[Cdecl]<nint, byte*, nuint, byte*, byte*, int> loadbufferx;
    public readonly delegate* unmanaged[Cdecl]<nint, int, int> @ref;
    public readonly delegate* unmanaged[Cdecl]<nint, int, int, void> unref;
    public readonly delegate* unmanaged[Cdecl]<nint, int, int, int> gc;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, delegate* unmanaged[Cdecl]<nint, nint, void>, int, int, int> sethook;

    /// <summary>
    /// Resolves the pointers in one go, so a missing export shows up here as an
    /// EntryPointNotFoundException and not later, in the middle of a call.
    /// </summary>
    private LuaApi(nint lib, LuaBackend backend, string path)
    {
        handle = lib;
        Backend = backend;
        Is51 = backend == LuaBackend.LuaJit;
        LibraryPath = path;
        // These are the registry indices from each API's headers; for 5.4 it is minus the stack
        // limit of 1000000, less 1000. Upvalue indices count down from here on 5.4, so the first
        // is -1001001; on 5.1 they count from the globals index, which makes it -10003.
        RegistryIndex = Is51 ? -10000 : -1000000 - 1000;
        nint F(string name) => NativeLibrary.GetExport(lib, name);

        newstate = (delegate* unmanaged[Cdecl]<nint>)F("luaL_newstate");
        newstateWith = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, nuint, nuint, nint>, nint, nint>)F("lua_newstate");
        openlibs = (delegate* unmanaged[Cdecl]<nint, void>)F("luaL_openlibs");
        close = (delegate* unmanaged[Cdecl]<nint, void>)F("lua_close");
        gettop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int>)F("lua_gettop");
        settop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)F("lua_settop");
        pushvalue = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)F("lua_pushvalue");
        checkstack = (delegate* unmanaged[Cdecl]<nint, int, int>)F("lua_checkstack");
        type = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)F("lua_type");
        tonumberx = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int*, double>)F("lua_tonumberx");
        toboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)F("lua_toboolean");
        touserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void*>)F("lua_touserdata");
        rawequal = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, int>)F("lua_rawequal");
        topointer = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void*>)F("lua_topointer");
        tothread = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint>)F("lua_tothread");
        tolstring = (delegate* unmanaged[Cdecl]<nint, int, nuint*, byte*>)F("lua_tolstring");
        pushnil = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, void>)F("lua_pushnil");
        pushnumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, double, void>)F("lua_pushnumber");
        pushinteger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, long, void>)F("lua_pushinteger");
        pushboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)F("lua_pushboolean");
        pushlightuserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, void*, void>)F("lua_pushlightuserdata");
        pushlstring = (delegate* unmanaged[Cdecl]<nint, byte*, nuint, void>)F("lua_pushlstring");
        pushcclosure = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int>, int, void>)F("lua_pushcclosure");
        rawget = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)F("lua_rawget");
        rawset = (delegate* unmanaged[Cdecl]<nint, int, void>)F("lua_rawset");
        createtable = (delegate* unmanaged[Cdecl]<nint, int, int, void>)F("lua_createtable");
        getmetatable = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)F("lua_getmetatable");
        setmetatable = (delegate* unmanaged[Cdecl]<nint, int, int>)F("lua_setmetatable");
        next = (delegate* unmanaged[Cdecl]<nint, int, int>)F("lua_next");
        loadbufferx = (delegate* unmanaged[Cdecl]<nint, byte*, nuint, byte*, byte*, int>)F("luaL_loadbufferx");
        @ref = (delegate* unmanaged[Cdecl]<nint, int, int>)F("luaL_ref");
        unref = (delegate* unmanaged[Cdecl]<nint, int, int, void>)F("luaL_unref");
        gc = (delegate* unmanaged[Cdecl]<nint, int, int, int>)F("lua_gc");
        // lua_sethook only stores three fields, so it is the one call another thread may make.
        sethook = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, delegate* unmanaged[Cdecl]<nint, nint, void>, int, int, int>)F("lua_sethook");
        // The exports differ from here on, and asking one VM for the other's names would throw.
        if (Is51)
        {
            insert51 = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)F("lua_insert");
            remove51 = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)F("lua_remove");
            rawlen = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nuint>)F("lua_objlen");
            rawgeti51 = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, void>)F("lua_rawgeti");
            rawseti51 = (delegate* unmanaged[Cdecl]<nint, int, int, void>)F("lua_rawseti");
            newuserdata51 = (delegate* unmanaged[Cdecl]<nint, nuint, void*>)F("lua_newuserdata");
            pcall51 = (delegate* unmanaged[Cdecl]<nint, int, int, int, int>)F("lua_pcall");
            VersionName = "LuaJIT";
            Version = VersionName;
        }
        else
        {
            // In 5.4 lua_insert, lua_remove and lua_pcall are header macros, not exports, so the
            // functions beneath them are bound instead.
            rotate54 = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, void>)F("lua_rotate");
            tointegerx54 = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int*, long>)F("lua_tointegerx");
            isinteger54 = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)F("lua_isinteger");
            rawlen = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nuint>)F("lua_rawlen");
            rawgeti54 = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, long, int>)F("lua_rawgeti");
            rawseti54 = (delegate* unmanaged[Cdecl]<nint, int, long, void>)F("lua_rawseti");
            newuserdatauv54 = (delegate* unmanaged[Cdecl]<nint, nuint, int, void*>)F("lua_newuserdatauv");
            pcallk54 = (delegate* unmanaged[Cdecl]<nint, int, int, int, nint, nint, int>)F("lua_pcallk");
            VersionName = "Lua 5.4";
            Version = VersionName;
        }
    }

    /// <summary>The VM's own name for itself ("LuaJIT 2.1.0-beta3", "Lua 5.4"), read by the first state.</summary>
    public string Version { get; internal set; }

    /// <summary>Names under which LuaJIT's shared library is looked for when no path is set.</summary>
    public static IReadOnlyList<string> LuaJitNames { get; } =
        OperatingSystem.IsWindows() ? ["lua51.dll", "luajit.dll"]
        : OperatingSystem.IsMacOS() ? ["libluajit-5.1.2.dylib", "libluajit-5.1.dylib", "liblua5.1.dylib"]
        : ["libluajit-5.1.so.2", "libluajit-5.1.so"];

    /// <summary>
    /// Guards the three static fields below and is held while a library loads. TryLuaJit takes
    /// JitCodeSpace's lock inside this one, so code running under that lock must not wait for this
    /// one.
    /// </summary>
    private static readonly Lock Gate = new();
    private static LuaApi? lua54;
    /// <summary>
    /// Results by requested path, with "" for the usual names. A null value records a search that
    /// found nothing.
    /// </summary>
    private static readonly Dictionary<string, LuaApi?> JitByPath = new(StringComparer.Ordinal);
    /// <summary>
    /// The single LuaJIT instance, shared by the paths that lead to the same library; once set it
    /// is not replaced.
    /// </summary>
    private static LuaApi? loadedJit;
    /// <summary>
    /// Identifies the library: loading one that is already loaded gives the same handle, which is
    /// how TryLuaJit recognises it under another name.
    /// </summary>
    private readonly nint handle;

    /// <summary>Lua 5.4 from the KeraLua package's native library; always present.</summary>
    public static LuaApi Lua54
    {
        get
        {
            lock (Gate)
            {
                if (lua54 is not null) return lua54;
                // Load throws when the library cannot be found; lua54 then stays null and the next
                // read tries again.
                var lib = NativeLibrary.Load("lua54", typeof(LuaApi).Assembly, null);
                return lua54 = new LuaApi(lib, LuaBackend.Lua54, "lua54");
            }
        }
    }

    /// <summary>LuaJIT from <paramref name="path"/>, or from its usual names; null when not found.</summary>
    public static LuaApi? TryLuaJit(string? path)
    {
        // Null and an empty path mean the same search and so share one entry.
        var key = path ?? "";
        lock (Gate)
        {
            // True for a remembered failure as well, so a library installed after the first search
            // is not noticed until the process restarts.
            if (JitByPath.TryGetValue(key, out var known)) return known;
            LuaApi? api = null;
            // A given path is the only candidate; there is no fallback to the usual names.
            foreach (var name in path is { Length: > 0 } ? [path] : LuaJitNames)
            {
                // The lookup runs as a callback because the library has to be mapped while
                // JitCodeSpace holds the space around its slot. It probes relative to this
                // assembly first, then asks the system's loader; null from both makes Load return
                // false and the next name is tried. The address of lua_pcall tells JitCodeSpace
                // where the library landed.
                if (!JitCodeSpace.Load(() => NativeLibrary.TryLoad(name, typeof(LuaApi).Assembly, null, out var l) || NativeLibrary.TryLoad(name, out l) ? l : null,
                        "lua_pcall", out var lib)) continue;
                // Only a 5.1 library with LuaJIT's extensions: a plain liblua5.1 lacks luaL_loadbufferx.
                if (!NativeLibrary.TryGetExport(lib, "luaL_loadbufferx", out _) || !NativeLibrary.TryGetExport(lib, "lua_objlen", out _)
                    || !NativeLibrary.TryGetExport(lib, "lua_tonumberx", out _)) continue;
                // Native entry points know one API per VM, so a process holds one LuaJIT library;
                // another name for the same library (a path, the soname) is that library.
                if (loadedJit is not null && loadedJit.handle != lib)
                    throw new InvalidOperationException($"LuaJIT is loaded from {loadedJit.LibraryPath} already; a process can use one LuaJIT library");
                // A second name for the loaded library gets the existing instance, which keeps the
                // LibraryPath of the first.
                api = loadedJit ??= new LuaApi(lib, LuaBackend.LuaJit, name);
                break;
            }
            // Reached with null when no candidate qualified. The exception above skips this line,
            // so a refused path is not remembered and throws again on the next call.
            JitByPath[key] = api;
            return api;
        }
    }
}

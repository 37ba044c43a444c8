using System.Collections.Concurrent;
using Tessel.Scripting.Binding;
using Tessel.Scripting.Loading;
using Tessel.Scripting.Native;
using static Tessel.Scripting.Native.LuaNative;

namespace Tessel.Scripting;

/// <summary>
/// A Lua 5.4 state with the standard libraries, the binding machinery and, optionally, the 5.1
/// compatibility layer and the socket library. Used from the thread that created it only.
/// Every call into Lua is protected: script errors are logged (or thrown as
/// <see cref="LuaScriptException"/> by the Run methods) and never unwind C# frames.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private LuaPtr L;
    private readonly int mainThreadId;
    private readonly ConcurrentQueue<int> pendingUnrefs = new();
    private readonly List<int> functionIds = [];
    private readonly int handlerRef;
    private readonly int bootRef;
    private readonly int userdataCacheRef;

    public LuaState(LuaStateOptions? options = null)
    {
        options ??= new LuaStateOptions();
        mainThreadId = Environment.CurrentManagedThreadId;
        Scripts = options.Scripts;
        Log = options.Log ?? ConsoleLuaLog.Instance;
        isDead = options.IsDead;
        onRunaway = options.OnRunaway;
        Api = ChooseApi(options);
        L = NewState(options.MemoryBudget);
        if (L.IsNull) throw new InvalidOperationException("could not create a Lua state");
        try
        {
            luaL_openlibs(L);
            ReadVersion();
            bootRef = LoadBootstrap();
            handlerRef = RefField(bootRef, "handler");
            if (Api.Is51)
            {
                PrepareJit();
                KeepJitStatus();
            }
            userdataCacheRef = NewWeakValueTable();
            InstallGlobals();
            ObjectClass = CreateFallbackClass();
            if (options.Lua51Compatibility) RunOrThrow(Api.Is51 ? Compat.Lua51.JitSource : Compat.Lua51.Source, "=compat51");
            if (options.Scripts is not null) InstallSearcher(options.Sandbox);
            if (options.OpenSocket) Sockets.LuaSocketLibrary.Open(this);
            StartWatchdog(options.TimeBudget);
            if (options.Lua51Compatibility || options.Sandbox) GuardOwnedFunctions();
            if (options.Sandbox) ApplySandbox();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    internal LuaApi Api { get; }

    /// <summary>The VM this state runs on (never <see cref="LuaBackend.Auto"/>).</summary>
    public LuaBackend Backend => Api.Backend;

    /// <summary>The VM's name for itself, such as "LuaJIT 2.1.0-beta3" or "Lua 5.4".</summary>
    public string VersionName => Api.Version;

    /// <summary>True when <see cref="LuaBackend.Auto"/> found no LuaJIT and fell back to Lua 5.4.</summary>
    public bool FellBack { get; private set; }

    /// <summary>Whether LuaJIT can be loaded (from <paramref name="libraryPath"/>, or from its usual names).</summary>
    public static bool IsLuaJitAvailable(string? libraryPath = null) => LuaApi.TryLuaJit(libraryPath) is not null;

    private LuaApi ChooseApi(LuaStateOptions options)
    {
        switch (options.Backend)
        {
            case LuaBackend.Lua54: return LuaApi.Lua54;
            case LuaBackend.LuaJit:
                return LuaApi.TryLuaJit(options.LuaJitLibrary)
                    ?? throw new InvalidOperationException("LuaJIT not found: " + (options.LuaJitLibrary ?? string.Join(", ", LuaApi.LuaJitNames)));
            default:
                if (LuaApi.TryLuaJit(options.LuaJitLibrary) is { } jit) return jit;
                FellBack = true;
                return LuaApi.Lua54;
        }
    }

    private void ReadVersion()
    {
        if (Api.Version != Api.VersionName) return;
        var top = lua_gettop(L);
        lua_pushglobaltable(L);
        LuaStrings.Push(L, Api.Is51 ? "jit" : "_VERSION");
        lua_rawget(L, -2);
        if (Api.Is51 && lua_type(L, -1) == LUA_TTABLE)
        {
            LuaStrings.Push(L, "version");
            lua_rawget(L, -2);
        }
        if (lua_type(L, -1) == LUA_TSTRING) Api.Version = LuaStrings.ToText(L, -1)!;
        lua_settop(L, top);
    }

    /// <summary>The raw state pointer, for the binding layer.</summary>
    internal LuaPtr Handle => L;

    /// <summary>True once closed, or once a close was asked for while Lua runs (it completes when the outermost call returns).</summary>
    public bool IsClosed => L.IsNull || closeRequested;

    /// <summary>Where require and <see cref="RunScript"/> read scripts.</summary>
    public IScriptSource? Scripts { get; }

    /// <summary>Where print output and script errors go.</summary>
    public ILuaLog Log { get; }

    private readonly Func<object, bool>? isDead;

    /// <summary>True when the host tells which objects are gone.</summary>
    internal bool ChecksLiveness => isDead is not null;

    /// <summary>Objects the host says are gone (destroyed scene objects) read as nil to scripts.</summary>
    internal bool IsDead(object? o) => o is null || isDead?.Invoke(o) == true;

    internal ObjectTable Objects { get; } = new();

    /// <summary>Number of C# objects Lua currently holds handles to.</summary>
    public int HandleCount => Objects.Count;

    // ---- running code -------------------------------------------------------------------

    /// <summary>Runs a chunk; an error is logged with its traceback and false returned.</summary>
    public bool DoString(string code, string chunkName = "=chunk")
    {
        try { RunOrThrow(code, chunkName); return true; }
        catch (LuaScriptException e) { ReportError(e.Message, e.LuaTraceback); return false; }
    }

    /// <summary>Runs a chunk and returns its results; throws <see cref="LuaScriptException"/> on a Lua error.</summary>
    public object?[] Run(string code, string chunkName = "=chunk") => RunOrThrow(code, chunkName);

    /// <summary>Runs a script of <see cref="Scripts"/> by module name ("Main" or "Main.lua"); errors are logged. False when missing or failed.</summary>
    public bool RunScript(string moduleName) => TryRunScript(moduleName, out _);

    /// <summary>As <see cref="RunScript(string)"/>, with the first line of what went wrong ("Main.lua:5: unexpected symbol near '='").</summary>
    public bool TryRunScript(string moduleName, out string? failure)
    {
        EnsureOpenOnMainThread();
        var file = Scripts?.Read(moduleName);
        if (file is null)
        {
            failure = "missing script " + moduleName;
            Log.Error($"LuaState.RunScript missing script={moduleName}{Scripts?.DescribeMissing(moduleName)}", "");
            return false;
        }
        try
        {
            RunChunkOrThrow(file.Bytes, file.ChunkName, 0);
            failure = null;
            return true;
        }
        catch (LuaScriptException e)
        {
            failure = FirstPlace(e.Message);
            ReportError(e.Message, e.LuaTraceback);
            return false;
        }
    }

    // The line of a message that names a script and a line: require's own line before it
    // ("error loading module ...") names neither.
    private static string FirstPlace(string message)
    {
        var lines = message.Split('\n');
        return lines.Select(l => l.Trim()).FirstOrDefault(l => ScriptPlace().IsMatch(l)) ?? lines[0];
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"^\S[^:]*:\d+: ")]
    private static partial System.Text.RegularExpressions.Regex ScriptPlace();

    private object?[] RunOrThrow(string code, string chunkName) =>
        RunChunkOrThrow(System.Text.Encoding.UTF8.GetBytes(code), chunkName, LUA_MULTRET);

    private object?[] RunChunkOrThrow(byte[] code, string chunkName, int nresults)
    {
        EnsureOpenOnMainThread();
        lua_checkstack(L, 4);
        NameNextCall(chunkName.TrimStart('@', '='));
        var top = BeginCall(L);
        LoadOrThrow(code, chunkName, top);
        var status = PCall(L, 0, nresults, top + 1);
        if (status != LUA_OK) ThrowError(top);
        var results = CollectResults(top + 2);
        lua_settop(L, top);
        EndCall();
        return results;
    }

    private void LoadOrThrow(byte[] code, string chunkName, int top)
    {
        var status = LoadBuffer(L, code, chunkName);
        if (status != LUA_OK)
        {
            var msg = LuaStrings.ToText(L, -1) ?? "cannot load chunk";
            lua_settop(L, top);
            throw new LuaScriptException(msg, "");
        }
    }

    /// <summary>Compiles a chunk into a function the caller owns; throws on a syntax error.</summary>
    public LuaFunctionRef Load(string code, string chunkName = "=chunk")
    {
        EnsureOpenOnMainThread();
        var top = lua_gettop(L);
        LoadOrThrow(System.Text.Encoding.UTF8.GetBytes(code), chunkName, top);
        var f = new LuaFunctionRef(this, L, -1);
        lua_settop(L, top);
        return f;
    }

    // ---- globals --------------------------------------------------------------------------

    /// <summary>A global function as a new reference the caller owns, or null when the global is not a function. Reads raw: no metamethod of _G runs.</summary>
    public LuaFunctionRef? GetFunction(string name)
    {
        EnsureOpenOnMainThread();
        var top = lua_gettop(L);
        PushGlobal(name);
        var f = lua_type(L, -1) == LUA_TFUNCTION ? new LuaFunctionRef(this, L, -1) : null;
        lua_settop(L, top);
        return f;
    }

    /// <summary>A global's value converted to C# (tables and functions become references the caller owns). Raw read.</summary>
    public object? GetGlobal(string name)
    {
        EnsureOpenOnMainThread();
        var top = lua_gettop(L);
        PushGlobal(name);
        var v = ToObject(L, -1);
        lua_settop(L, top);
        return v;
    }

    /// <summary>Sets a global (raw write).</summary>
    public void SetGlobal(string name, object? value)
    {
        EnsureOpenOnMainThread();
        var top = lua_gettop(L);
        lua_pushglobaltable(L);
        LuaStrings.Push(L, name);
        PushAny(L, value);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    private void PushGlobal(string name)
    {
        lua_pushglobaltable(L);
        LuaStrings.Push(L, name);
        lua_rawget(L, -2);
        lua_remove(L, -2);
    }

    /// <summary>Runs a full garbage collection (finalisers of dropped userdata release their handles).</summary>
    public void CollectGarbage()
    {
        EnsureOpenOnMainThread();
        DrainUnrefs();
        lua_gc(L, LUA_GCCOLLECT, 0);
    }

    /// <summary>
    /// One incremental step of the collector. Called once a frame, it finishes cycles at a steady
    /// pace, so dropped userdata give their handles and boxes back within a few frames instead of
    /// at the next heap doubling, and steady frames allocate nothing on the C# side.
    /// </summary>
    public void CollectStep()
    {
        EnsureOpenOnMainThread();
        lua_gc(L, LUA_GCSTEP, 0);
    }

    /// <summary>Kilobytes in use by Lua.</summary>
    public int MemoryKilobytes
    {
        get
        {
            EnsureOpenOnMainThread();
            return lua_gc(L, LUA_GCCOUNT, 0);
        }
    }

    // ---- protected calls from C# ----------------------------------------------------------

    /// <summary>
    /// Pushes the message handler; the function and its arguments go above it. Typed calls push
    /// at most six values, within the twenty slots Lua guarantees to C code, so no stack check
    /// (a native call as costly as the rest) is needed here.
    /// </summary>
    internal int BeginCall(LuaPtr l)
    {
        if (!pendingUnrefs.IsEmpty) DrainUnrefs();
        var top = lua_gettop(l);
        lua_rawgeti(l, l.Registry, handlerRef);
        return top;
    }

    internal bool FinishCall(LuaPtr l, int top, int nargs)
    {
        var status = PCall(l, nargs, 0, top + 1);
        if (status != LUA_OK) ReportError(l, top);
        lua_settop(l, top);
        EndCall();
        return status == LUA_OK;
    }

    internal TR FinishInvoke<TR>(LuaPtr l, int top, int nargs)
    {
        var status = PCall(l, nargs, 1, top + 1);
        TR result = default!;
        if (status == LUA_OK)
        {
            var ok = true;
            var v = Arg<TR>.Read(this, l, top + 2, ref ok);
            if (ok) result = v;
        }
        else ReportError(l, top);
        lua_settop(l, top);
        EndCall();
        return result;
    }

    internal object?[]? FinishCallAll(LuaPtr l, int top, int nargs)
    {
        var status = PCall(l, nargs, LUA_MULTRET, top + 1);
        if (status != LUA_OK)
        {
            ReportError(l, top);
            lua_settop(l, top);
            EndCall();
            return null;
        }
        var results = CollectResults(top + 2);
        lua_settop(l, top);
        EndCall();
        return results;
    }

    private int callDepth;
    private bool closeRequested;

    private int PCall(LuaPtr l, int nargs, int nresults, int errfunc)
    {
        if (callDepth == 0 && watchdog is not null) EnterOuterCall();
        callDepth++;
        var enforcing = EnterScriptCode();
        var status = lua_pcall(l, nargs, nresults, errfunc);
        Resume(enforcing);
        callDepth--;
        if (callDepth == 0 && watchdog is not null) LeaveOuterCall();
        if (callDepth == 0 && heap != null) SettleHeap();
        return status;
    }

    /// <summary>Finishes a <see cref="Dispose"/> that was asked for while Lua was running.</summary>
    private void EndCall()
    {
        if (closeRequested && callDepth == 0) Close();
    }

    private object?[] CollectResults(int first)
    {
        var last = lua_gettop(L);
        var results = new object?[Math.Max(0, last - first + 1)];
        for (var i = first; i <= last; i++) results[i - first] = ToObject(L, i);
        return results;
    }

    private (string Message, string Traceback) ReadError(LuaPtr l)
    {
        if (lua_type(l, -1) == LUA_TTABLE)
        {
            lua_rawgeti(l, -1, 1);
            var msg = LuaStrings.ToText(l, -1) ?? "(error without message)";
            lua_pop(l, 1);
            lua_rawgeti(l, -1, 2);
            var tb = LuaStrings.ToText(l, -1) ?? "";
            lua_pop(l, 1);
            return (msg, HostFrames.Without(tb));
        }
        return (LuaStrings.ToText(l, -1) ?? "(error object is not a string)", "");
    }

    private void ReportError(LuaPtr l, int top)
    {
        var (msg, tb) = ReadError(l);
        lua_settop(l, top);
        ReportError(msg, tb);
    }

    private void ReportError(string message, string traceback) => Log.Error(message, traceback);

    private void ThrowError(int top)
    {
        var (msg, tb) = ReadError(L);
        lua_settop(L, top);
        EndCall();
        throw new LuaScriptException(msg, tb);
    }

    /// <summary>Calls a function of the bootstrap table with arguments pushed by <paramref name="pushArgs"/>; throws on error.</summary>
    private void CallBoot(string function, int nargs, int nresults, Action pushArgs)
    {
        lua_checkstack(L, nargs + 4);
        var top = BeginCall(L);
        lua_rawgeti(L, L.Registry, bootRef);
        LuaStrings.Push(L, function);
        lua_rawget(L, -2);
        lua_remove(L, -2);
        pushArgs();
        var status = PCall(L, nargs, nresults, top + 1);
        if (status != LUA_OK) ThrowError(top);
        // Results stay above the handler; the caller reads them and restores the top.
        lua_remove(L, top + 1);
    }

    // ---- references -----------------------------------------------------------------------

    internal void EnsureOpenOnMainThread()
    {
        if (IsClosed) throw new ObjectDisposedException(nameof(LuaState), "the Lua state is closed");
        if (Environment.CurrentManagedThreadId != mainThreadId)
            throw new InvalidOperationException("Lua can only be used from the thread that created its state");
    }

    internal void Unref(int r)
    {
        if (L.IsNull) return;
        if (Environment.CurrentManagedThreadId == mainThreadId) luaL_unref(L, L.Registry, r);
        else pendingUnrefs.Enqueue(r);
    }

    internal void QueueUnref(int r)
    {
        if (!L.IsNull) pendingUnrefs.Enqueue(r);
    }

    private void DrainUnrefs()
    {
        while (pendingUnrefs.TryDequeue(out var r)) luaL_unref(L, L.Registry, r);
    }

    /// <summary>References released by finalisers and not yet returned to Lua.</summary>
    internal int PendingReleases => pendingUnrefs.Count;

    // ---- setup ----------------------------------------------------------------------------

    private int LoadBootstrap()
    {
        var top = lua_gettop(L);
        LoadOrThrow(System.Text.Encoding.UTF8.GetBytes(Bootstrap.Source), "=binding", top);
        lua_pushlightuserdata(L, Dispatch.Marker);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK)
        {
            var msg = LuaStrings.ToText(L, -1);
            lua_settop(L, top);
            throw new InvalidOperationException("binding bootstrap failed: " + msg);
        }
        var r = luaL_ref(L, L.Registry);
        lua_settop(L, top);
        return r;
    }

    private int RefField(int tableRef, string field)
    {
        lua_rawgeti(L, L.Registry, tableRef);
        LuaStrings.Push(L, field);
        lua_rawget(L, -2);
        var r = luaL_ref(L, L.Registry);
        lua_pop(L, 1);
        return r;
    }

    private int NewWeakValueTable()
    {
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        LuaStrings.Push(L, "__mode");
        LuaStrings.Push(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        return luaL_ref(L, L.Registry);
    }

    private void InstallGlobals()
    {
        var info = Register(new RawFunction(this, "print", call =>
        {
            // The log takes any bytes: what is not UTF-8 shows as replacement characters.
            Log.Info(LuaStrings.ToText(call.Handle, 1) ?? "");
            return 0;
        }));
        CallBoot("globals", 1, 0, () => Dispatch.Push(L, info));
        lua_settop(L, 0);
    }

    private void InstallSearcher(bool sandboxed)
    {
        var find = Register(new RawFunction(this, "searcher", FindModule));
        var load = Register(new RawFunction(this, "loadfile", LoadScriptFile));
        CallBoot("files", 2, 0, () =>
        {
            Dispatch.Push(L, load);
            lua_pushboolean(L, sandboxed ? 1 : 0);
        });
        lua_settop(L, 0);
        var top = lua_gettop(L);
        CallBoot("searcher", 1, 1, () => Dispatch.Push(L, find));
        // package.searchers = { preload searcher, ours }: the stock file and C searchers would
        // bypass the host's script source. 5.1 names the list package.loaders; 5.4 gets both names.
        var listName = Api.Is51 ? "loaders" : "searchers";
        var searcher = lua_gettop(L);
        lua_pushglobaltable(L);
        LuaStrings.Push(L, "package");
        lua_rawget(L, -2);
        LuaStrings.Push(L, listName);
        lua_rawget(L, -2);
        lua_rawgeti(L, -1, 1);
        lua_createtable(L, 2, 0);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, 1);
        lua_pushvalue(L, searcher);
        lua_rawseti(L, -2, 2);
        LuaStrings.Push(L, listName);
        lua_pushvalue(L, -2);
        lua_rawset(L, -6);
        if (!Api.Is51)
        {
            LuaStrings.Push(L, "loaders");
            lua_pushvalue(L, -2);
            lua_rawset(L, -6);
        }
        lua_settop(L, top);
    }

    /// <summary>loadfile over the script source: the chunk, or nil and the reason (nil alone when the source has no such script).</summary>
    private int LoadScriptFile(LuaCall call)
    {
        var name = call.Get<string>(1);
        var file = Scripts!.Read(name);
        if (file is null) return 0;
        var l = call.Handle;
        var status = LoadChunk(l, file);
        if (status == LUA_OK) return 1;
        var message = LuaStrings.ToText(l, -1);
        lua_pop(l, 1);
        return call.Failure(message ?? "cannot load " + name);
    }

    /// <summary>Compiles a script onto the stack of <paramref name="l"/>: the chunk, or the error message.</summary>
    private int LoadChunk(Native.LuaPtr l, Loading.ScriptFile file)
    {
        lua_checkstack(l, 2);
        return LoadBuffer(l, file.Bytes, file.ChunkName);
    }

    private int FindModule(LuaCall call)
    {
        var name = call.Get<string>(1);
        var file = Scripts!.Read(name);
        if (file is null) return call.Failure(Scripts.DescribeMissing(name));
        // require may run in a coroutine: the chunk goes onto the stack of the call, not the main one.
        var l = call.Handle;
        var status = LoadChunk(l, file);
        if (status != LUA_OK)
            throw new LuaArgumentException($"error loading module '{name}' from file '{file.ChunkName.TrimStart('@')}':\n\t{LuaStrings.ToText(l, -1)}");
        call.Push(file.ChunkName.TrimStart('@'));
        return 2;
    }

    internal BoundFunction Register(BoundFunction f)
    {
        Dispatch.Register(f);
        functionIds.Add(f.Id);
        return f;
    }

    /// <summary>
    /// Closes the state. Asked from inside a call (a script destroying its own host), the close
    /// waits until the outermost call into Lua returns: closing under running Lua would free the
    /// stack it runs on.
    /// </summary>
    public void Dispose()
    {
        if (L.IsNull) return;
        if (Environment.CurrentManagedThreadId != mainThreadId)
            throw new InvalidOperationException("a Lua state can only be closed from the thread that created it");
        if (callDepth > 0)
        {
            closeRequested = true;
            return;
        }
        Close();
    }

    private void Close()
    {
        closeRequested = false;
        var l = L;
        StopWatchdog();
        // Finalisers of userdata run inside lua_close and still need the object table.
        lua_close(l);
        L = default;
        FreeHeap();
        Objects.Clear();
        Dispatch.Unregister(functionIds);
        functionIds.Clear();
        pendingUnrefs.Clear();
    }
}

using Tessel.Scripting.Binding;
using Tessel.Scripting.Native;
using static Tessel.Scripting.Native.LuaNative;

namespace Tessel.Scripting;

public sealed partial class LuaBinder
{
    /// <summary>
    /// Binds <typeparamref name="T"/> like <see cref="Class{T}"/>, but only when a script first
    /// needs it: when it names the global, or when one of its objects is first handed to Lua.
    /// Until then the state holds no function, table or metatable for it. <paramref name="declare"/>
    /// adds the members, as the chain after <c>Class&lt;T&gt;(name)</c> would:
    /// <code>b.LazyClass&lt;Rigidbody&gt;("Rigidbody", c => c.Property("mass", r => r.Mass, (r, v) => r.Mass = v));</code>
    /// The name is a plain global (no dots).
    /// </summary>
    public void LazyClass<T>(string luaName, Action<ClassBinding<T>> declare)
    {
        ArgumentNullException.ThrowIfNull(declare);
        if (luaName.Contains('.')) throw new ArgumentException($"a lazily bound class needs a plain global name, not {luaName}", nameof(luaName));
        State.AddLazy(new LazyClassEntry(luaName, typeof(T), binder => declare(binder.Class<T>(luaName))));
    }
}

/// <summary>A class declared lazily and not bound yet: how to bind it.</summary>
internal sealed record LazyClassEntry(string LuaName, Type ClrType, Action<LuaBinder> Declare);

public sealed unsafe partial class LuaState
{
    private readonly Dictionary<string, LazyClassEntry> lazyByName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, LazyClassEntry> lazyByType = [];
    private bool lazyGlobalsHooked;

    /// <summary>Whether a class of this Lua name has its tables in the state (lazily declared ones only once used).</summary>
    public bool IsBound(string luaName)
    {
        EnsureOpenOnMainThread();
        return classByName.TryGetValue(luaName, out var c) && c.Installed;
    }

    /// <summary>Lazily declared classes that no script has used yet.</summary>
    public int PendingLazyClasses => lazyByName.Count;

    internal void AddLazy(LazyClassEntry entry)
    {
        if (classByName.ContainsKey(entry.LuaName) || lazyByName.ContainsKey(entry.LuaName))
            throw new InvalidOperationException($"class {entry.LuaName} is bound already");
        if (classByType.TryGetValue(entry.ClrType, out var other) && other.ClrType == entry.ClrType || lazyByType.ContainsKey(entry.ClrType))
            throw new InvalidOperationException($"type {entry.ClrType} is bound already");
        lazyByName[entry.LuaName] = entry;
        lazyByType[entry.ClrType] = entry;
        // Types that fell back to a base class may belong to this one once it is bound.
        foreach (var stale in classByType.Where(p => p.Value.ClrType != p.Key && entry.ClrType.IsAssignableFrom(p.Key)).Select(p => p.Key).ToList())
            classByType.Remove(stale);
        if (!lazyGlobalsHooked)
        {
            lazyGlobalsHooked = true;
            var resolve = Register(new RawFunction(this, "lazy", ResolveLazyGlobal));
            CallBoot("lazyGlobals", 1, 0, () => Dispatch.Push(L, resolve));
            lua_settop(L, 0);
        }
    }

    /// <summary>Binds a lazily declared class now, on the thread that needs it (a coroutine's, inside a call).</summary>
    private void BindLazy(Type t, LuaPtr l)
    {
        if (!lazyByType.Remove(t, out var entry)) return;
        lazyByName.Remove(entry.LuaName);
        // The tables are built by Lua: on the running thread when called from Lua, since the main
        // thread's stack is not ours to use while a coroutine runs.
        var main = L;
        L = l;
        try
        {
            var binder = new LuaBinder(this);
            entry.Declare(binder);
            if (classByName.TryGetValue(entry.LuaName, out var info)) info.Lazy = true;
            binder.Install();
        }
        finally
        {
            L = main;
        }
    }

    /// <summary>Binds every lazily declared class now, as if scripts had used them all.</summary>
    public void BindLazyClasses()
    {
        EnsureOpenOnMainThread();
        BindAllLazy();
    }

    private void BindAllLazy()
    {
        foreach (var t in lazyByType.Keys.ToList()) BindLazy(t, L);
    }

    // __index of the global table: a lazily declared name binds its class and answers with its table.
    private int ResolveLazyGlobal(LuaCall call)
    {
        var l = call.Handle;
        if (lua_type(l, 1) != LUA_TSTRING || LuaStrings.ToText(l, 1) is not { } name || !lazyByName.TryGetValue(name, out var entry))
        {
            lua_pushnil(l);
            return 1;
        }
        BindLazy(entry.ClrType, l);
        lua_pushglobaltable(l);
        LuaStrings.Push(l, name);
        lua_rawget(l, -2);
        lua_remove(l, -2);
        return 1;
    }
}

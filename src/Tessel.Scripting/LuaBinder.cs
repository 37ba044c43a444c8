using Tessel.Scripting.Binding;
using Tessel.Scripting.Native;
using static Tessel.Scripting.Native.LuaNative;

namespace Tessel.Scripting;

/// <summary>
/// Declares classes for one state. Members are typed lambdas, turned once into typed thunks, so a
/// call from Lua costs a native transition and the conversions, with no reflection and no boxing:
/// <code>
/// binder.StaticClass("FileUtils").Static("exists", (string p) => FileUtils.exists(p));
/// binder.Class&lt;Text&gt;("Text").Property("text", t => t.Value, (t, v) => t.Value = v);
/// </code>
/// Classes declared on one binder are installed together, so a class may name a base declared
/// after it; base classes are the nearest bound C# base types.
/// </summary>
public sealed partial class LuaBinder
{
    private readonly List<ClassInfo> pending = [];

    internal LuaBinder(LuaState state) => State = state;

    internal LuaState State { get; }

    /// <summary>Binds instances of <typeparamref name="T"/> (a class or a struct) under a Lua name such as "GameObject" or "Tessel.AppConst".</summary>
    public ClassBinding<T> Class<T>(string luaName)
    {
        var info = new ClassInfo(luaName, typeof(T));
        State.AddClass(info);
        pending.Add(info);
        return new ClassBinding<T>(this, info);
    }

    /// <summary>Binds a class of static members only (a C# static class).</summary>
    public StaticClassBinding StaticClass(string luaName)
    {
        var info = new ClassInfo(luaName, null);
        State.AddClass(info);
        pending.Add(info);
        return new StaticClassBinding(this, info);
    }

    internal T Register<T>(T f) where T : BoundFunction => (T)State.Register(f);

    internal void Install()
    {
        foreach (var c in pending)
            if (c.ClrType is not null) c.Base = State.NearestBoundBase(c.ClrType);
        foreach (var c in pending.OrderBy(c => c.LuaName.Count(ch => ch == '.'))) State.InstallClass(c);
        pending.Clear();
    }
}

public abstract partial class ClassBindingBase<TBinding> where TBinding : ClassBindingBase<TBinding>
{
    private protected ClassBindingBase(LuaBinder binder, ClassInfo info)
    {
        Binder = binder;
        Info = info;
    }

    private protected LuaBinder Binder { get; }
    internal ClassInfo Info { get; }
    private protected LuaState State => Binder.State;

    /// <summary>The class's Lua name.</summary>
    public string LuaName => Info.LuaName;

    private TBinding This => (TBinding)this;

    private protected TBinding AddStatic(string name, Overload o)
    {
        if (!Info.Statics.TryGetValue(name, out var m))
            Info.Statics[name] = m = Binder.Register(new MethodFunction(State, $"{LuaName}.{name}", $"invalid arguments to method: {LuaName}.{name}"));
        m.Add(o);
        return This;
    }

    /// <summary>A static property read (and, with <paramref name="set"/>, written) as a field of the class table.</summary>
    public TBinding StaticProperty<TV>(string name, Func<TV> get, Action<TV>? set = null)
    {
        Info.StaticGetters[name] = Binder.Register(new StaticGetter<TV>(State, get));
        if (set is not null) Info.StaticSetters[name] = Binder.Register(new StaticSetter<TV>(State, name, LuaName, set));
        return This;
    }

    /// <summary>A hand-written static function that may return several values (nil, "message" and the like).</summary>
    public TBinding StaticRaw(string name, LuaRawFunction function)
    {
        Info.RawStatics[name] = Binder.Register(new RawFunction(State, name, function));
        return This;
    }
}

/// <summary>Members of a bound class or struct.</summary>
public sealed partial class ClassBinding<T> : ClassBindingBase<ClassBinding<T>>
{
    internal ClassBinding(LuaBinder binder, ClassInfo info) : base(binder, info) { }

    private ClassBinding<T> AddMethod(string name, Overload o)
    {
        if (!Info.Methods.TryGetValue(name, out var m))
            Info.Methods[name] = m = Binder.Register(new MethodFunction(State, $"{LuaName}.{name}", $"invalid arguments to method: {LuaName}.{name}", name));
        m.Add(o);
        return this;
    }

    private ClassBinding<T> AddConstructor(Overload o)
    {
        if (!Info.Statics.TryGetValue("New", out var m))
            Info.Statics["New"] = m = Binder.Register(new MethodFunction(State, $"{LuaName}.New", $"invalid arguments to ctor method: {LuaName}.New"));
        m.Add(o);
        return this;
    }

    /// <summary>A property read (and, with <paramref name="set"/>, written) as a field of the object.</summary>
    public ClassBinding<T> Property<TV>(string name, Func<T, TV> get, Action<T, TV>? set = null)
    {
        Info.Getters[name] = Binder.Register(new PropertyGetter<T, TV>(State, name, get));
        if (set is not null) Info.Setters[name] = Binder.Register(new PropertySetter<T, TV>(State, name, LuaName, set));
        return this;
    }

    /// <summary>A hand-written instance method; the object is argument 1.</summary>
    public ClassBinding<T> Raw(string name, LuaRawFunction method)
    {
        Info.RawMethods[name] = Binder.Register(new RawFunction(State, name, method));
        return this;
    }

    /// <summary>A metamethod such as "__add", "__mul", "__unm", "__lt" (add several for operand types).</summary>
    public ClassBinding<T> Operator<T1, T2, TR>(string metamethod, Func<T1, T2, TR> op)
    {
        if (!Info.Operators.TryGetValue(metamethod, out var m))
            Info.Operators[metamethod] = m = Binder.Register(new MethodFunction(State, $"{LuaName}.{metamethod}", $"invalid arguments to method: {LuaName}.{metamethod}"));
        m.Add(new StaticFunc2<T1, T2, TR>(op));
        return this;
    }
}

/// <summary>Extras for structs: fields that Lua can change in place.</summary>
public static class StructBindingExtensions
{
    /// <summary>A struct field read and written in place (v.x = 1 changes v itself).</summary>
    public static ClassBinding<T> Field<T, TV>(this ClassBinding<T> binding, string name, Func<T, TV> get, StructSetter<T, TV> set) where T : struct
    {
        var info = binding.Info;
        info.Getters[name] = binding.Register(new PropertyGetter<T, TV>(binding.StateOf, name, get));
        info.Setters[name] = binding.Register(new StructFieldSetter<T, TV>(binding.StateOf, name, info.LuaName, set));
        return binding;
    }
}

/// <summary>Members of a class of statics only.</summary>
public sealed class StaticClassBinding : ClassBindingBase<StaticClassBinding>
{
    internal StaticClassBinding(LuaBinder binder, ClassInfo info) : base(binder, info) { }

    /// <summary>Lets scripts call New() without arguments; it returns the class table, through which the statics are reached.</summary>
    public StaticClassBinding AllowNew()
    {
        Info.NewReturnsClass = true;
        return this;
    }
}

public sealed partial class ClassBinding<T>
{
    internal LuaState StateOf => State;
    internal TF Register<TF>(TF f) where TF : BoundFunction => Binder.Register(f);
}

public sealed unsafe partial class LuaState
{
    /// <summary>Declares and installs classes; see <see cref="LuaBinder"/>.</summary>
    public void Bind(Action<LuaBinder> declare)
    {
        EnsureOpenOnMainThread();
        var binder = new LuaBinder(this);
        declare(binder);
        binder.Install();
    }

    internal void InstallClass(ClassInfo c)
    {
        var top = lua_gettop(L);
        var chain = c.Chain().ToList();
        var taken = new HashSet<string>(StringComparer.Ordinal);
        var instance = new Dictionary<string, ClassInfo>(StringComparer.Ordinal);
        foreach (var k in chain)
            foreach (var name in k.Methods.Keys.Concat(k.RawMethods.Keys).Concat(k.Getters.Keys))
                if (taken.Add(name)) instance[name] = k;
        var statics = new Dictionary<string, ClassInfo>(StringComparer.Ordinal);
        taken.Clear();
        foreach (var k in chain)
            foreach (var name in k.Statics.Keys.Concat(k.RawStatics.Keys).Concat(k.StaticGetters.Keys))
                if (taken.Add(name) && (name != "New" || k == c)) statics[name] = k;

        CallBoot("build", 12, 2, () =>
        {
            LuaStrings.Push(L, c.LuaName);
            PushFunctions(instance, k => k.Methods);
            PushFunctions(instance, k => k.RawMethods);
            PushFunctions(instance, k => k.Getters);
            PushFunctions(instance, k => k.Setters);
            lua_createtable(L, 0, 4);
            foreach (var k in Enumerable.Reverse(chain))
                foreach (var (name, f) in k.Operators) PushField(name, f);
            if (!c.Operators.ContainsKey("__eq")) PushField("__eq", EqualityFunction);
            if (!c.Operators.ContainsKey("__tostring")) PushField("__tostring", StringifyFunction(c.LuaName));
            Dispatch.PushFinaliser(L, FinaliserFunction);
            PushFunctions(statics, k => k.Statics);
            PushFunctions(statics, k => k.RawStatics);
            PushFunctions(statics, k => k.StaticGetters);
            PushFunctions(statics, k => k.StaticSetters);
            lua_pushboolean(L, c.NewReturnsClass ? 1 : 0);
        });
        // Stack: metatable, class table.
        lua_pushvalue(L, -2);
        c.MetatableRef = luaL_ref(L, L.Registry);
        PlaceClassTable(c.LuaName);
        lua_settop(L, top);
        c.Installed = true;
    }

    private void PushFunctions<TF>(Dictionary<string, ClassInfo> owners, Func<ClassInfo, Dictionary<string, TF>> select) where TF : BoundFunction
    {
        lua_createtable(L, 0, owners.Count);
        foreach (var (name, owner) in owners)
            if (select(owner).TryGetValue(name, out var f)) PushField(name, f);
    }

    private void PushField(string name, BoundFunction f)
    {
        LuaStrings.Push(L, name);
        Dispatch.Push(L, f);
        lua_rawset(L, -3);
    }

    /// <summary>Stores the class table (on top) at its dotted path, creating plain tables for missing parts.</summary>
    private void PlaceClassTable(string luaName)
    {
        var parts = luaName.Split('.');
        var cls = lua_gettop(L);
        lua_pushglobaltable(L);
        for (var i = 0; i < parts.Length - 1; i++)
        {
            LuaStrings.Push(L, parts[i]);
            lua_rawget(L, -2);
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_pop(L, 1);
                lua_createtable(L, 0, 4);
                LuaStrings.Push(L, parts[i]);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            lua_remove(L, -2);
        }
        LuaStrings.Push(L, parts[^1]);
        lua_pushvalue(L, cls);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }
}

using Tessel.Scripting.Native;
using static Tessel.Scripting.Native.LuaNative;

namespace Tessel.Scripting.Binding;

/// <summary>One C# signature of a bound member.</summary>
internal abstract class Overload
{
    /// <summary>Number of Lua arguments, the receiver included for instance members.</summary>
    public abstract int ArgCount { get; }

    public abstract ArgScorer[] Scorers { get; }

    /// <summary>Converts the arguments and calls; -1 when an argument does not convert.</summary>
    public abstract int Call(LuaState s, LuaPtr L);

    /// <summary>The C# parameter types, the receiver excluded.</summary>
    public abstract Type[] ParameterTypes { get; }

    /// <summary>The bound delegate, for describing the member (parameter names, nullability); never called through.</summary>
    public abstract Delegate Function { get; }

    /// <summary>True when a parameter takes bytes, so text and binary Lua strings must be told apart.</summary>
    public bool TakesBytes => ParameterTypes.Contains(typeof(byte[]));

    private int[]? required;

    /// <summary>
    /// The parameters (0-based, the receiver excluded) that refuse nil: those of a reference type
    /// the bound C# declares non-nullable. The reference page marks the others optional ("T?"),
    /// so the page and the binding agree by construction.
    /// </summary>
    public int[] Required => required ??= FindRequired();

    private int[] FindRequired()
    {
        var ps = Function.Method.GetParameters();
        var types = ParameterTypes;
        var skip = ps.Length - types.Length;
        var nullability = new System.Reflection.NullabilityInfoContext();
        var list = new List<int>();
        for (var i = 0; i < types.Length; i++)
            if (!types[i].IsValueType && nullability.Create(ps[skip + i]).WriteState == System.Reflection.NullabilityState.NotNull) list.Add(i);
        return [.. list];
    }

    /// <summary>The Lua index of the first argument that is nil where this overload refuses nil, or 0.</summary>
    public int NilWhereRequired(LuaPtr L, int argc)
    {
        var r = Required;
        if (r.Length == 0) return 0;
        var first = argc - ParameterTypes.Length + 1;
        foreach (var k in r)
            if (lua_type(L, first + k) <= LUA_TNIL) return first + k;
        return 0;
    }
}

/// <summary>The receiver of an instance member: a class instance or a boxed struct.</summary>
internal static class Self<T>
{
    public static bool TryGet(LuaState s, LuaPtr L, out T value)
    {
        var o = s.ToObjectRaw(L, 1);
        if (o is T t) { value = t; return true; }
        if (o is IBox<T> b) { value = b.Value; return true; }
        value = default!;
        return false;
    }

    public static readonly ArgScorer Score = (s, L, i) =>
    {
        var o = s.ToObjectRaw(L, i);
        return o is T || o is IBox<T> ? Fit.Exact : Fit.None;
    };
}

/// <summary>A struct that Lua can change through a setter.</summary>
internal interface IBox<T>
{
    T Value { get; }
    ref T Ref { get; }
}

/// <summary>
/// A method, static function or constructor with one or more overloads. A single overload is
/// called directly; several are scored against the Lua argument types and the winner is cached
/// per argument-type signature.
/// </summary>
internal sealed unsafe class MethodFunction(LuaState state, string displayName, string invalidArgsText, string? memberName = null) : BoundFunction(state)
{
    // Instance methods of an object the host says is gone raise as its properties do.
    private readonly string? deadText = memberName is null ? null : $"attempt to index {memberName} on a nil value";

    private Overload[] overloads = [];
    private readonly Dictionary<long, int> cache = [];
    private bool takesBytes;

    public string DisplayName { get; } = displayName;
    public string InvalidArgsText { get; } = invalidArgsText;
    public IReadOnlyList<Overload> Overloads => overloads;

    public void Add(Overload o)
    {
        overloads = [.. overloads, o];
        takesBytes |= o.TakesBytes;
        cache.Clear();
    }


    public override int Invoke(LuaPtr L)
    {
        var argc = lua_gettop(L);
        if (deadText is not null && State.ChecksLiveness && argc > 0 && State.ToObjectRaw(L, 1) is { } self && State.IsDead(self))
            return Dispatch.Fail(L, deadText);
        if (overloads.Length == 1)
        {
            var only = overloads[0];
            if (argc == only.ArgCount)
            {
                var n = Run(only, L, argc);
                if (n >= 0) return n;
                if (n == Failed) return Dispatch.Fail(L, failure!);
            }
            return Dispatch.Fail(L, Explain(L, argc));
        }
        return Resolve(L, argc);
    }

    private const int Failed = -2;
    private string? failure;

    /// <summary>Calls one overload: its result count, -1 when an argument does not convert, or <see cref="Failed"/> with the message in <see cref="failure"/>.</summary>
    private int Run(Overload o, LuaPtr L, int argc)
    {
        if (o.NilWhereRequired(L, argc) != 0) return -1;
        try
        {
            return o.Call(State, L);
        }
        catch (Exception e)
        {
            failure = CallFailure.Describe(e, State, DisplayName, InvalidArgsText, o, L, argc);
            return Failed;
        }
    }

    public override string Describe(Exception e, LuaPtr L) => CallFailure.Describe(e, State, DisplayName, InvalidArgsText, null, L, lua_gettop(L));

    /// <summary>
    /// The invalid-arguments text, with the reason when an argument is text that is not UTF-8, a
    /// number out of its parameter's range, or an array with a hole.
    /// </summary>
    private string Explain(LuaPtr L, int argc)
    {
        foreach (var o in overloads)
        {
            if (o.ArgCount != argc) continue;
            var types = o.ParameterTypes;
            var first = argc - types.Length + 1;
            for (var i = 0; i < types.Length; i++)
            {
                var idx = first + i;
                if (lua_type(L, idx) <= LUA_TNIL && Array.IndexOf(o.Required, i) >= 0) return $"{InvalidArgsText} (argument #{idx} is nil)";
                if (ArgumentProblems.For(types[i], L, idx) is { } problem) return $"{InvalidArgsText} (argument #{idx} {problem})";
            }
        }
        return InvalidArgsText;
    }

    private int Resolve(LuaPtr L, int argc)
    {
        var key = SignatureKey(L, argc, out var cacheable);
        if (cacheable && cache.TryGetValue(key, out var cached))
        {
            if (cached < 0) return Dispatch.Fail(L, Explain(L, argc));
            var n = Run(overloads[cached], L, argc);
            if (n >= 0) return n;
            if (n == Failed) return Dispatch.Fail(L, failure!);
        }
        var best = -1;
        var bestScore = 0;
        for (var i = 0; i < overloads.Length; i++)
        {
            var o = overloads[i];
            if (o.ArgCount != argc) continue;
            var total = 0;
            var scorers = o.Scorers;
            for (var a = 0; a < scorers.Length; a++)
            {
                var score = scorers[a](State, L, a + 1);
                if (score == Fit.None) { total = -1; break; }
                total += score;
            }
            // An overload without parameters fits a call without arguments.
            if (scorers.Length == 0) total = 1;
            if (total > bestScore) { bestScore = total; best = i; }
        }
        if (cacheable) cache[key] = best;
        if (best < 0) return Dispatch.Fail(L, Explain(L, argc));
        var r = Run(overloads[best], L, argc);
        return r >= 0 ? r : Dispatch.Fail(L, r == Failed ? failure! : Explain(L, argc));
    }

    // Lua type codes, four bits per argument, with integers told from other numbers and binary
    // strings from text. Userdata arguments make a call uncacheable: which overload fits depends
    // on the object's class, not only on its Lua type.
    private long SignatureKey(LuaPtr L, int argc, out bool cacheable)
    {
        cacheable = argc <= 14;
        long key = argc;
        for (var i = 1; i <= argc && cacheable; i++)
        {
            long t = lua_type(L, i);
            if (t == LUA_TUSERDATA) cacheable = false;
            else if (t == LUA_TNUMBER && lua_isinteger(L, i) == 0) t = 10;
            else if (t == LUA_TSTRING && takesBytes && !Native.LuaStrings.IsValidUtf8(L, i)) t = 9;
            key |= (t + 1) << (4 * i);
        }
        return key;
    }
}

internal sealed class PropertyGetter<TSelf, TV>(LuaState state, string name, Func<TSelf, TV> get) : BoundFunction(state)
{
    private readonly string nilText = $"attempt to index {name} on a nil value";

    public override int Invoke(LuaPtr L)
    {
        var o = State.ToObjectRaw(L, 1);
        TSelf self;
        if (o is TSelf t) self = t;
        else if (o is IBox<TSelf> b) self = b.Value;
        else return Dispatch.Fail(L, nilText);
        if (State.IsDead(o)) return Dispatch.Fail(L, nilText);
        Arg<TV>.Push(State, L, get(self));
        return 1;
    }
}

internal sealed class PropertySetter<TSelf, TV>(LuaState state, string name, string className, Action<TSelf, TV> set) : BoundFunction(state)
{
    private readonly string nilText = $"attempt to index {name} on a nil value";
    private readonly string invalidText = $"invalid value for property: {className}.{name}";

    public override string Describe(Exception e, LuaPtr L) => CallFailure.Describe(e, State, $"{className}.{name}", invalidText, null, L, 2);

    public override int Invoke(LuaPtr L)
    {
        var o = State.ToObjectRaw(L, 1);
        if (o is not TSelf self || State.IsDead(o)) return Dispatch.Fail(L, nilText);
        var ok = true;
        var v = Arg<TV>.Read(State, L, 2, ref ok);
        if (!ok) return Dispatch.Fail(L, invalidText);
        set(self, v);
        return 0;
    }
}

/// <summary>Writes a field of a boxed struct in place, so that v.x = 1 changes v.</summary>
internal sealed class StructFieldSetter<TSelf, TV>(LuaState state, string name, string className, StructSetter<TSelf, TV> set) : BoundFunction(state)
    where TSelf : struct
{
    private readonly string nilText = $"attempt to index {name} on a nil value";
    private readonly string invalidText = $"invalid value for property: {className}.{name}";

    public override int Invoke(LuaPtr L)
    {
        if (State.ToObjectRaw(L, 1) is not ValueBox<TSelf> box) return Dispatch.Fail(L, nilText);
        var ok = true;
        var v = Arg<TV>.Read(State, L, 2, ref ok);
        if (!ok) return Dispatch.Fail(L, invalidText);
        set(ref box.Value, v);
        return 0;
    }
}

internal sealed class StaticGetter<TV>(LuaState state, Func<TV> get) : BoundFunction(state)
{
    public override int Invoke(LuaPtr L)
    {
        Arg<TV>.Push(State, L, get());
        return 1;
    }
}

internal sealed class StaticSetter<TV>(LuaState state, string name, string className, Action<TV> set) : BoundFunction(state)
{
    private readonly string invalidText = $"invalid value for property: {className}.{name}";

    public override string Describe(Exception e, LuaPtr L) => CallFailure.Describe(e, State, $"{className}.{name}", invalidText, null, L, 1);

    public override int Invoke(LuaPtr L)
    {
        var ok = true;
        var v = Arg<TV>.Read(State, L, 1, ref ok);
        if (!ok) return Dispatch.Fail(L, invalidText);
        set(v);
        return 0;
    }
}

internal sealed class RawFunction(LuaState state, string displayName, LuaRawFunction fn) : BoundFunction(state)
{
    public override int Invoke(LuaPtr L)
    {
        try
        {
            return fn(new LuaCall(State, L, displayName));
        }
        catch (LuaArgumentException e)
        {
            return Dispatch.Fail(L, e.Message);
        }
    }
}

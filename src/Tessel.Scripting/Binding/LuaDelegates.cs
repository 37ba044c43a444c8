/*
 * Supplies a factory for a delegate type, which takes a Lua function reference and returns a
 * delegate that calls it. A lookup goes first to a shared dictionary, where registered factories
 * and those built earlier sit side by side, and falls back to reflection for the known Action and
 * Func shapes. Each built factory creates a small callback object holding the reference and
 * returns that object's Invoke method as the delegate. The callback object is therefore the
 * delegate's target, which is how the Lua function can later be found again or released.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tessel.Scripting;

/// <summary>A delegate made from a Lua function; its target keeps the function reference.</summary>
internal interface ILuaCallback
{
    LuaFunctionRef Function { get; }
}

/// <summary>
/// Turns Lua functions into delegates of the shapes C# callbacks use. <see cref="Action"/> and
/// <see cref="Action{T}"/> to four arguments and <see cref="Func{TResult}"/> to three are made
/// automatically; other delegate types are registered once with <see cref="Register{TDelegate}"/>.
/// </summary>
public static class LuaDelegates
{
    /// <summary>
    /// Keyed by the exact closed delegate type. The value under T must be a Func from
    /// LuaFunctionRef to T, because FactoryFor casts it to that.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Delegate> Factories = new();

    /// <summary>Makes <typeparamref name="TDelegate"/> constructible from a Lua function.</summary>
    public static void Register<TDelegate>(Func<LuaFunctionRef, TDelegate> factory) where TDelegate : Delegate =>
        Factories[typeof(TDelegate)] = factory;

    /// <summary>The function behind a delegate made from Lua, or null for any other delegate.</summary>
    public static LuaFunctionRef? FunctionOf(Delegate? callback) => (callback?.Target as ILuaCallback)?.Function;

    /// <summary>Releases the Lua function behind a delegate made from Lua (no-op for other delegates).</summary>
    public static void Release(Delegate? callback) => FunctionOf(callback)?.Dispose();

    /// <summary>
    /// Gives null for a type that is neither registered nor a known shape;
    /// LuaCallbackClasses.Declare turns that into an ArgumentException.
    /// </summary>
    internal static Func<LuaFunctionRef, T>? FactoryFor<T>() where T : Delegate
    {
        if (Factories.TryGetValue(typeof(T), out var f)) return (Func<LuaFunctionRef, T>)f;
        var made = Build(typeof(T));
        // The miss is not stored, so a factory registered later is still found.
        if (made is null) return null;
        // TryAdd keeps a factory another thread stored in the meantime, while this call still
        // returns the one it built.
        Factories.TryAdd(typeof(T), made);
        return (Func<LuaFunctionRef, T>)made;
    }

    // Reflection runs once per delegate type, when a binding first meets it.
    private static Delegate? Build(Type t)
    {
        var args = t.IsGenericType ? t.GetGenericArguments() : Type.EmptyTypes;
        var def = t.IsGenericType ? t.GetGenericTypeDefinition() : t;
        // The open generic definition picks the maker by arity: Func<int, string, bool> has the
        // definition Func<,,>, so it gets MakeFunc2 with T1 = int, T2 = string and TR = bool.
        string? name = def == typeof(Action) ? nameof(MakeAction0)
            : def == typeof(Action<>) ? nameof(MakeAction1)
            : def == typeof(Action<,>) ? nameof(MakeAction2)
            : def == typeof(Action<,,>) ? nameof(MakeAction3)
            : def == typeof(Action<,,,>) ? nameof(MakeAction4)
            : def == typeof(Func<>) ? nameof(MakeFunc0)
            : def == typeof(Func<,>) ? nameof(MakeFunc1)
            : def == typeof(Func<,,>) ? nameof(MakeFunc2)
            : def == typeof(Func<,,,>) ? nameof(MakeFunc3)
            : null;
        if (name is null) return null;
        // The lookup is by name alone, so each maker must stay private, static and without
        // overloads; a second method of the same name would make GetMethod throw.
        var m = typeof(LuaDelegates).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;
        // Plain Action has no type arguments, and MakeGenericMethod would throw on the non-generic
        // MakeAction0.
        if (args.Length > 0) m = m.MakeGenericMethod(args);
        return m.CreateDelegate(typeof(Func<,>).MakeGenericType(typeof(LuaFunctionRef), t));
    }

    /// <summary>
    /// Converting the Invoke method group makes the new object the delegate's Target. A lambda here
    /// would put a compiler-made closure there instead, and FunctionOf would return null.
    /// </summary>
    private static Action MakeAction0(LuaFunctionRef f) => new Callback(f).Invoke;
    private static Action<T1> MakeAction1<T1>(LuaFunctionRef f) => new Callback<T1>(f).Invoke;
    private static Action<T1, T2> MakeAction2<T1, T2>(LuaFunctionRef f) => new Callback<T1, T2>(f).Invoke;
    private static Action<T1, T2, T3> MakeAction3<T1, T2, T3>(LuaFunctionRef f) => new Callback<T1, T2, T3>(f).Invoke;
    private static Action<T1, T2, T3, T4> MakeAction4<T1, T2, T3, T4>(LuaFunctionRef f) => new Callback<T1, T2, T3, T4>(f).Invoke;
    private static Func<TR> MakeFunc0<TR>(LuaFunctionRef f) => new Returning<TR>(f).Invoke;
    private static Func<T1, TR> MakeFunc1<T1, TR>(LuaFunctionRef f) => new Returning<T1, TR>(f).Invoke;
    private static Func<T1, T2, TR> MakeFunc2<T1, T2, TR>(LuaFunctionRef f) => new Returning<T1, T2, TR>(f).Invoke;
    private static Func<T1, T2, T3, TR> MakeFunc3<T1, T2, T3, TR>(LuaFunctionRef f) => new Returning<T1, T2, T3, TR>(f).Invoke;

    private sealed class Callback(LuaFunctionRef f) : ILuaCallback
    {
        public LuaFunctionRef Function => f;
        public void Invoke() => f.Call();
    }

    private sealed class Callback<T1>(LuaFunctionRef f) : ILuaCallback
    {
        public LuaFunctionRef Function => f;
        public void Invoke(T1 a) => f.Call(a);
    }

    private sealed class Callback<T1, T2>(LuaFunctionRef f) : ILuaCallback
    {
        public LuaFunctionRef Function => f;
        public void Invoke(T1 a, T2 b) => f.Call(a, b);
    }

    private sealed class Callback<T1, T2, T3>(LuaFunctionRef f) : ILuaCallback
    {
        public LuaFunctionRef Function => f;
        public void Invoke(T1 a, T2 b, T3 c) => f.Call(a, b, c);
    }

    private sealed class Callback<T1, T2, T3, T4>(LuaFunctionRef f) : ILuaCallback
    {
        public LuaFunctionRef Function => f;
        public void Invoke(T1 a, T2 b, T3 c, T4 d) => f.Call(a, b, c, d);
    }

    /// <summary>
    /// TR comes last, as in Func, so the delegate's type arguments can be passed on in their own
    /// order.
    /// </summary>
    private sealed class Returning<TR>(LuaFunctionRef f) : ILuaCallback
    {
        public LuaFunctionRef Function => f;
        public TR Invoke() => f.Invoke<TR>();
    }

    private sealed class Returning<T1, TR>(LuaFunctionRef f) : ILuaCallback
    {
        public LuaFunctionRef Function => f;
        public TR Invoke(T1 a) => f.Invoke<T1, TR>(a);
    }

    private sealed class Returning<T1, T2, TR>(LuaFunctionRef f) : ILuaCallback
    {
        public LuaFunctionRef Function => f;
        public TR Invoke(T1 a, T2 b) => f.Invoke<T1, T2, TR>(a, b);
    }

    private sealed class Returning<T1, T2, T3, TR>(LuaFunctionRef f) : ILuaCallback
    {
        public LuaFunctionRef Function => f;
        public TR Invoke(T1 a, T2 b, T3 c) => f.Invoke<T1, T2, T3, TR>(a, b, c);
    }
}

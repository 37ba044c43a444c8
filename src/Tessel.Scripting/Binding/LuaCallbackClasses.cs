using System.Text;

namespace Tessel.Scripting;

/// <summary>
/// Callback classes for delegate types: a script makes a callback object from a Lua function
/// with New, under a name made from the delegate's argument types ("System.Action_int_string"
/// for <see cref="Action{T1, T2}"/> of int and string). A parameter or property of that delegate
/// type takes the object, or a plain Lua function, alike.
/// </summary>
public static class LuaCallbackClasses
{
    /// <summary>Declares the callback class of <typeparamref name="TDelegate"/>; returns its Lua name.</summary>
    public static string Declare<TDelegate>(LuaBinder binder) where TDelegate : Delegate
    {
        var make = LuaDelegates.FactoryFor<TDelegate>()
            ?? throw new ArgumentException($"{typeof(TDelegate)} has no factory; register one with LuaDelegates.Register");
        var name = NameOf(typeof(TDelegate));
        binder.Class<TDelegate>(name).Constructor((LuaFunctionRef f) => make(f));
        return name;
    }

    /// <summary>"System.Action", "System.Action_int_ulong", "System.Func_string_bool": the namespace, the name, then each argument type.</summary>
    public static string NameOf(Type t)
    {
        var def = t.IsGenericType ? t.GetGenericTypeDefinition() : t;
        var name = new StringBuilder(def.Namespace).Append('.');
        var plain = def.Name;
        var tick = plain.IndexOf('`');
        name.Append(tick < 0 ? plain : plain[..tick]);
        if (t.IsGenericType)
            foreach (var a in t.GetGenericArguments()) name.Append('_').Append(ArgumentName(a));
        return name.ToString();
    }

    private static string ArgumentName(Type t) =>
        t == typeof(int) ? "int" : t == typeof(uint) ? "uint" : t == typeof(long) ? "long" : t == typeof(ulong) ? "ulong"
        : t == typeof(short) ? "short" : t == typeof(ushort) ? "ushort" : t == typeof(byte) ? "byte" : t == typeof(sbyte) ? "sbyte"
        : t == typeof(float) ? "float" : t == typeof(double) ? "double" : t == typeof(bool) ? "bool" : t == typeof(string) ? "string"
        : t == typeof(object) ? "object"
        : t.IsGenericType ? NameOf(t).Replace('.', '_')
        : t.Name;
}

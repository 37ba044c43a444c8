using System.Reflection;
using Tessel.Scripting;

namespace Tessel.Tools.Api;

/// <summary>
/// C# types as a script sees them: Lua value types, bound classes by their Lua names, enums and
/// callbacks by name. Remembers the enums and callback types it meets, for their own sections.
/// </summary>
public sealed class LuaTypeNames
{
    private readonly Dictionary<Type, string> bound = [];
    private readonly NullabilityInfoContext nullability = new();

    public LuaTypeNames(IEnumerable<BoundClass> classes)
    {
        foreach (var c in classes)
            if (c.ClrType is not null) bound[c.ClrType] = c.LuaName;
    }

    public HashSet<Type> Enums { get; } = [];

    /// <summary>Callback types met, with the members that take or hold them.</summary>
    public Dictionary<Type, SortedSet<string>> Callbacks { get; } = [];

    /// <summary>The member being described, recorded as a user of the callback types met.</summary>
    public string? CurrentMember { get; set; }

    public string For(ParameterInfo p)
    {
        var name = For(p.ParameterType);
        return !p.ParameterType.IsValueType && nullability.Create(p).ReadState == NullabilityState.Nullable ? name + "?" : name;
    }

    public string For(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner) return For(inner) + "?";
        if (t == typeof(void)) return "nothing";
        if (t == typeof(string)) return "string";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(float) || t == typeof(double)) return "number";
        if (t == typeof(int) || t == typeof(long) || t == typeof(uint) || t == typeof(ulong) || t == typeof(short)
            || t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte)) return "integer";
        if (t == typeof(byte[])) return "bytes";
        if (t == typeof(LuaFunctionRef)) return "function";
        if (t == typeof(LuaTableRef)) return "table";
        // Before the bound classes: object is bound (as System.Object) only as the fallback class.
        if (t == typeof(object)) return "any";
        if (bound.TryGetValue(t, out var luaName)) return luaName;
        if (t.IsEnum)
        {
            Enums.Add(t);
            return t.Name;
        }
        if (typeof(Delegate).IsAssignableFrom(t)) return Callback(t);
        if (t.IsArray && t.GetArrayRank() == 1) return For(t.GetElementType()!) + "[]";
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return For(t.GetGenericArguments()[0]) + "[]";
        for (var b = t.BaseType; b is not null && b != typeof(object); b = b.BaseType)
            if (bound.TryGetValue(b, out var baseName)) return baseName;
        // Passed through as an object with no members of its own.
        return "object (" + CSharpName(t) + ")";
    }

    private string Callback(Type t)
    {
        if (!Callbacks.TryGetValue(t, out var users)) Callbacks[t] = users = new SortedSet<string>(StringComparer.Ordinal);
        if (CurrentMember is not null) users.Add(CurrentMember);
        return CallbackShape(t);
    }

    /// <summary>function(T1, T2) or function(T1) → TR, from the delegate's Invoke.</summary>
    public string CallbackShape(Type t)
    {
        var invoke = t.GetMethod("Invoke")!;
        var args = string.Join(", ", invoke.GetParameters().Select(p => For(p.ParameterType)));
        return invoke.ReturnType == typeof(void) ? $"function({args})" : $"function({args}) → {For(invoke.ReturnType)}";
    }

    /// <summary>Dictionary&lt;String, FileHash&gt; rather than Dictionary`2; with <paramref name="qualified"/>, the outer type with its namespace.</summary>
    public static string CSharpName(Type t, bool qualified = false)
    {
        if (t.IsArray) return CSharpName(t.GetElementType()!, qualified) + "[]";
        var name = t.IsNested ? CSharpName(t.DeclaringType!, qualified) + "." + t.Name
            : qualified && t.Namespace is { } ns ? ns + "." + t.Name
            : t.Name;
        if (!t.IsGenericType) return name;
        var tick = name.LastIndexOf('`');
        var args = t.GetGenericArguments().Select(a => CSharpName(a));
        return (tick > 0 ? name[..tick] : name) + "<" + string.Join(", ", args) + ">";
    }
}

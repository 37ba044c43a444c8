/*
 * Turns the binding tables of each ClassInfo into BoundClass and BoundMember descriptions.
 * BoundClasses binds what is still lazy, then passes each entry of classByName to Describe, which
 * flattens the class's separate member dictionaries into one sorted list.
 */
using Tessel.Scripting.Binding;

namespace Tessel.Scripting;

public sealed partial class LuaState
{
    /// <summary>Every class bound in this state, by Lua name (ordinal order), with its members by name.</summary>
    public IReadOnlyList<BoundClass> BoundClasses()
    {
        EnsureOpenOnMainThread();
        // Must come before classByName is read: binding adds classes to that dictionary, which
        // would otherwise lack them or change while being enumerated.
        BindAllLazy();
        return classByName.Values.OrderBy(c => c.LuaName, StringComparer.Ordinal).Select(Describe).ToList();
    }

    private static BoundClass Describe(ClassInfo c)
    {
        var members = new List<BoundMember>();
        // Constructors are stored among the statics, told apart only by the exact name "New".
        foreach (var (name, m) in c.Statics)
            members.Add(Callable(name, name == "New" ? BoundMemberKind.Constructor : BoundMemberKind.StaticFunction, m));
        // Raw functions have no overload list to report, so theirs is empty and the last flag is
        // true.
        foreach (var (name, _) in c.RawStatics) members.Add(new BoundMember(name, BoundMemberKind.StaticFunction, [], null, false, true));
        foreach (var (name, m) in c.Methods) members.Add(Callable(name, BoundMemberKind.Method, m));
        foreach (var (name, _) in c.RawMethods) members.Add(new BoundMember(name, BoundMemberKind.Method, [], null, false, true));
        foreach (var (name, m) in c.Operators) members.Add(Callable(name, BoundMemberKind.Operator, m));
        // Getters decide which properties are listed; a setter under the same name only turns the
        // flag on.
        foreach (var (name, g) in c.StaticGetters)
            members.Add(new BoundMember(name, BoundMemberKind.StaticProperty, [], ValueTypeOf(g), c.StaticSetters.ContainsKey(name), false));
        foreach (var (name, g) in c.Getters)
            members.Add(new BoundMember(name, BoundMemberKind.Property, [], ValueTypeOf(g), c.Setters.ContainsKey(name), false));
        // Grouped by the numeric order of the kinds, then by ordinal name, so the result does not
        // depend on dictionary order or culture.
        members.Sort((a, b) => a.Kind != b.Kind ? a.Kind.CompareTo(b.Kind) : string.CompareOrdinal(a.Name, b.Name));
        return new BoundClass(c.LuaName, c.ClrType, c.Base?.LuaName, c.NewReturnsClass, members) { Lazy = c.Lazy };
    }

    private static BoundMember Callable(string name, BoundMemberKind kind, MethodFunction m) =>
        new(name, kind, m.Overloads.Select(o => o.Function).ToList(), null, false, false);

    // Property getters are generic in their value type, which comes last: PropertyGetter<TSelf, TV>, StaticGetter<TV>.
    private static Type? ValueTypeOf(BoundFunction getter) =>
        getter.GetType() is { IsGenericType: true } t ? t.GetGenericArguments()[^1] : null;
}

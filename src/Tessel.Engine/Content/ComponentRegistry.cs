using System.Collections.Concurrent;
using System.Reflection;

namespace Tessel.Engine;

/// <summary>Marks a public member that scene files must not set.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSerializedAttribute : Attribute;

/// <summary>
/// Component types that scene and template files may name. A type's serialised members are its
/// public instance fields and its public properties with public setters; names match without
/// regard to the case of the first letter ("fillAmount" sets FillAmount).
/// </summary>
public static class ComponentRegistry
{
    private static readonly ConcurrentDictionary<string, ComponentType> Types = new(StringComparer.Ordinal);

    static ComponentRegistry() => UI.UiComponents.Register();

    public static void Register<T>(string? name = null) where T : Component, new() =>
        Types[name ?? typeof(T).Name] = new ComponentType(name ?? typeof(T).Name, typeof(T), static () => new T());

    /// <summary>Registers every public concrete component type of an assembly under its class name.</summary>
    public static void RegisterAll(Assembly assembly)
    {
        foreach (var t in assembly.GetExportedTypes())
        {
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null) continue;
            var type = t;
            Types.TryAdd(type.Name, new ComponentType(type.Name, type, () => (Component)Activator.CreateInstance(type)!));
        }
    }

    public static bool TryGet(string name, out ComponentType type) => Types.TryGetValue(name, out type!);

    public static IEnumerable<string> Names => Types.Keys;
}

/// <summary>A registered component type with its member setters, found once by reflection.</summary>
public sealed class ComponentType
{
    private readonly Dictionary<string, MemberInfo> members = new(StringComparer.OrdinalIgnoreCase);

    internal ComponentType(string name, Type type, Func<Component> create)
    {
        Name = name;
        ClrType = type;
        Create = create;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        foreach (var f in type.GetFields(flags))
            if (!f.IsInitOnly && f.GetCustomAttribute<NotSerializedAttribute>() is null) members[f.Name] = f;
        foreach (var p in type.GetProperties(flags))
            if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && p.GetCustomAttribute<NotSerializedAttribute>() is null
                && p.DeclaringType != typeof(Component))
                members[p.Name] = p;
    }

    public string Name { get; }
    public Type ClrType { get; }
    public Func<Component> Create { get; }

    public bool TryGetMember(string name, out MemberInfo member) => members.TryGetValue(name, out member!);

    public IEnumerable<string> MemberNames => members.Keys;
}

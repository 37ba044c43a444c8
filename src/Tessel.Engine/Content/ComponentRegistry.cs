using System.Collections.Concurrent;
using System.Reflection;

namespace Tessel.Engine;

/// <summary>Marks a public member that scene files must not set.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSerializedAttribute : Attribute;

/// <summary>The name under which scene files set a member, when it is not the member's own (stored scenes keep old names).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializedNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>
/// Component types that the scene and template files of one host may name. A type's serialised
/// members are its public instance fields and its public properties with public setters; names
/// match without regard to the case of the first letter ("fillAmount" sets FillAmount). The
/// engine's own UI types are registered from the start.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly ConcurrentDictionary<string, ComponentType> types = new(StringComparer.Ordinal);

    public ComponentRegistry()
    {
        UI.UiComponents.RegisterIn(this);
        Register<AudioSource>();
        ParticleComponents.RegisterIn(this);
        PhysicsComponents.RegisterIn(this);
        Register<Animation>();
        Register<Animator>();
    }

    /// <summary>Registers <typeparamref name="T"/> under its class name or <paramref name="name"/>; a name taken by another type is refused.</summary>
    public void Register<T>(string? name = null) where T : Component, new() =>
        Add(new ComponentType(name ?? typeof(T).Name, typeof(T), static () => new T()));

    /// <summary>
    /// Registers every public concrete component type of an assembly under its class name. Two
    /// types of one name (in different namespaces) are refused: a scene could not say which it means.
    /// </summary>
    public void RegisterAll(Assembly assembly)
    {
        foreach (var t in assembly.GetExportedTypes())
        {
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null) continue;
            var type = t;
            Add(new ComponentType(type.Name, type, () => (Component)Activator.CreateInstance(type)!));
        }
    }

    private void Add(ComponentType type)
    {
        var known = types.GetOrAdd(type.Name, type);
        if (known.ClrType != type.ClrType)
            throw new InvalidOperationException($"component name \"{type.Name}\" is taken by {known.ClrType.FullName}; {type.ClrType.FullName} cannot be registered under it");
    }

    public bool TryGet(string name, out ComponentType type) => types.TryGetValue(name, out type!);

    public IEnumerable<string> Names => types.Keys;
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
            if (!f.IsInitOnly && f.GetCustomAttribute<NotSerializedAttribute>() is null) members[NameOf(f)] = f;
        foreach (var p in type.GetProperties(flags))
            if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && p.GetCustomAttribute<NotSerializedAttribute>() is null
                && p.DeclaringType != typeof(Component))
                members[NameOf(p)] = p;
    }

    private static string NameOf(MemberInfo m) => m.GetCustomAttribute<SerializedNameAttribute>()?.Name ?? m.Name;

    public string Name { get; }
    public Type ClrType { get; }
    public Func<Component> Create { get; }

    public bool TryGetMember(string name, out MemberInfo member) => members.TryGetValue(name, out member!);

    public IEnumerable<string> MemberNames => members.Keys;
}

using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Tessel.Engine;

/// <summary>A property a curve can drive: how to find its component on an object and read and write it.</summary>
public sealed class AnimatedProperty
{
    internal AnimatedProperty(Type componentType, Func<Component, float>? get, Action<Component, float>? set, Action<Component, object?>? setObject)
    {
        ComponentType = componentType;
        Get = get;
        Set = set;
        SetObject = setObject;
    }

    public Type ComponentType { get; }
    internal Func<Component, float>? Get { get; }
    internal Action<Component, float>? Set { get; }
    internal Action<Component, object?>? SetObject { get; }
    public bool IsObject => SetObject is not null;
}

/// <summary>
/// The properties clips may drive, by component name and property name, for one host. The
/// transform's position, rotation and scale, the colour of UI graphics and a sprite renderer's colour
/// and sprite are here from the start;
/// another component's colour or sprite is a line or two (<see cref="RegisterColor{T}"/>,
/// <see cref="RegisterObject{T}"/>). A float property or field of any registered component type is
/// found by its name the first time a clip asks for it.
/// </summary>
public sealed class AnimationTargets
{
    private readonly Dictionary<(string, string), AnimatedProperty?> properties = [];
    private readonly ComponentRegistry components;

    public AnimationTargets(ComponentRegistry components)
    {
        this.components = components;
        RegisterVector<Transform>("Transform", "localPosition", t => t.LocalPosition, (t, v) => t.LocalPosition = v);
        RegisterVector<Transform>("Transform", "localScale", t => t.LocalScale, (t, v) => t.LocalScale = v);
        // Transforms turn about z only (a 2D world); x and y of the angles have nothing to drive.
        Register<Transform>("Transform", "localEulerAngles.z", t => t.LocalRotation, (t, v) => t.LocalRotation = v);
        Register<RectTransform>("RectTransform", "anchoredPosition.x", t => t.AnchoredPosition.X, (t, v) => t.AnchoredPosition = t.AnchoredPosition with { X = v });
        Register<RectTransform>("RectTransform", "anchoredPosition.y", t => t.AnchoredPosition.Y, (t, v) => t.AnchoredPosition = t.AnchoredPosition with { Y = v });
        Register<RectTransform>("RectTransform", "sizeDelta.x", t => t.SizeDelta.X, (t, v) => t.SizeDelta = t.SizeDelta with { X = v });
        Register<RectTransform>("RectTransform", "sizeDelta.y", t => t.SizeDelta.Y, (t, v) => t.SizeDelta = t.SizeDelta with { Y = v });
        RegisterColor<Graphic>("Graphic", g => g.Color, (g, c) => g.Color = c);
        RegisterColor<Image>("Image", g => g.Color, (g, c) => g.Color = c);
        RegisterColor<Text>("Text", g => g.Color, (g, c) => g.Color = c);
        RegisterObject<Image>("Image", "sprite", (i, v) => i.SetSprite(v as Sprite));
        RegisterColor<SpriteRenderer>("SpriteRenderer", r => r.Color, (r, c) => r.Color = c);
        RegisterObject<SpriteRenderer>("SpriteRenderer", "sprite", (r, v) => r.Sprite = v as Sprite);
    }

    public void Register<T>(string component, string property, Func<T, float> get, Action<T, float> set) where T : Component =>
        properties[(component, property)] = new AnimatedProperty(typeof(T), c => get((T)c), (c, v) => set((T)c, v), null);

    /// <summary>Registers "name.x", "name.y" and "name.z".</summary>
    public void RegisterVector<T>(string component, string property, Func<T, Vector3> get, Action<T, Vector3> set) where T : Component
    {
        Register<T>(component, property + ".x", c => get(c).X, (c, v) => set(c, get(c) with { X = v }));
        Register<T>(component, property + ".y", c => get(c).Y, (c, v) => set(c, get(c) with { Y = v }));
        Register<T>(component, property + ".z", c => get(c).Z, (c, v) => set(c, get(c) with { Z = v }));
    }

    /// <summary>Registers "color.r", "color.g", "color.b" and "color.a" (the alpha).</summary>
    public void RegisterColor<T>(string component, Func<T, Color> get, Action<T, Color> set) where T : Component
    {
        Register<T>(component, "color.r", c => get(c).R, (c, v) => set(c, get(c) with { R = v }));
        Register<T>(component, "color.g", c => get(c).G, (c, v) => set(c, get(c) with { G = v }));
        Register<T>(component, "color.b", c => get(c).B, (c, v) => set(c, get(c) with { B = v }));
        Register<T>(component, "color.a", c => get(c).A, (c, v) => set(c, get(c) with { A = v }));
    }

    /// <summary>A property of object values (a sprite): stepped, the key in force is set.</summary>
    public void RegisterObject<T>(string component, string property, Action<T, object?> set) where T : Component =>
        properties[(component, property)] = new AnimatedProperty(typeof(T), null, null, (c, v) => set((T)c, v));

    public bool TryGet(string component, string property, out AnimatedProperty target)
    {
        if (!properties.TryGetValue((component, property), out var found))
            properties[(component, property)] = found = FloatMember(component, property);
        target = found!;
        return found is not null;
    }

    // Any public float of a registered component, compiled once so sampling costs a delegate call.
    private AnimatedProperty? FloatMember(string component, string property)
    {
        if (!components.TryGet(component, out var type)) return null;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;
        MemberInfo? member = type.ClrType.GetProperty(property, flags) is { PropertyType: var pt, CanRead: true, SetMethod.IsPublic: true } p && pt == typeof(float) ? p
            : type.ClrType.GetField(property, flags) is { FieldType: var ft, IsInitOnly: false } f && ft == typeof(float) ? f : null;
        if (member is null) return null;
        var c = Expression.Parameter(typeof(Component), "c");
        var v = Expression.Parameter(typeof(float), "v");
        var access = Expression.MakeMemberAccess(Expression.Convert(c, type.ClrType), member);
        var get = Expression.Lambda<Func<Component, float>>(access, c).Compile();
        var set = Expression.Lambda<Action<Component, float>>(Expression.Assign(access, v), c, v).Compile();
        return new AnimatedProperty(type.ClrType, get, set, null);
    }
}

namespace Tessel.Engine;

/// <summary>
/// The kinds of asset a bundle holds. <see cref="Object"/> is the root type that stands for any
/// asset; it is never stored. The numbers are those of the bundle index (docs/bundle-format.md).
/// </summary>
public enum AssetType : byte
{
    Object = 0,
    GameObject = 1,
    Texture = 2,
    Sprite = 3,
    SpriteAtlas = 4,
    TextAsset = 5,
    AudioClip = 6,
    Manifest = 7,
    Font = 8,
    Shader = 9,
    Material = 10,
    AnimationClip = 12,
    AnimatorController = 13,
}

/// <summary>Any asset: the engine's root asset type.</summary>
public abstract class Asset
{
    protected Asset(string name) => Name = name;

    public string Name { get; protected set; }

    public abstract AssetType Type { get; }

    /// <summary>True when an asset of this kind answers a request for <paramref name="requested"/>.</summary>
    public bool Is(AssetType requested) => requested == AssetType.Object || requested == Type;

    public override string ToString() => $"{Name} ({Type})";
}

/// <summary>Where another asset lives: a bundle's file name ("" for the same bundle) and the asset's name.</summary>
public readonly record struct AssetRef(string Bundle, string Name)
{
    public bool IsSameBundle => Bundle.Length == 0;

    public override string ToString() => IsSameBundle ? Name : Bundle + ":" + Name;

    /// <summary>Parses "bundle:name" or "name".</summary>
    public static AssetRef Parse(string text)
    {
        var colon = text.IndexOf(':');
        return colon < 0 ? new AssetRef("", text) : new AssetRef(text[..colon], text[(colon + 1)..]);
    }
}

/// <summary>Names of asset types as scripts pass them ("Sprite", "TextAsset").</summary>
public static class AssetTypes
{
    public static bool TryParse(string? name, out AssetType type)
    {
        type = AssetType.Object;
        if (string.IsNullOrEmpty(name)) return false;
        // Scripts may pass the qualified name a type prints as ("Tessel.Sprite").
        var dot = name.LastIndexOf('.');
        if (dot >= 0) name = name[(dot + 1)..];
        // What the animator holds is the runtime controller; scripts ask for it by either name.
        if (name == "RuntimeAnimatorController") name = nameof(AssetType.AnimatorController);
        return name.Length > 0 && !char.IsDigit(name[0]) && Enum.TryParse(name, ignoreCase: false, out type) && Enum.IsDefined(type);
    }
}

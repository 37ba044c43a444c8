namespace Tessel.Engine;

/// <summary>The kinds of value a shader property holds.</summary>
public enum ShaderPropertyType { Color, Vector, Float, Texture }

/// <summary>A property a shader reads, with the value a material has until a script sets one.</summary>
public readonly record struct ShaderProperty(string Name, ShaderPropertyType Type, System.Numerics.Vector4 Default);

/// <summary>
/// A shader as scripts find it by name: the properties it reads, the keywords that select its
/// variants, and the render queue its materials take. The programs themselves belong to the
/// window; headless, a shader is this description, which materials and the draw list carry.
/// </summary>
public sealed class Shader : Asset
{
    private readonly Dictionary<string, ShaderProperty> properties;

    internal Shader(string name, int renderQueue, IEnumerable<ShaderProperty> properties, IEnumerable<string> keywords, IEnumerable<string>? alwaysOn = null) : base(name)
    {
        RenderQueue = renderQueue;
        this.properties = properties.ToDictionary(p => p.Name, StringComparer.Ordinal);
        Keywords = [.. keywords];
        AlwaysOn = [.. alwaysOn ?? []];
    }

    public override AssetType Type => AssetType.Shader;

    /// <summary>Where its materials draw unless they set their own queue: 2000 opaque geometry, 3000 transparent.</summary>
    public int RenderQueue { get; }

    public IReadOnlyCollection<ShaderProperty> Properties => properties.Values;

    /// <summary>The keywords that select a variant of its program; others may be enabled on a material but change nothing.</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>Keywords its program is always built with (the grayscale shader is the default one with GRAYSCALE on).</summary>
    public IReadOnlyList<string> AlwaysOn { get; }

    public bool TryGetProperty(string name, out ShaderProperty property) => properties.TryGetValue(name, out property);

    public bool HasProperty(string name) => properties.ContainsKey(name);

    /// <summary>A built-in shader by name, or null.</summary>
    public static Shader? Find(string? name) => BuiltinShaders.Find(name);

    public override string ToString() => Name;
}

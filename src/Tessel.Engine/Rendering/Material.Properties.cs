using System.Numerics;

namespace Tessel.Engine;

// The properties scripts set on a material beyond its floats: colours, vectors, textures,
// keywords and the render queue. A property the material never set reads as its shader's default.
public sealed partial class Material
{
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly SortedSet<string> keywords = new(StringComparer.Ordinal);
    private int renderQueue = -1;

    public override AssetType Type => AssetType.Material;

    /// <summary>Its shader's description; an unknown name describes as the default shader.</summary>
    public Shader ShaderInfo => BuiltinShaders.Find(Shader) ?? BuiltinShaders.Default;

    public Color Color
    {
        get => GetColor(BuiltinShaders.ColorProperty);
        set => SetColor(BuiltinShaders.ColorProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get { var st = GetVector(BuiltinShaders.MainTexST); return new Vector2(st.X, st.Y); }
        set { var st = GetVector(BuiltinShaders.MainTexST); SetVector(BuiltinShaders.MainTexST, new Vector4(value.X, value.Y, st.Z, st.W)); }
    }

    public Vector2 MainTextureOffset
    {
        get { var st = GetVector(BuiltinShaders.MainTexST); return new Vector2(st.Z, st.W); }
        set { var st = GetVector(BuiltinShaders.MainTexST); SetVector(BuiltinShaders.MainTexST, new Vector4(st.X, st.Y, value.X, value.Y)); }
    }

    /// <summary>The queue it draws in: its own when set (0 and up), else its shader's.</summary>
    public int RenderQueue
    {
        get => renderQueue >= 0 ? renderQueue : ShaderInfo.RenderQueue;
        set { renderQueue = value < 0 ? -1 : Math.Min(value, 5000); Version++; }
    }

    public void SetColor(string name, Color value) { colors[name] = value; Version++; }

    public Color GetColor(string name)
    {
        if (colors.TryGetValue(name, out var c)) return c;
        if (vectors.TryGetValue(name, out var v)) return new Color(v.X, v.Y, v.Z, v.W);
        return ShaderInfo.TryGetProperty(name, out var p) && p.Type == ShaderPropertyType.Color ? new Color(p.Default.X, p.Default.Y, p.Default.Z, p.Default.W) : Color.Clear;
    }

    public void SetVector(string name, Vector4 value) { vectors[name] = value; Version++; }

    public Vector4 GetVector(string name)
    {
        if (vectors.TryGetValue(name, out var v)) return v;
        if (colors.TryGetValue(name, out var c)) return new Vector4(c.R, c.G, c.B, c.A);
        return ShaderInfo.TryGetProperty(name, out var p) && p.Type is ShaderPropertyType.Vector or ShaderPropertyType.Color ? p.Default : Vector4.Zero;
    }

    /// <summary>Integers are floats on the GPU, and so here.</summary>
    public void SetInt(string name, int value) => SetFloat(name, value);

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetTexture(string name, Texture2D? value)
    {
        if (name == BuiltinShaders.MainTex) MainTexture = value;
        else textures[name] = value;
        Version++;
    }

    public Texture2D? GetTexture(string name) => name == BuiltinShaders.MainTex ? MainTexture : textures.GetValueOrDefault(name);

    public void EnableKeyword(string keyword) { if (keywords.Add(keyword)) Version++; }

    public void DisableKeyword(string keyword) { if (keywords.Remove(keyword)) Version++; }

    /// <summary>Enabled on this material, or built into its shader.</summary>
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword) || ShaderInfo.AlwaysOn.Contains(keyword);

    /// <summary>The keywords enabled on this material, in order.</summary>
    public string[] ShaderKeywords => [.. keywords];

    /// <summary>
    /// Which of <paramref name="shader"/>'s variant keywords are on, one bit each in the order of
    /// <see cref="Shader.Keywords"/>: the key of the program a window draws this material with.
    /// </summary>
    public int VariantMask(Shader shader)
    {
        var mask = 0;
        for (var i = 0; i < shader.Keywords.Count && i < 31; i++)
            if (keywords.Contains(shader.Keywords[i]) || shader.AlwaysOn.Contains(shader.Keywords[i])) mask |= 1 << i;
        return mask;
    }

    /// <summary>Takes every property, keyword and the queue of <paramref name="source"/>; the shader stays.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        if (ReferenceEquals(source, this)) return;
        floats.Clear();
        foreach (var (k, v) in source.floats) floats[k] = v;
        colors.Clear();
        foreach (var (k, v) in source.colors) colors[k] = v;
        vectors.Clear();
        foreach (var (k, v) in source.vectors) vectors[k] = v;
        textures.Clear();
        foreach (var (k, v) in source.textures) textures[k] = v;
        keywords.Clear();
        keywords.UnionWith(source.keywords);
        renderQueue = source.renderQueue;
        MainTexture = source.MainTexture;
        Version++;
    }

    private float DefaultFloat(string name) =>
        ShaderInfo.TryGetProperty(name, out var p) && p.Type == ShaderPropertyType.Float ? p.Default.X : 0f;

    private bool HasOtherProperty(string name) =>
        colors.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name) || ShaderInfo.HasProperty(name) || (name == BuiltinShaders.MainTex && MainTexture is not null);
}

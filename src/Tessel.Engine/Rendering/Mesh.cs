using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// Triangles over a vertex list. Positions are in the owner's local units (a UI graphic: around
/// its pivot, y up); texture coordinates run from (0, 0) at the image's bottom left to (1, 1) at
/// its top right. Missing colours draw white; uv or colour arrays shorter than the vertices are
/// ignored. <see cref="Version"/> counts changes, so a backend knows when to read it again.
/// </summary>
public sealed partial class Mesh
{
    private Vector3[] vertices = [];
    private Vector2[] uv = [];
    private Color[] colors = [];
    private int[] triangles = [];

    public string Name { get; set; } = "";
    public int Version { get; private set; }

    public Vector3[] Vertices { get => (Vector3[])vertices.Clone(); set { vertices = Copy(value); Version++; } }
    public Vector2[] Uv { get => (Vector2[])uv.Clone(); set { uv = Copy(value); Version++; } }
    public Color[] Colors { get => (Color[])colors.Clone(); set { colors = Copy(value); Version++; } }

    /// <summary>Vertex indices, three per triangle; either winding draws.</summary>
    public int[] Triangles
    {
        get => (int[])triangles.Clone();
        set
        {
            var t = Copy(value);
            foreach (var i in t)
                if (i < 0 || i >= vertices.Length) throw new ArgumentOutOfRangeException(nameof(value), $"triangle index {i} is outside the {vertices.Length} vertices");
            if (t.Length % 3 != 0) throw new ArgumentException($"{t.Length} triangle indices are not a whole number of triangles", nameof(value));
            triangles = t;
            Version++;
        }
    }

    public int VertexCount => vertices.Length;

    // Read without copying, for the draw list and the backends.
    public ReadOnlySpan<Vector3> VertexSpan => vertices;
    public ReadOnlySpan<Vector2> UvSpan => uv;
    public ReadOnlySpan<Color> ColorSpan => colors;
    public ReadOnlySpan<int> TriangleSpan => triangles;

    public void SetUVs(ReadOnlySpan<Vector2> values) { uv = values.ToArray(); Version++; }

    public void Clear()
    {
        vertices = [];
        uv = [];
        colors = [];
        triangles = [];
        Version++;
    }

    private static T[] Copy<T>(T[]? a) => a is null ? [] : (T[])a.Clone();
}

/// <summary>A picture: read from an image file (a path the backend resolves), a texture in memory by its key, or made of pixels here.</summary>
public sealed class Texture2D
{
    private Color[]? pixels;

    /// <summary>A texture of <paramref name="width"/> × <paramref name="height"/> transparent black pixels.</summary>
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        Width = width;
        Height = height;
        pixels = new Color[width * height];
    }

    private Texture2D(string path, Texture? source)
    {
        Path = path;
        Source = source;
    }

    /// <summary>
    /// A texture read from an image file, or from the memory key of a texture of
    /// <paramref name="textures"/> (the host's store); what shows it holds that texture.
    /// </summary>
    public static Texture2D FromFile(string path, TextureStore? textures = null) => new(path, textures?.Find(path));

    /// <summary>The store's texture behind a memory key path; null for a file or pixels.</summary>
    public Texture? Source { get; }

    public string Name { get; set; } = "";

    /// <summary>The image file, for a texture read from one; null for one made of pixels.</summary>
    public string? Path { get; }
    public int Width { get; }
    public int Height { get; }
    public int Version { get; private set; }

    /// <summary>Row 0 is the bottom row.</summary>
    public void SetPixel(int x, int y, Color c) { Pixels()[y * Width + x] = c; }
    public Color GetPixel(int x, int y) => Pixels()[y * Width + x];

    public void SetPixels(Color[] values)
    {
        if (values.Length != Width * Height) throw new ArgumentException($"{values.Length} pixels for a {Width}x{Height} texture", nameof(values));
        pixels = (Color[])values.Clone();
        Version++;
    }

    /// <summary>Publishes pixel changes to the backend.</summary>
    public void Apply() => Version++;

    public ReadOnlySpan<Color> PixelSpan => pixels;

    private Color[] Pixels() => pixels ?? throw new InvalidOperationException($"texture {Path} is read from a file; its pixels are not kept");
}

/// <summary>
/// How a graphic is drawn: a shader found by name and the properties scripts set on it (see
/// Material.Properties.cs). The UI's alpha-test shader ("UI/AlphaTest") drops every pixel whose
/// alpha is below the property "_Cutoff".
/// </summary>
public sealed partial class Material : Asset
{
    public const string AlphaTestShader = "UI/AlphaTest";
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public Material(string shader = "UI/Default") : base("") => Shader = shader;

    public Material(Material source) : base(source.Name)
    {
        Shader = source.Shader;
        CopyPropertiesFromMaterial(source);
    }

    public new string Name { get => base.Name; set => base.Name = value ?? ""; }
    public string Shader { get; set; }
    public Texture2D? MainTexture { get; set; }
    public int Version { get; private set; }

    public void SetFloat(string name, float value) { floats[name] = value; Version++; }
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : DefaultFloat(name);
    public bool HasProperty(string name) => floats.ContainsKey(name) || HasOtherProperty(name);

    public bool IsAlphaTest => Shader == AlphaTestShader;
}

/// <summary>The stages of the UI's rebuild loop, run for each graphic marked dirty before the frame is drawn.</summary>
public enum CanvasUpdate { Prelayout = 0, Layout = 1, PostLayout = 2, PreRender = 3, LatePreRender = 4 }

/// <summary>Holds the mesh a graphic gives it and draws that mesh unless culled; it holds the textures it draws with until it is destroyed.</summary>
public sealed class CanvasRenderer : Component
{
    private readonly TextureHold materialHold = new(), textureHold = new();
    private Material? material;
    private Texture2D? texture;

    public Mesh? Mesh { get; private set; }
    public bool Cull { get; set; }

    public Material? Material
    {
        get => material;
        set { material = value; materialHold.Set(value); }
    }

    public Texture2D? Texture
    {
        get => texture;
        set { texture = value; textureHold.Set(value); }
    }

    public void SetMesh(Mesh? mesh) => Mesh = mesh;
    public void SetMaterial(Material? material, Texture2D? texture) { Material = material; Texture = texture; }

    protected internal override void OnDestroy()
    {
        materialHold.Clear();
        textureHold.Clear();
    }

    /// <summary>Drops the mesh: nothing draws until the next <see cref="SetMesh"/>.</summary>
    public void Clear() => Mesh = null;
}

/// <summary>A camera effect that turns what the camera draws gray (luma: R = G = B).</summary>
public sealed class GrayscaleEffect : Component
{
    /// <summary>0 leaves the colours, 1 is fully gray.</summary>
    public float Amount { get; set; } = 1f;
}

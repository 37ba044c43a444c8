using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// The shaders every host has. Each reads the main texture and tint its properties name; the
/// keywords ALPHA_CLIP (drop pixels whose alpha is under "_Cutoff") and GRAYSCALE (mix towards
/// luma by "_Amount") select variants of any of them.
/// </summary>
public static class BuiltinShaders
{
    public const string UiDefault = "UI/Default";
    public const string UiAlphaTest = Material.AlphaTestShader;
    public const string UiGrayscale = "UI/Grayscale";
    public const string SpritesDefault = "Sprites/Default";
    public const string UnlitColor = "Unlit/Color";
    public const string UnlitTexture = "Unlit/Texture";
    /// <summary>The world's lit default: what meshes draw with when nothing else is set.</summary>
    public const string Standard = "Standard";

    public const string AlphaClip = "ALPHA_CLIP", Grayscale = "GRAYSCALE";
    public const string MainTex = "_MainTex", MainTexST = "_MainTex_ST", ColorProperty = "_Color", Cutoff = "_Cutoff", Amount = "_Amount";

    public const int GeometryQueue = 2000, TransparentQueue = 3000;

    private static readonly ShaderProperty Texture = new(MainTex, ShaderPropertyType.Texture, Vector4.One);
    private static readonly ShaderProperty TextureST = new(MainTexST, ShaderPropertyType.Vector, new Vector4(1, 1, 0, 0));
    private static readonly ShaderProperty Tint = new(ColorProperty, ShaderPropertyType.Color, Vector4.One);
    // Zero keeps every pixel until a script (or a fade) sets a cutoff.
    private static readonly ShaderProperty CutoffProperty = new(Cutoff, ShaderPropertyType.Float, Vector4.Zero);
    private static readonly ShaderProperty AmountProperty = new(Amount, ShaderPropertyType.Float, Vector4.One);
    private static readonly string[] Variants = [AlphaClip, Grayscale];

    private static readonly Dictionary<string, Shader> All = new Shader[]
    {
        new(UiDefault, TransparentQueue, [Texture, TextureST, Tint, CutoffProperty, AmountProperty], Variants),
        new(UiAlphaTest, TransparentQueue, [Texture, TextureST, Tint, CutoffProperty, AmountProperty], Variants, [AlphaClip]),
        new(UiGrayscale, TransparentQueue, [Texture, TextureST, Tint, CutoffProperty, AmountProperty], Variants, [Grayscale]),
        new(SpritesDefault, TransparentQueue, [Texture, TextureST, Tint, CutoffProperty, AmountProperty], Variants),
        new(UnlitColor, GeometryQueue, [Tint, CutoffProperty, AmountProperty], Variants),
        new(UnlitTexture, GeometryQueue, [Texture, TextureST, CutoffProperty, AmountProperty], Variants),
        new(Standard, GeometryQueue, [Texture, TextureST, Tint, CutoffProperty, AmountProperty], Variants),
    }.ToDictionary(s => s.Name, StringComparer.Ordinal);

    /// <summary>What a material with an unknown shader name draws with.</summary>
    public static Shader Default { get; } = All[UiDefault];

    public static IEnumerable<string> Names => All.Keys;

    public static Shader? Find(string? name) => name is not null && All.TryGetValue(name, out var s) ? s : null;

    /// <summary>The shader of that name, or (with one log line) the default.</summary>
    public static Shader FindOrDefault(string? name, Log log)
    {
        if (Find(name) is { } s) return s;
        log.Warning("Shader not found name=" + name + " using=" + UiDefault);
        return Default;
    }
}

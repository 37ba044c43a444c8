using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>A UI element that draws itself inside its rectangle.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Adds this element's draw commands. <paramref name="screenRect"/> is in screen pixels.</summary>
    internal abstract void Draw(DrawList list, RectF screenRect, float scale, string dataPath);
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical }
public enum FillOrigin { Left, Right }

/// <summary>A colored or textured rectangle; in Filled mode only a fraction of it shows.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    /// <summary>Texture file relative to the data folder (or absolute), or null for a plain color.</summary>
    public string? Sprite { get; set; }
    public ImageType ImageType { get; set; }
    public FillMethod FillMethod { get; set; }
    public FillOrigin FillOrigin { get; set; }

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = System.Math.Clamp(value, 0f, 1f);
    }

    // The resolved path of the last frame: joining it anew each frame would allocate a string per image.
    private string? resolvedFor, resolvedIn, resolved;

    private string? TexturePath(string dataPath)
    {
        var sprite = Sprite;
        if (sprite is null) return null;
        if (!ReferenceEquals(sprite, resolvedFor) || !ReferenceEquals(dataPath, resolvedIn))
        {
            resolved = Path.IsPathRooted(sprite) ? sprite : Path.Combine(dataPath, sprite);
            resolvedFor = sprite;
            resolvedIn = dataPath;
        }
        return resolved;
    }

    internal override void Draw(DrawList list, RectF r, float scale, string dataPath)
    {
        var texture = TexturePath(dataPath);
        var uv = new RectF(0, 0, 1, 1);
        if (ImageType == ImageType.Filled)
        {
            if (fillAmount <= 0) return;
            if (FillMethod == FillMethod.Horizontal)
            {
                var w = r.Width * fillAmount;
                r = FillOrigin == FillOrigin.Left ? r with { Width = w } : new RectF(r.XMax - w, r.Y, w, r.Height);
                uv = FillOrigin == FillOrigin.Left ? new RectF(0, 0, fillAmount, 1) : new RectF(1 - fillAmount, 0, fillAmount, 1);
            }
            else
            {
                var h = r.Height * fillAmount;
                r = new RectF(r.X, r.YMax - h, r.Width, h);
                uv = new RectF(0, 1 - fillAmount, 1, fillAmount);
            }
        }
        list.AddQuad(r, Color, texture, uv);
    }
}

/// <summary>A run of text (any Unicode, Chinese included) placed in its rectangle.</summary>
public sealed class Text : Graphic
{
    public string Value { get; set; } = "";
    public int FontSize { get; set; } = 24;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    internal override void Draw(DrawList list, RectF r, float scale, string dataPath)
    {
        if (Value.Length == 0) return;
        list.AddText(Value, r, FontSize * scale, Color, Alignment);
    }
}

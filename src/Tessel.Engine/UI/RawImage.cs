using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>
/// Shows a whole texture, or the part <see cref="UvRect"/> names, in its rectangle: a
/// <see cref="Texture2D"/> (pixels or an image file), a bundle's <see cref="Tessel.Engine.Texture"/>
/// or a <see cref="RenderTexture"/> as the last frame drew it, tinted by its colour. Without a
/// texture it is a rectangle of its colour.
/// </summary>
public sealed class RawImage : Graphic
{
    private object? texture;
    private readonly TextureHold hold = new();
    private Mesh? quad;
    private RectF quadRect, quadUv;

    /// <summary>A <see cref="Texture2D"/>, <see cref="Tessel.Engine.Texture"/> or <see cref="RenderTexture"/>; anything else is refused.</summary>
    [NotSerialized]
    public object? Texture
    {
        get => texture;
        set
        {
            if (value is not (null or Texture2D or Tessel.Engine.Texture or RenderTexture))
                throw new ArgumentException($"a raw image shows a Texture2D, a Texture or a RenderTexture, not a {value.GetType().Name}", nameof(value));
            texture = value;
            hold.Set(value);
        }
    }

    /// <summary>The part of the texture shown, in fractions from its bottom left.</summary>
    public RectF UvRect { get; set; } = new(0, 0, 1, 1);

    public override Texture2D? MainTexture => texture as Texture2D ?? base.MainTexture;

    protected internal override void OnDestroy()
    {
        hold.Clear();
        base.OnDestroy();
    }

    internal override void Draw(DrawList list, RectF r, float scale, string dataPath)
    {
        // Quads take texture coordinates from the top left.
        var topDown = new RectF(UvRect.X, 1 - UvRect.YMax, UvRect.Width, UvRect.Height);
        switch (texture)
        {
            case RenderTexture rt when !rt.IsReleased: list.AddQuad(r, Color, rt.Key, topDown); break;
            case Tessel.Engine.Texture t when t.IsLoaded: list.Hold(t); list.AddQuad(r, Color, t.Key, topDown); break;
            case Texture2D { Path: { } path } t2:
                if (t2.Source is { } source) list.Hold(source);
                list.AddQuad(r, Color, Path.IsPathRooted(path) || path.StartsWith(TextureStore.Prefix, StringComparison.Ordinal) ? path : Path.Combine(dataPath, path), topDown);
                break;
            case Texture2D pixels: list.AddMesh(new MeshDraw(Quad(), PivotToScreen, Color, pixels, null, Material)); break;
            case null: list.AddQuad(r, Color); break;
        }
    }

    // Pixels are drawn from their texture object, which only a mesh names: its quad over the last rectangle.
    private Mesh Quad()
    {
        quad ??= new Mesh { Name = "raw image quad" };
        if (quadRect == LastRect && quadUv == UvRect && quad.VertexCount > 0) return quad;
        quadRect = LastRect;
        quadUv = UvRect;
        var pivot = UiSpace.PivotPoint(Transform, LastRect);
        float x0 = LastRect.X - pivot.X, y0 = LastRect.Y - pivot.Y;
        quad.Clear();
        quad.Vertices = [new(x0, y0, 0), new(x0 + LastRect.Width, y0, 0), new(x0 + LastRect.Width, y0 + LastRect.Height, 0), new(x0, y0 + LastRect.Height, 0)];
        quad.Uv = [new(UvRect.X, UvRect.Y), new(UvRect.XMax, UvRect.Y), new(UvRect.XMax, UvRect.YMax), new(UvRect.X, UvRect.YMax)];
        quad.Triangles = [0, 1, 2, 0, 2, 3];
        return quad;
    }
}

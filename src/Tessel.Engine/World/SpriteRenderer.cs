using System.Numerics;

namespace Tessel.Engine;

public enum SpriteDrawMode { Simple = 0, Sliced = 1 }

/// <summary>
/// Draws a sprite in the world, centred on its object, at <see cref="PixelsPerUnit"/> texels a
/// world unit. Sliced, it is <see cref="Size"/> big and its sprite's border keeps its size while
/// the middle stretches; a size smaller than the borders shrinks them evenly. Flips mirror it
/// about its centre. A sprite without a texture draws as a rectangle of its colour.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public const float PixelsPerUnit = 100f;
    private readonly TextureHold spriteHold = new();
    private readonly Mesh mesh = new() { Name = "sprite" };
    private Sprite? sprite;
    // What the mesh was last built for: a steady sprite builds nothing per frame.
    private (Sprite? sprite, bool flipX, bool flipY, SpriteDrawMode mode, Vector2 size) built;
    private bool hasBuilt;

    [NotSerialized]
    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            sprite = value;
            spriteHold.Set(value);
            if (value is not null && Size == Vector2.Zero) Size = NaturalSize(value);
        }
    }

    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public SpriteDrawMode DrawMode { get; set; }

    /// <summary>The size a sliced sprite draws at, in world units; a simple one draws at its sprite's size.</summary>
    public Vector2 Size { get; set; }

    public override string DefaultShader => WorldShaders.Sprite;

    public static Vector2 NaturalSize(Sprite s) => new(s.Rect.Width / PixelsPerUnit, s.Rect.Height / PixelsPerUnit);

    internal override bool TryGetGeometry(out WorldGeometry geometry)
    {
        geometry = default;
        if (sprite is not { } s || s.Rect.Width <= 0 || s.Rect.Height <= 0) return false;
        var key = (s, FlipX, FlipY, DrawMode, DrawMode == SpriteDrawMode.Sliced ? Size : Vector2.Zero);
        if (!hasBuilt || key != built)
        {
            Build(s);
            built = key;
            hasBuilt = true;
        }
        var texture = s.Texture is { IsLoaded: true } t ? t : null;
        geometry = new WorldGeometry(mesh, Color, null, texture?.Key, texture);
        return true;
    }

    private void Build(Sprite s)
    {
        // Texture coordinates run bottom up; a sprite's rectangle is given top down.
        float tw = s.Texture?.Width ?? s.Rect.Width, th = s.Texture?.Height ?? s.Rect.Height;
        float u0 = s.Rect.X / tw, u1 = s.Rect.XMax / tw;
        float v0 = 1 - s.Rect.YMax / th, v1 = 1 - s.Rect.Y / th;
        var natural = NaturalSize(s);
        float fx = FlipX ? -1 : 1, fy = FlipY ? -1 : 1;
        if (DrawMode == SpriteDrawMode.Simple || s.Border == default)
        {
            var size = DrawMode == SpriteDrawMode.Sliced ? Size : natural;
            float hx = size.X / 2 * fx, hy = size.Y / 2 * fy;
            mesh.SetQuad(new(-hx, -hy, 0), new(hx, -hy, 0), new(hx, hy, 0), new(-hx, hy, 0),
                new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1));
            return;
        }
        BuildSliced(s, u0, u1, v0, v1, tw, th, fx, fy);
    }

    // A 4 x 4 grid of vertices, nine quads: corners at their size, edges stretched one way, the middle both.
    private void BuildSliced(Sprite s, float u0, float u1, float v0, float v1, float tw, float th, float fx, float fy)
    {
        var b = s.Border;
        float left = b.X / PixelsPerUnit, bottom = b.Y / PixelsPerUnit, right = b.Z / PixelsPerUnit, top = b.W / PixelsPerUnit;
        float w = System.Math.Max(0, Size.X), h = System.Math.Max(0, Size.Y);
        var fit = System.Math.Min(1f, System.Math.Min(left + right > 0 ? w / (left + right) : 1f, top + bottom > 0 ? h / (top + bottom) : 1f));
        left *= fit; right *= fit; top *= fit; bottom *= fit;
        ReadOnlySpan<float> xs = [-w / 2, -w / 2 + left, w / 2 - right, w / 2];
        ReadOnlySpan<float> ys = [-h / 2, -h / 2 + bottom, h / 2 - top, h / 2];
        ReadOnlySpan<float> us = [u0, u0 + b.X / tw, u1 - b.Z / tw, u1];
        ReadOnlySpan<float> vs = [v0, v0 + b.Y / th, v1 - b.W / th, v1];
        var vertices = new Vector3[16];
        var uv = new Vector2[16];
        for (var j = 0; j < 4; j++)
            for (var i = 0; i < 4; i++)
            {
                vertices[j * 4 + i] = new Vector3(xs[i] * fx, ys[j] * fy, 0);
                uv[j * 4 + i] = new Vector2(us[i], vs[j]);
            }
        var tris = new List<int>(54);
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                // A border squeezed to nothing leaves no quad.
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                int a = j * 4 + i, c = a + 1, d = a + 5, e = a + 4;
                tris.AddRange([a, c, d, a, d, e]);
            }
        mesh.Clear();
        mesh.Vertices = vertices;
        mesh.Uv = uv;
        mesh.Triangles = [.. tris];
    }

    protected internal override void OnDestroy()
    {
        spriteHold.Clear();
        base.OnDestroy();
    }
}

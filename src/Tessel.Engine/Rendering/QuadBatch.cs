using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>
/// One quad of a <see cref="QuadBatch"/>: a centre and a size in world units, a turn about its
/// centre (radians, counter-clockwise), a tint and the part of the texture it shows (fractions,
/// origin top left; an empty rectangle shows all of it).
/// </summary>
public readonly record struct BatchQuad(Vector2 Center, Vector2 Size, float Rotation, Color Color, RectF Uv);

/// <summary>
/// Many quads of one texture drawn in one go (particles). They are in world units, y up; the
/// batch's <see cref="WorldToScreen"/> maps them to screen pixels, which is where a world camera
/// hooks in. Batches belong to the draw list that hands them out and are reused frame after frame.
/// </summary>
public sealed class QuadBatch
{
    private BatchQuad[] quads = new BatchQuad[64];

    /// <summary>An image file or a texture store key; null when <see cref="Pixels"/> or no texture is drawn.</summary>
    public string? Texture { get; private set; }

    /// <summary>A texture made of pixels, drawn when <see cref="Texture"/> is null; neither: plain quads.</summary>
    public Texture2D? Pixels { get; private set; }

    public Matrix3x2 WorldToScreen { get; private set; }
    public int Count { get; private set; }
    public ReadOnlySpan<BatchQuad> Quads => quads.AsSpan(0, Count);

    internal void Begin(string? texture, Texture2D? pixels, in Matrix3x2 worldToScreen)
    {
        Texture = texture;
        Pixels = texture is null ? pixels : null;
        WorldToScreen = worldToScreen;
        Count = 0;
    }

    internal void End()
    {
        Texture = null;
        Pixels = null;
        Count = 0;
    }

    public void Add(in BatchQuad quad)
    {
        if (Count == quads.Length) Array.Resize(ref quads, quads.Length * 2);
        quads[Count++] = quad;
    }

    /// <summary>Room for <paramref name="more"/> quads beyond those added, so a known count grows the store once.</summary>
    public void Reserve(int more)
    {
        var need = Count + more;
        if (need > quads.Length) Array.Resize(ref quads, System.Math.Max(need, quads.Length * 2));
    }

    /// <summary>
    /// The screen corners of quad <paramref name="index"/>: top left, bottom left, bottom right,
    /// top right as seen (the order a quad's texture is laid on in).
    /// </summary>
    public void ScreenCorners(int index, Span<Vector2> corners)
    {
        var q = quads[index];
        var (sin, cos) = MathF.SinCos(q.Rotation);
        var hx = q.Size.X * 0.5f;
        var hy = q.Size.Y * 0.5f;
        var right = new Vector2(cos * hx, sin * hx);
        var up = new Vector2(-sin * hy, cos * hy);
        var m = WorldToScreen;
        corners[0] = Vector2.Transform(q.Center - right + up, m);
        corners[1] = Vector2.Transform(q.Center - right - up, m);
        corners[2] = Vector2.Transform(q.Center + right - up, m);
        corners[3] = Vector2.Transform(q.Center + right + up, m);
    }
}

using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>
/// Draws part of a draw list into pixels on the CPU, for reading a render texture back without a
/// window. It covers what the world and a minimap draw: quads in their colour and meshes in their
/// tint times vertex colours times the pixels of a <see cref="Texture2D"/> made of pixels, blended
/// over. Textures from image files or bundles sample as white, text and effects are not drawn,
/// and pixels are covered by their centres: a window's pixels may differ at edges.
/// </summary>
public static class SoftwareRaster
{
    /// <summary>The pixels (row 0 at the bottom) that commands <paramref name="from"/> to <paramref name="to"/> (exclusive) draw into a transparent picture.</summary>
    public static Color[] Render(DrawList list, int from, int to, int width, int height)
    {
        var top = new Color[width * height];
        var commands = list.Commands;
        for (var i = System.Math.Max(0, from); i < System.Math.Min(to, commands.Count); i++)
        {
            var c = commands[i];
            if (c.Kind == DrawKind.Quad) FillRect(top, width, height, c.Rect, c.Color);
            else if (c.Kind == DrawKind.Mesh) FillMesh(top, width, height, list.Meshes[c.Index]);
        }
        // Rows were drawn top down, as screen pixels are; textures keep row 0 at the bottom.
        var pixels = new Color[top.Length];
        for (var y = 0; y < height; y++) Array.Copy(top, y * width, pixels, (height - 1 - y) * width, width);
        return pixels;
    }

    private static void FillRect(Color[] into, int width, int height, RectF r, Color color)
    {
        var x0 = System.Math.Max(0, (int)MathF.Ceiling(r.X - 0.5f));
        var x1 = System.Math.Min(width, (int)MathF.Ceiling(r.XMax - 0.5f));
        var y0 = System.Math.Max(0, (int)MathF.Ceiling(r.Y - 0.5f));
        var y1 = System.Math.Min(height, (int)MathF.Ceiling(r.YMax - 0.5f));
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++) Blend(ref into[y * width + x], color);
    }

    private static void FillMesh(Color[] into, int width, int height, in MeshDraw m)
    {
        var vertices = m.Mesh.VertexSpan;
        var tris = m.Mesh.TriangleSpan;
        var uvs = m.Mesh.UvSpan;
        var colors = m.Mesh.ColorSpan;
        var texture = m.Texture is { Path: null } t ? t : null;
        Span<Vector2> p = stackalloc Vector2[3];
        Span<int> v = stackalloc int[3];
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            var behind = false;
            for (var k = 0; k < 3; k++)
            {
                v[k] = tris[i + k];
                if (!ToScreen(vertices[v[k]], m, out p[k])) behind = true;
            }
            if (behind) continue;
            var area = Cross(p[1] - p[0], p[2] - p[0]);
            if (MathF.Abs(area) < 1e-9f) continue;
            var x0 = System.Math.Max(0, (int)MathF.Floor(MathF.Min(p[0].X, MathF.Min(p[1].X, p[2].X))));
            var x1 = System.Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(p[0].X, MathF.Max(p[1].X, p[2].X))));
            var y0 = System.Math.Max(0, (int)MathF.Floor(MathF.Min(p[0].Y, MathF.Min(p[1].Y, p[2].Y))));
            var y1 = System.Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(p[0].Y, MathF.Max(p[1].Y, p[2].Y))));
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                {
                    var q = new Vector2(x + 0.5f, y + 0.5f);
                    var w0 = Cross(p[2] - p[1], q - p[1]) / area;
                    var w1 = Cross(p[0] - p[2], q - p[2]) / area;
                    var w2 = 1 - w0 - w1;
                    if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                    var c = m.Color;
                    if (colors.Length == vertices.Length) c = Multiply(c, Mix(colors[v[0]], colors[v[1]], colors[v[2]], w0, w1, w2));
                    if (texture is not null && uvs.Length == vertices.Length)
                        c = Multiply(c, Sample(texture, uvs[v[0]] * w0 + uvs[v[1]] * w1 + uvs[v[2]] * w2));
                    Blend(ref into[y * width + x], c);
                }
        }
    }

    private static bool ToScreen(Vector3 vertex, in MeshDraw m, out Vector2 screen)
    {
        if (m.Projection is { } projection)
        {
            var h = Vector4.Transform(new Vector4(vertex, 1), projection);
            screen = new Vector2(h.X / h.W, h.Y / h.W);
            return h.W > 0;
        }
        screen = Vector2.Transform(new Vector2(vertex.X, vertex.Y), m.ToScreen);
        return true;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static Color Sample(Texture2D t, Vector2 uv)
    {
        var x = System.Math.Clamp((int)(uv.X * t.Width), 0, t.Width - 1);
        var y = System.Math.Clamp((int)(uv.Y * t.Height), 0, t.Height - 1);
        return t.GetPixel(x, y);
    }

    private static Color Mix(Color a, Color b, Color c, float wa, float wb, float wc) =>
        new(a.R * wa + b.R * wb + c.R * wc, a.G * wa + b.G * wb + c.G * wc, a.B * wa + b.B * wb + c.B * wc, a.A * wa + b.A * wb + c.A * wc);

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    // Colour over, alpha as coverage: what the window's blend does.
    private static void Blend(ref Color dst, Color src)
    {
        var a = System.Math.Clamp(src.A, 0f, 1f);
        dst = new Color(src.R * a + dst.R * (1 - a), src.G * a + dst.G * (1 - a), src.B * a + dst.B * (1 - a), a + dst.A * (1 - a));
    }
}

/*
 * Checks sprite meshes by stepping a small headless world and reading back the mesh draws of its
 * frame. The tests that ask where a sprite lands project the vertices to pixels through
 * WorldScene.ScreenPoints; the others read vertices, texture coordinates, index counts and the
 * version straight from the mesh. Renderer changes show only after a Step, so the tests set
 * properties first, step, and then look at the frame.
 */
using System.Numerics;

namespace Tessel.Engine.Tests.World;

public class SpriteGeometryTests
{
    // A 100 x 50 texel sprite at the origin is 30 x 15 pixels around the screen's centre (200, 150).
    public static TheoryData<bool, bool, Vector2> Flips => new()
    {
        { false, false, new(185, 157.5f) },
        { true, false, new(215, 157.5f) },
        { false, true, new(185, 142.5f) },
        { true, true, new(215, 142.5f) },
    };

    [Theory]
    [MemberData(nameof(Flips))]
    public void Flips_mirror_a_sprite_about_its_centre(bool flipX, bool flipY, Vector2 bottomLeftTexel)
    {
        using var world = new WorldScene();
        var r = world.Sprite("s", Vector3.Zero, 100, 50);
        r.FlipX = flipX;
        r.FlipY = flipY;
        world.Step();
        var draw = Assert.Single(world.Meshes());
        var points = WorldScene.ScreenPoints(draw);
        var uv = draw.Mesh.Uv;
        // The vertex with uv (0, 0) carries the texture's bottom left corner wherever a flip puts
        // it. With FlipX it moves from x = 185 to 215, that is 15 pixels to the other side of the
        // centre at 200. Screen y grows downwards, so the unflipped bottom edge is at 150 + 7.5.
        var at = Array.FindIndex(uv, t => t == Vector2.Zero);
        Assert.True(Vector2.Distance(bottomLeftTexel, points[at]) < 1e-3f, $"uv (0, 0) at {points[at]}");
        var xs = points.Select(p => p.X).ToArray();
        // The width must stay 30 pixels: a flip mirrors the quad and does not resize it.
        Assert.Equal(30, xs.Max() - xs.Min(), 3);
    }

    [Fact]
    public void A_moved_scaled_and_turned_sprite_lands_where_its_transform_says()
    {
        using var world = new WorldScene();
        var r = world.Sprite("s", new Vector3(2, 1, 0), 100, 50);
        r.Transform.LocalScale = new Vector3(2, 2, 1);
        r.Transform.LocalRotation = 90;
        world.Step();
        var points = WorldScene.ScreenPoints(Assert.Single(world.Meshes()));
        // Turned a quarter, it is 1 unit wide and 2 high (30 x 60 pixels) around (2, 1): pixel (260, 120).
        Assert.Equal(245, points.Min(p => p.X), 3);
        // Pixel x is 200 + 2 * 30 = 260 and y is 150 - 1 * 30 = 120, so the edges lie 15 pixels to
        // the sides and 30 above and below.
        Assert.Equal(275, points.Max(p => p.X), 3);
        Assert.Equal(90, points.Min(p => p.Y), 3);
        Assert.Equal(150, points.Max(p => p.Y), 3);
    }

    /// <summary>
    /// Each case gives the size, the index count, and the x, y and u of the grid lines. The first
    /// has nine cells of 6 indices, 54. In the second, borders of 0.2 + 0.2 must fit in a width of
    /// 0.2, so the factor is 0.5 and all four become 0.1; the middle column has no width, which
    /// leaves six cells and 36 indices.
    /// </summary>
    public static TheoryData<Vector2, int, float[], float[], float[]> Slices => new()
    {
        // Borders of 20 texels (0.2 units); 3 x 1 units: corners keep their size, the middle stretches.
        { new(3, 1), 54, [-1.5f, -1.3f, 1.3f, 1.5f], [-0.5f, -0.3f, 0.3f, 0.5f], [0, 0.2f, 0.8f, 1] },
        // Narrower than its borders: all borders shrink by the same factor (half) and the middle column goes.
        { new(0.2f, 1), 36, [-0.1f, 0, 0, 0.1f], [-0.5f, -0.4f, 0.4f, 0.5f], [0, 0.2f, 0.8f, 1] },
    };

    [Theory]
    [MemberData(nameof(Slices))]
    public void A_sliced_sprite_keeps_its_border_and_stretches_its_middle(Vector2 size, int indices, float[] columns, float[] rows, float[] us)
    {
        using var world = new WorldScene();
        var obj = world.Host.CreateObject("panel");
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite("panel", null, new RectF(0, 0, 100, 100), new Vector4F(20, 20, 20, 20));
        r.DrawMode = SpriteDrawMode.Sliced;
        r.Size = size;
        world.Step();
        var mesh = Assert.Single(world.Meshes()).Mesh;
        // The 4 x 4 grid keeps its 16 vertices even when the middle column collapses; only the
        // indices drop out.
        Assert.Equal(16, mesh.VertexCount);
        Assert.Equal(indices, mesh.TriangleSpan.Length);
        var vertices = mesh.Vertices;
        var uv = mesh.Uv;
        // Vertices run left to right and then row by row from the bottom, so the first four give
        // the columns and each fourth one starts a row.
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(columns[i], vertices[i].X, 4);
            Assert.Equal(us[i], uv[i].X, 4);
        }
        Assert.Equal(rows, Enumerable.Range(0, 4).Select(j => MathF.Round(vertices[j * 4].Y, 4)));
    }

    [Fact]
    public void A_steady_sprite_builds_its_mesh_once_and_a_change_builds_it_again()
    {
        using var world = new WorldScene();
        var r = world.Sprite("s", Vector3.Zero);
        world.Step();
        var mesh = Assert.Single(world.Meshes()).Mesh;
        var version = mesh.Version;
        world.Step();
        // A step with nothing changed must leave the version alone.
        Assert.Equal(version, mesh.Version);
        r.FlipX = true;
        world.Step();
        // The version is read from the mesh object of the first step, so the rebuild has to happen
        // in that same object.
        Assert.NotEqual(version, mesh.Version);
    }

    [Fact]
    public void A_renderer_swapped_between_sprites_and_draw_modes_draws_each_ones_quad()
    {
        using var world = new WorldScene();
        var r = world.Sprite("s", Vector3.Zero);
        Sprite tall = new("tall", null, new RectF(0, 0, 50, 200), default), square = new("square", null, new RectF(0, 0, 100, 100), default);
        var framed = new Sprite("framed", null, new RectF(0, 0, 40, 40), new Vector4F(10, 10, 10, 10));
        (Sprite sprite, SpriteDrawMode mode, int vertices, Vector3 corner)[] steps =
        [
            (tall, SpriteDrawMode.Simple, 4, new(0.25f, 1, 0)),
            (framed, SpriteDrawMode.Sliced, 16, new(1, 0.5f, 0)),
            (square, SpriteDrawMode.Simple, 4, new(0.5f, 0.5f, 0)),
            (tall, SpriteDrawMode.Simple, 4, new(0.25f, 1, 0)),
        ];
        // Set once for all steps: only the sliced step takes its corner (1, 0.5) from this size,
        // while the simple ones take half their sprite's rectangle, such as 50 x 200 texels giving
        // (0.25, 1).
        r.Size = new Vector2(2, 1);
        foreach (var (sprite, mode, vertices, corner) in steps)
        {
            r.Sprite = sprite;
            r.DrawMode = mode;
            world.Step();
            var mesh = Assert.Single(world.Meshes()).Mesh;
            Assert.Equal(vertices, mesh.VertexCount);
            // The top right corner: the quad's third vertex, the grid's last.
            Assert.Equal(corner, mesh.VertexSpan[vertices == 4 ? 2 : 15]);
            // The framed sprite's borders of 0.1 units fit well inside 2 x 1, so all nine cells
            // are there. Going back to a simple quad must also shrink the index list to 6.
            Assert.Equal(vertices == 4 ? 6 : 54, mesh.TriangleSpan.Length);
        }
    }
}

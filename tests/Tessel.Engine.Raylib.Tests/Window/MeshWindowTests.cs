/*
 * Draws small frames through the real window and checks single pixels of the resulting picture.
 * Each test builds a frame from meshes and quads, gets its pixels from Shoot, and samples points
 * well inside or outside the shapes. Meshes are placed in y-up units and turned over by YUp, while
 * quads, clips and sample points use screen coordinates with y down, so the two must be converted
 * when a position changes.
 */
using System.Numerics;
using Tessel.Engine.Rendering;
using Tessel.Testing;

namespace Tessel.Engine.Raylib.Tests.Window;

// Meshes, the alpha test, clips and the grayscale pass, by real pixels.
public sealed partial class RaylibPresenterWindowTests
{
    /// <summary>
    /// Screen y is the window height minus y-up y: 75 becomes row 300 and 275 becomes row 100.
    /// </summary>
    private static readonly Matrix3x2 YUp = UiSpace.CanvasToScreen(1, WindowFixture.Height);

    // A square with its lower left corner at (x, y) in y-up units and side s.
    private static Mesh Square(float x, float y, float s, bool clockwise = false)
    {
        var m = new Mesh
        {
            Vertices = [new(x, y, 0), new(x + s, y, 0), new(x + s, y + s, 0), new(x, y + s, 0)],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        };
        // Both orders cover the same two triangles along the 0-2 diagonal, so only the facing
        // differs; back-face culling would make one square vanish.
        m.Triangles = clockwise ? [0, 2, 1, 0, 3, 2] : [0, 1, 2, 0, 2, 3];
        return m;
    }

    private static Texture2D FourColours()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(0, 0, new Color(1, 0, 0)); // bottom left
        t.SetPixel(1, 0, new Color(0, 1, 0));
        t.SetPixel(0, 1, new Color(0, 0, 1)); // top left
        t.SetPixel(1, 1, new Color(1, 1, 0));
        t.Apply();
        return t;
    }

    [Fact]
    public void A_textured_mesh_shows_its_four_colours_in_either_winding_and_a_uv_quarter_shows_one()
    {
        // One texture object serves all three meshes, which is why the texture count below is 1
        // and not 3.
        var texture = FourColours();
        var frame = Frame();
        frame.AddMesh(new MeshDraw(Square(50, 75, 200), YUp, Color.White, texture, null, null));
        frame.AddMesh(new MeshDraw(Square(300, 75, 200, clockwise: true), YUp, Color.White, texture, null, null));
        var quarter = Square(550, 175, 100);
        // Uv 0 to 0.5 on both axes spans just the bottom left texel, the red one.
        quarter.SetUVs([new(0, 0), new(0.5f, 0), new(0.5f, 0.5f), new(0, 0.5f)]);
        frame.AddMesh(new MeshDraw(quarter, YUp, Color.White, texture, null, null));
        var pixels = Shoot("mesh-four-colours.png", frame);

        // Screen y runs down: the square from y-up 75..275 covers screen rows 100..300.
        foreach (var left in new[] { 50, 300 })
        {
            // Samples sit at texel centres: x is 50 of 200 across, and row 250 is 50 above the
            // bottom edge, so uv is (0.25, 0.25), the red texel.
            Assert.True(pixels.IsColor(left + 50, 250, new Color(1, 0, 0)), pixels.Describe(left + 50, 250));
            Assert.True(pixels.IsColor(left + 150, 250, new Color(0, 1, 0)), pixels.Describe(left + 150, 250));
            Assert.True(pixels.IsColor(left + 50, 150, new Color(0, 0, 1)), pixels.Describe(left + 50, 150));
            Assert.True(pixels.IsColor(left + 150, 150, new Color(1, 1, 0)), pixels.Describe(left + 150, 150));
        }
        // Ten pixels inside each corner uv reaches 0.45, just short of the next texel at 0.5, so
        // blending between neighbouring texels would show here.
        foreach (var (x, y) in new[] { (560, 110), (640, 110), (560, 190), (640, 190) })
            Assert.True(pixels.IsColor(x, y, new Color(1, 0, 0)), "quarter: " + pixels.Describe(x, y));
        Assert.True(pixels.IsColor(20, 20, Background), pixels.Describe(20, 20));

        // A frame without it: it leaves the GPU; shown again, its pixels are uploaded again.
        Assert.Equal(1, window.Run(p => p.PixelTextureCount));
        window.Run(p => p.Present(Frame()));
        Assert.Equal(0, window.Run(p => p.PixelTextureCount));
        pixels = Shoot("mesh-four-colours-again.png", frame);
        Assert.True(pixels.IsColor(100, 250, new Color(1, 0, 0)), pixels.Describe(100, 250));
        Assert.True(pixels.IsColor(200, 150, new Color(1, 1, 0)), pixels.Describe(200, 150));
    }

    [Fact]
    public void The_alpha_test_drops_pixels_below_the_cutoff_and_clips_hide_what_lies_outside()
    {
        // The left half has alpha 0.3 and the right half 1, on either side of the 0.5 cutoff set
        // below.
        var texture = new Texture2D(2, 1);
        texture.SetPixel(0, 0, new Color(1, 0, 0, 0.3f));
        texture.SetPixel(1, 0, new Color(1, 0, 0, 1f));
        texture.Apply();
        var material = new Material(Material.AlphaTestShader);
        material.SetFloat("_Cutoff", 0.5f);
        var frame = Frame();
        frame.AddMesh(new MeshDraw(Square(50, 100, 200), YUp, Color.White, texture, null, material));
        // Same texture with no material, as the control: its faint half must stay visible.
        frame.AddMesh(new MeshDraw(Square(300, 100, 200), YUp, Color.White, texture, null, null));
        // The quad reaches past this clip on all four sides, so the clip alone decides what shows:
        // columns 550 to 600, rows 100 to 150.
        frame.PushClip(new RectF(550, 100, 50, 50));
        frame.AddQuad(new RectF(520, 50, 140, 300), Color.White);
        frame.PopClip();
        var pixels = Shoot("alpha-test.png", frame);

        Assert.True(pixels.IsColor(100, 175, Background), "below the cutoff: " + pixels.Describe(100, 175));
        Assert.True(pixels.IsColor(200, 175, new Color(1, 0, 0)), pixels.Describe(200, 175));
        // Without the test the faint half blends over the background.
        Assert.False(pixels.IsColor(350, 175, Background, 10), pixels.Describe(350, 175));
        Assert.True(pixels.IsColor(575, 125, Color.White), pixels.Describe(575, 125));
        // Both points lie inside the quad, one below the clip and one to its left.
        Assert.True(pixels.IsColor(575, 200, Background), "outside the clip: " + pixels.Describe(575, 200));
        Assert.True(pixels.IsColor(530, 125, Background), "outside the clip: " + pixels.Describe(530, 125));
    }

    [Fact]
    public void The_grayscale_pass_grays_what_was_drawn_before_it_and_nothing_after()
    {
        var frame = Frame();
        // The three channels differ, so a gray pixel at (20, 20) proves that the pass reaches the
        // bare background too.
        frame.ClearColor = new Color(0.2f, 0.4f, 0.8f);
        frame.AddQuad(new RectF(50, 50, 200, 200), new Color(1, 0.5f, 0));
        frame.AddMesh(new MeshDraw(Square(300, 125, 200), YUp, Color.White, FourColours(), null, null));
        // Position in the frame matters: the green quad added next must keep its colour.
        frame.AddGrayscale(1);
        frame.AddQuad(new RectF(550, 50, 100, 100), new Color(0, 1, 0));
        var pixels = Shoot("grayscale.png", frame);

        // In order: the orange quad, the red, green and blue texels of the mesh, and the
        // background.
        foreach (var (x, y) in new[] { (150, 150), (350, 200), (450, 200), (350, 100), (20, 20) })
        {
            var (r, g, b) = pixels[x, y];
            Assert.True(r == g && g == b, $"not gray: {pixels.Describe(x, y)}");
        }
        // Different colours must give different grays; a pass that filled the screen with one gray
        // would satisfy the loop above.
        Assert.NotEqual(pixels[150, 150], pixels[20, 20]);
        Assert.True(pixels.IsColor(600, 100, new Color(0, 1, 0)), pixels.Describe(600, 100));
    }
}

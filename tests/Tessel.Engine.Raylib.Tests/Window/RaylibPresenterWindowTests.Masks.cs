/*
 * Draws masks, a text outline and measured text through the window and checks the pixels that come
 * back. The two UI tests build a canvas with UiHost, place rectangles in screen pixels with
 * ScreenRect and step the host once, so that its Frame can go to Shoot. The measuring test needs
 * no host: it compares the window's own measurer with the ink of the same string drawn from a bare
 * frame.
 */
using System.Numerics;
using Tessel.Testing;

namespace Tessel.Engine.Raylib.Tests.Window;

// Masks, effects and text measuring for the engine's UI, by real pixels.
public sealed partial class RaylibPresenterWindowTests
{
    /// <summary>
    /// Builds a quiet host as large as the window, so that layout units and pixels of a shot agree.
    /// The caller owns the host and has to dispose it.
    /// </summary>
    private static (EngineHost Host, GameObject Canvas) UiHost()
    {
        var host = new EngineHost(new EngineOptions { Log = Log.Quiet(), ScreenWidth = WindowFixture.Width, ScreenHeight = WindowFixture.Height });
        var canvas = host.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        return (host, canvas);
    }

    // A rectangle at a screen box (top left, pixels) of a parent that sits at the screen's top left.
    private static GameObject ScreenRect(GameObject parent, float x, float y, float w, float h, RectF? parentBox = null)
    {
        var p = parentBox ?? new RectF(0, 0, WindowFixture.Width, WindowFixture.Height);
        var rt = new GameObject("rect", parent).EnsureRectTransform();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(w, h);
        // UI y runs up while screen y runs down, hence the minus. A child at screen (0, 0) under a
        // parent at (40, 100) gets (0 - 40, -(0 - 100)) = (-40, 100), left of and above its
        // parent.
        rt.AnchoredPosition = new Vector2(x - p.X, -(y - p.Y));
        return rt.GameObject;
    }


    [Fact]
    public void A_rect_mask_and_an_image_mask_clip_their_children_to_the_rectangle_and_to_the_shape()
    {
        var (host, canvas) = UiHost();
        using var owner = host;
        // Left: a rectangle clip; right: a disc-shaped sprite, itself hidden.
        var clip = ScreenRect(canvas, 40, 100, 200, 150);
        clip.AddComponent<RectMask2D>();
        // The red child covers the whole screen, so black outside the box shows that the clip
        // worked.
        ScreenRect(clip, 0, 0, 667, 375, new RectF(40, 100, 200, 150)).AddComponent(new Image { Color = Red });
        var disc = Texture.FromPng(host.Textures, "disc", TestPng.Disc(64), out _)!;
        var shaped = ScreenRect(canvas, 380, 80, 200, 200);
        shaped.AddComponent<Image>().SetSprite(new Sprite("disc", disc, new RectF(0, 0, 64, 64), default));
        shaped.AddComponent<Mask>().ShowMaskGraphic = false;
        ScreenRect(shaped, 0, 0, 667, 375, new RectF(380, 80, 200, 200)).AddComponent(new Image { Color = Red });
        host.Step(1 / 30f);
        var pixels = Shoot("masks.png", host.Frame);

        (int X, int Y, bool Red, string Where)[] probes =
        [
            (140, 175, true, "inside the rectangle"),
            (45, 105, true, "the rectangle's corner"),
            (30, 175, false, "left of the rectangle"),
            (140, 260, false, "below the rectangle"),
            (320, 175, false, "between the masks"),
            (480, 180, true, "the disc's centre"),
            (570, 180, true, "inside the disc's rim"),
            (390, 90, false, "the disc square's corner"),
            (570, 270, false, "the disc square's other corner"),
            (480, 320, false, "below the disc"),
        ];
        // The disc's centre is (480, 180) with a radius near 100: (570, 180) lies 90 from it and
        // is red, while (390, 90) lies about 127 away, inside the square yet outside the shape.
        foreach (var (x, y, red, where) in probes)
            Assert.True(pixels.IsColor(x, y, red ? Red : Color.Black, 10), $"{where}: {pixels.Describe(x, y)}");
    }

    [Fact]
    public void An_outline_draws_a_ring_of_its_colour_around_text()
    {
        var (host, canvas) = UiHost();
        using var owner = host;
        var label = ScreenRect(canvas, 100, 100, 400, 120);
        label.AddComponent(new Tessel.Engine.Text { Value = "HOLD", FontSize = 64, Color = Color.White });
        var outline = label.AddComponent<Outline>();
        outline.EffectColor = new Color(0, 0, 1);
        outline.EffectDistance = new Vector2(3, 3);
        host.Step(1 / 30f);
        var pixels = Shoot("outline.png", host.Frame);

        var box = new Box(80, 80, 440, 160);
        // White glyphs reach luma 200 and pure blue does not, so these bounds leave the ring out.
        var white = pixels.Lit(box, 200).Bounds;
        Assert.NotNull(white);
        // Inked: the glyphs or their outline (blue has little luma, so count blue by its channel).
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1, blue = 0;
        for (var y = box.Y; y < box.Bottom; y++)
            for (var x = box.X; x < box.Right; x++)
            {
                var (r, g, b) = pixels[x, y];
                // White and blue both have a high blue channel, so the bounds grow over glyphs and
                // ring together; only pixels low in red and green count as ring.
                if (b < 128) continue;
                if (r < 60 && g < 60) blue++;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        Assert.True(blue > 200, $"{blue} outline pixels");
        var w = white.Value;
        // The ring reaches the effect distance past the glyphs on every side.
        Assert.InRange(w.X - minX, 2, 4);
        // Right is one past the last column while maxX is an inked column, so one is taken off.
        Assert.InRange(maxX - (w.Right - 1), 2, 4);
        Assert.InRange(w.Y - minY, 2, 4);
        Assert.InRange(maxY - (w.Bottom - 1), 2, 4);
    }

    [Fact]
    public void The_window_measures_text_as_wide_as_it_draws_it()
    {
        var measurer = window.Run(p => p.TextMeasure);
        foreach (var text in new[] { "HOLD", "设置 Settings" })
        {
            var size = measurer.Measure(text, 48);
            var frame = Frame();
            frame.AddText(text, new RectF(20, 100, 640, 100), 48, Color.White, Rendering.TextAnchor.UpperLeft);
            var ink = Shoot("measure.png", frame).Lit(new Box(0, 80, 667, 160), 100).Bounds;
            Assert.NotNull(ink);
            // Ink sits inside the advances: the side bearings of the first and last glyph are all it lacks.
            Assert.InRange(ink.Value.Width, size.X - 0.2f * 48, size.X + 1);
            // At size 48 the ink may be up to 9.6 pixels narrower than the measure and has to be
            // at least 24 high.
            Assert.InRange(ink.Value.Height, 0.5f * 48, size.Y);
        }
    }
}

/*
 * Checks that masks limit both what is drawn and what can be tapped. Each test builds nested
 * rectangles in a UiScene, steps it, compares the sequence of draw commands, then taps points and
 * counts the clicks a button reports. RectMask2D and a Mask without a sprite emit clip commands,
 * while a Mask with a sprite emits stencil commands. Pushes and pops must pair up around the
 * masked children.
 */
using System.Numerics;
using Tessel.Engine.Rendering;
using Tessel.Testing;

namespace Tessel.Engine.Tests.Looks;

public class MaskTests
{
    [Fact]
    public void Nested_rect_clips_intersect_for_drawing_and_for_hits()
    {
        using var ui = new UiScene();
        var hits = new List<string>();
        var outer = ui.Rect("outer", 0, 0, 200, 200);
        outer.AddComponent<RectMask2D>();
        var inner = ui.Rect("inner", 100, 100, 200, 200, outer);
        inner.AddComponent<RectMask2D>();
        var content = ui.Rect("content", 0, 0, 400, 300, inner);
        content.AddComponent<Button>().OnClick.AddListener(() => hits.Add("content"));
        ui.Step();

        // Each rectangle draws its own quad before its mask's push, so a mask limits its children
        // but not its own graphic. The two pops at the end close inner, then outer.
        Assert.Equal(
            [DrawKind.Quad, DrawKind.PushClip, DrawKind.Quad, DrawKind.PushClip, DrawKind.Quad, DrawKind.PopClip, DrawKind.PopClip],
            ui.Host.Frame.Commands.Select(c => c.Kind));
        Assert.Equal(new RectF(0, 0, 200, 200), ui.Host.Frame.Commands[1].Rect);
        // The inner push carries its own full rectangle, not the part shared with the outer one.
        // The shared area is x and y from 100 to 200.
        Assert.Equal(new RectF(100, 100, 200, 200), ui.Host.Frame.Commands[3].Rect);

        // Only where both clips hold does the content take the tap.
        (float X, float Y, bool Hit)[] taps = [(150, 150, true), (50, 50, false), (250, 250, false), (199, 101, true)];
        foreach (var (x, y, hit) in taps)
        {
            // The list is shared by the taps, so it is emptied first; an expected hit must then
            // give exactly one click.
            hits.Clear();
            ui.Tap(x, y);
            Assert.True(hit == (hits.Count == 1), $"tap at ({x}, {y})");
        }
    }

    [Fact]
    public void An_image_mask_clips_to_its_sprite_and_takes_hits_only_inside_it()
    {
        using var ui = new UiScene();
        var disc = Texture.FromPng(ui.Host.Textures, "disc", TestPng.Disc(64), out var error);
        Assert.Null(error);
        var hits = new List<string>();
        var window = ui.Rect("window", 100, 50, 200, 200);
        window.GetComponent<Image>()!.SetSprite(new Sprite("disc", disc, new RectF(0, 0, 64, 64), default));
        var mask = window.AddComponent<Mask>();
        var content = ui.Rect("content", 0, 0, 400, 300, window);
        content.AddComponent<Button>().OnClick.AddListener(() => hits.Add("content"));
        ui.Step();

        var commands = ui.Host.Frame.Commands;
        Assert.Equal([DrawKind.Quad, DrawKind.PushStencil, DrawKind.Quad, DrawKind.PopStencil], commands.Select(c => c.Kind));
        Assert.Equal(new RectF(100, 50, 200, 200), commands[1].Rect);
        Assert.Equal(disc!.Key, commands[1].Texture);

        // The disc's centre and its rim take taps; the corners of its square do not, nor outside it.
        (float X, float Y, bool Hit)[] taps = [(200, 150, true), (290, 150, true), (110, 60, false), (290, 240, false), (50, 150, false)];
        foreach (var (x, y, hit) in taps)
        {
            hits.Clear();
            ui.Tap(x, y);
            Assert.True(hit == (hits.Count == 1), $"tap at ({x}, {y})");
        }

        // Hidden, the mask still clips; without its sprite it is a plain rectangle clip.
        mask.ShowMaskGraphic = false;
        ui.Step();
        Assert.Equal([DrawKind.PushStencil, DrawKind.Quad, DrawKind.PopStencil], ui.Host.Frame.Commands.Select(c => c.Kind));
        window.GetComponent<Image>()!.SetSprite(null);
        hits.Clear();
        // This corner missed the disc before, and now counts because the whole rectangle does. No
        // Step follows SetSprite, so the command check below relies on Tap to draw a new frame.
        ui.Tap(110, 60);
        Assert.Single(hits);
        Assert.Equal([DrawKind.PushClip, DrawKind.Quad, DrawKind.PopClip], ui.Host.Frame.Commands.Select(c => c.Kind));
    }
}

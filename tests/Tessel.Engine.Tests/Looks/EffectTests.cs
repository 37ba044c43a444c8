/*
 * Checks how Outline and Shadow put tinted copies of a graphic into the frame's draw commands. The
 * one test builds a scaled canvas, steps the host so that Frame.Commands is filled, and reads the
 * copies' order, offset and colour from the list. The scene is then changed and the host stepped
 * again, since the list comes from drawing a frame.
 */
using System.Numerics;
using Tessel.Engine.Rendering;
using Tessel.Testing;

namespace Tessel.Engine.Tests.Looks;

public class EffectTests
{
    [Fact]
    public void Shadows_and_outlines_draw_offset_copies_behind_the_graphic()
    {
        // A canvas at twice the reference, so effect distances double on screen.
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 400, ScreenHeight = 200, Log = Log.Quiet() });
        var canvas = new GameObject("Canvas", host);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent(new CanvasScaler { ReferenceResolution = new Vector2(200, 100), MatchWidthOrHeight = 1 });
        var rt = new GameObject("label", canvas).EnsureRectTransform();
        rt.SizeDelta = new Vector2(50, 20);
        rt.GameObject.AddComponent(new Text { Value = "名字", Color = new Color(1, 1, 1, 0.5f) });
        var outline = rt.GameObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0, 0, 1, 1);
        outline.EffectDistance = new Vector2(2, 1);
        host.Step(0.01f);

        var texts = host.Frame.Commands;
        // Four outline copies plus the text itself, which comes last and so is painted on top.
        Assert.Equal(5, texts.Count);
        Assert.All(texts, c => Assert.Equal("名字", c.Text));
        var main = texts[^1];
        Assert.Equal(new Color(1, 1, 1, 0.5f), main.Color);
        // Four copies, one to each diagonal, behind; in screen pixels y runs down.
        var offsets = texts.Take(4).Select(c => new Vector2(c.Rect.X - main.Rect.X, c.Rect.Y - main.Rect.Y)).ToHashSet();
        // Distance (2, 1) at scale 2 gives 4 and 2 pixels. The set merges equal offsets, so the
        // four copies must all differ.
        Assert.Equal([new(4, 2), new(4, -2), new(-4, 2), new(-4, -2)], offsets);
        // The outline's alpha is multiplied by the text's: 1 * 0.5 = 0.5.
        Assert.All(texts.Take(4), c => Assert.Equal(new Color(0, 0, 1, 0.5f), c.Color));

        // A shadow of an image, its own colour's alpha kept when asked not to take the graphic's.
        outline.Enabled = false;
        var image = new GameObject("image", canvas).EnsureRectTransform();
        image.GameObject.AddComponent(new Image { Color = new Color(1, 0, 0, 0.5f) });
        image.GameObject.AddComponent(new Shadow { EffectColor = new Color(0, 0, 0, 0.8f), UseGraphicAlpha = false });
        host.Step(0.01f);
        // The label still draws its text, so filtering by kind leaves the shadow and then its
        // image.
        var quads = host.Frame.Commands.Where(c => c.Kind == DrawKind.Quad).ToArray();
        Assert.Equal(2, quads.Length);
        Assert.Equal(new Color(0, 0, 0, 0.8f), quads[0].Color);
        // No distance is set above, so this pins the default: one canvas unit right and down, 2
        // pixels at scale 2.
        Assert.Equal(new Vector2(2, 2), new Vector2(quads[0].Rect.X - quads[1].Rect.X, quads[0].Rect.Y - quads[1].Rect.Y));
    }
}

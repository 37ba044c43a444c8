/*
 * Checks where UI elements end up on screen, from the canvas scale factor through anchored
 * rectangles to the draw commands of a frame. The first tests call the scaler and the rectangle
 * calculation directly; the others build a canvas in an engine host, step it and read the frame's
 * command list. Layout coordinates have y pointing up, while draw commands use pixels from the top
 * left, so expected rectangles are scaled and flipped. A change to the objects shows in the
 * commands only after another step.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests;

public class UiLayoutTests
{
    /// <summary>
    /// The scale is the matched side divided by the reference side: 1080 / 750 = 1.44 for height
    /// and 1024 / 1334 = 0.7676 for width. 1920 x 1080 matches width because its ratio, 1.7778, is
    /// just below the reference's 1.7787.
    /// </summary>
    [Theory]
    // screen, match (as the boot component chooses it: 1 when at least as wide as 1334:750), expected scale
    [InlineData(2400, 1080, 1f, 1.44f)]
    [InlineData(1334, 750, 1f, 1f)]
    [InlineData(1920, 1080, 0f, 1.4392804f)]
    [InlineData(1024, 768, 0f, 0.76761621f)]
    public void Canvas_scaler_matches_width_or_height(int w, int h, float match, float expected)
    {
        var scaler = new CanvasScaler { ReferenceResolution = new Vector2(1334, 750), MatchWidthOrHeight = match };
        Assert.Equal(expected, scaler.ScaleFactor(w, h), 4);
        // The matched side of the reference fills the screen exactly.
        var matched = match == 1f ? 750 * scaler.ScaleFactor(w, h) / h : 1334 * scaler.ScaleFactor(w, h) / w;
        Assert.Equal(1f, matched, 4);
    }

    [Fact]
    public void Rect_transform_places_by_anchors_pivot_size_and_position()
    {
        var parent = new RectF(0, 0, 1000, 500);
        // Stretched anchors make the size relative to the parent: 1000 - 20 by 500 - 20, centred
        // by the default pivot, which leaves a margin of 10 all round.
        var stretch = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = new Vector2(-20, -20) };
        Assert.Equal(new RectF(10, 10, 980, 480), stretch.ComputeRect(parent));

        // Anchor and pivot are both the top right corner, so the rectangle's own corner lies at
        // (1000 - 10, 500 - 5) = (990, 495). Taking off the size gives the origin (890, 445).
        var corner = new RectTransform { AnchorMin = Vector2.One, AnchorMax = Vector2.One, Pivot = Vector2.One, SizeDelta = new Vector2(100, 50), AnchoredPosition = new Vector2(-10, -5) };
        Assert.Equal(new RectF(890, 445, 100, 50), corner.ComputeRect(parent));
    }

    [Fact]
    public void Draw_list_follows_sibling_order_fill_amount_and_activity()
    {
        // The screen equals the scaler's reference resolution, so the scale is 1 and the numbers
        // in the scene can be read as pixels.
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 200, ScreenHeight = 100 });
        host.Scenes.LoadScene(SceneFile.Parse("""
            {
              "format": "tessel-scene", "version": 1, "name": "t",
              "objects": [ { "name": "Canvas",
                "components": [ { "type": "Canvas" }, { "type": "CanvasScaler", "referenceResolution": [200, 100], "matchWidthOrHeight": 1 } ],
                "children": [
                  { "name": "back", "rect": { "anchorMin": [0,0], "anchorMax": [1,1], "sizeDelta": [0,0] },
                    "components": [ { "type": "Image", "color": "#FF0000" } ] },
                  { "name": "bar", "rect": { "anchorMin": [0,0], "anchorMax": [0,0], "pivot": [0,0], "sizeDelta": [100, 10], "anchoredPosition": [10, 10] },
                    "components": [ { "type": "Image", "color": "#00FF00", "imageType": "Filled", "fillAmount": 0.75 } ] },
                  { "name": "label", "rect": { "anchorMin": [0,1], "anchorMax": [1,1], "pivot": [0.5,1], "sizeDelta": [0, 20] },
                    "components": [ { "type": "Text", "value": "检查版本更新中", "fontSize": 10, "alignment": "MiddleCenter" } ] },
                  { "name": "hidden", "active": false, "components": [ { "type": "Image" } ] }
                ] } ]
            }
            """));
        host.Step(0.01f);
        var cmds = host.Frame.Commands;
        // Three commands for four children: the inactive one adds none, and the rest come in
        // sibling order.
        Assert.Equal(3, cmds.Count);
        Assert.Equal(new RectF(0, 0, 200, 100), cmds[0].Rect);
        Assert.Equal(new Color(0, 1, 0), cmds[1].Color);
        // The fill cuts the width to 100 * 0.75 = 75, and the bar's top edge, 20 above the bottom,
        // becomes 100 - 20 = 80.
        Assert.Equal(new RectF(10, 80, 75, 10), cmds[1].Rect); // y flipped to screen space
        Assert.Equal(DrawKind.Text, cmds[2].Kind);
        Assert.Equal("检查版本更新中", cmds[2].Text);
        Assert.Equal(new RectF(0, 0, 200, 20), cmds[2].Rect);

        // Later siblings are drawn over earlier ones, so moving the bar last must move its quad to
        // the end of the list.
        host.Find("Canvas/bar")!.SetAsLastSibling();
        host.Step(0.01f);
        Assert.Equal(DrawKind.Quad, host.Frame.Commands[^1].Kind);
        Assert.Equal(new Color(0, 1, 0), host.Frame.Commands[^1].Color);
    }

    [Fact]
    public void A_sliced_image_keeps_its_border_at_size_and_stretches_the_middle()
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 400, ScreenHeight = 200 });
        var canvas = new GameObject("Canvas", host);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent(new CanvasScaler { ReferenceResolution = new Vector2(200, 100), MatchWidthOrHeight = 1 });
        var texture = host.Textures.Add("panel", [0], 96, 96);
        // Adds a sliced image anchored and pivoted at the bottom left, 10 units in from both
        // edges, so that size alone decides the rest of the rectangle.
        Image Add(string name, Vector2 size)
        {
            var rt = new GameObject(name, canvas).EnsureRectTransform();
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = size;
            rt.AnchoredPosition = new Vector2(10, 10);
            var image = new Image { ImageType = ImageType.Sliced };
            rt.GameObject.AddComponent(image);
            // Border: left 30, bottom 10, right 20, top 30 texels.
            image.SetSprite(new Sprite("panel", texture, new RectF(0, 0, 96, 96), new Vector4F(30, 10, 20, 30)));
            return image;
        }
        var big = Add("big", new Vector2(100, 60));
        host.Step(0.01f);
        var quads = host.Frame.Commands.Where(c => c.Kind == DrawKind.Quad).ToList();
        // The parts come row by row from the top left: 0 is the top left corner, 4 the middle and
        // 8 the bottom right corner.
        Assert.Equal(9, quads.Count);
        Assert.All(quads, q => Assert.Equal(texture.Key, q.Texture));
        // Twice the canvas: the screen rect is (20, 60, 200, 120); borders 60, 20, 40, 60 pixels.
        Assert.Equal(new RectF(20, 60, 60, 60), quads[0].Rect);
        Assert.Equal(new RectF(0, 0, 30 / 96f, 30 / 96f), quads[0].Uv);
        // The middle is what the borders leave: 200 - 60 - 40 = 100 wide and 120 - 60 - 20 = 40
        // high, starting at (20 + 60, 60 + 60).
        Assert.Equal(new RectF(80, 120, 100, 40), quads[4].Rect);
        var middle = quads[4].Uv;
        Assert.Equal(30 / 96f, middle.X, 5);
        // Texture coordinates run from the top here, so the top border of 30 texels gives the
        // start and the bottom border of 10 the end.
        Assert.Equal(30 / 96f, middle.Y, 5);
        Assert.Equal(1 - 20 / 96f, middle.XMax, 5);
        Assert.Equal(1 - 10 / 96f, middle.YMax, 5);
        Assert.Equal(new RectF(180, 160, 40, 20), quads[8].Rect);
        // Nine quads a frame, and no garbage for them.
        host.Step(0.01f);
        // The count is taken after frames have already been drawn, so that one-time allocations do
        // not show. The counter covers only this thread, and a single allocation in the 50 frames
        // fails the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) host.Step(0.01f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Narrower than its borders: they shrink evenly (to 0.4 here, so the middle column goes)
        // and the parts still tile the rectangle.
        big.GameObject.SetActive(false);
        Add("small", new Vector2(20, 20));
        host.Step(0.01f);
        quads = host.Frame.Commands.Where(c => c.Kind == DrawKind.Quad).ToList();
        // The borders need 50 units across and 40 down but have 20, so the tighter factor, 20 / 50
        // = 0.4, applies to both. Across, 12 + 8 fill the width; down, 12 + 4 leave 4 for a middle
        // row. Three rows of two columns remain.
        Assert.Equal(6, quads.Count);
        // The area must be that of the 40 x 40 pixel rectangle; together with the outer edges
        // below, this shows up gaps or overlaps.
        Assert.Equal(40 * 40, quads.Sum(q => q.Rect.Width * q.Rect.Height), 3);
        Assert.Equal(20, quads.Min(q => q.Rect.X));
        Assert.Equal(60, quads.Max(q => q.Rect.XMax));
    }

    [Fact]
    public void Scaled_canvas_scales_rects_and_font_sizes()
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 2668, ScreenHeight = 1500 });
        var canvas = new GameObject("Canvas", host);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent(new CanvasScaler { MatchWidthOrHeight = 1 });
        var label = new GameObject("label", canvas).EnsureRectTransform();
        label.SizeDelta = new Vector2(100, 40);
        label.GameObject.AddComponent(new Text { Value = "x", FontSize = 20 });
        host.Step(0.01f);
        var cmd = Assert.Single(host.Frame.Commands);
        Assert.Equal(40f, cmd.FontSize, 3);
        // The scale is 2, so the label is 200 x 80 pixels and, centred on the 2668 x 1500 screen,
        // starts at (1334 - 100, 750 - 40).
        Assert.Equal(new RectF(1234, 710, 200, 80), cmd.Rect);
    }
}

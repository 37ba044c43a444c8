using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.Layout;

public class LayoutGroupTests
{
    // A child's place as a layout sees it: from the group's left and top edges, and its size.
    public readonly record struct Place(float Left, float Top, float Width, float Height);

    private sealed class Tree : IDisposable
    {
        public readonly EngineHost Host = new(new EngineOptions { ScreenWidth = 400, ScreenHeight = 300 });
        public readonly GameObject Canvas;

        public Tree()
        {
            Canvas = new GameObject("Canvas", Host);
            Canvas.AddComponent<Canvas>();
        }

        public RectTransform Add(string name, GameObject parent, Vector2 size)
        {
            var rt = new GameObject(name, parent).EnsureRectTransform();
            rt.SizeDelta = size;
            return rt;
        }

        public Place PlaceOf(GameObject child)
        {
            Assert.True(UiSpace.TryLocate(child.Parent!, 400, 300, out var group, out _));
            Assert.True(UiSpace.TryLocate(child, 400, 300, out var r, out _));
            return new Place(r.X - group.X, group.YMax - r.YMax, r.Width, r.Height);
        }

        public void Dispose() => Host.Dispose();
    }

    private static LayoutElement Preferred(RectTransform rt, float w, float h, float flexW = -1)
    {
        var e = rt.GameObject.AddComponent<LayoutElement>();
        e.PreferredWidth = w;
        e.PreferredHeight = h;
        e.FlexibleWidth = flexW;
        return e;
    }

    public static TheoryData<string> Cases => new(LayoutCases.Keys);

    private static readonly Dictionary<string, (Action<Tree, RectTransform, RectTransform[]> Build, Place[] Expected)> LayoutCases = new()
    {
        // 300 wide, padding 10, spacing 5: preferred 50 + 60 + 70 from the left; heights fill the inner 80.
        ["row at preferred widths"] = ((t, g, c) =>
        {
            var h = g.GameObject.AddComponent<HorizontalLayoutGroup>();
            h.Padding = new RectOffset(10, 10, 10, 10); h.Spacing = 5; h.ChildForceExpandWidth = false;
            Preferred(c[0], 50, 20); Preferred(c[1], 60, 20); Preferred(c[2], 70, 20);
        }, [new(10, 10, 50, 80), new(65, 10, 60, 80), new(130, 10, 70, 80)]),
        // The 90 left over is shared by the three forced-expanded children.
        ["row force-expanded"] = ((t, g, c) =>
        {
            var h = g.GameObject.AddComponent<HorizontalLayoutGroup>();
            h.Padding = new RectOffset(10, 10, 10, 10); h.Spacing = 5; h.ChildForceExpandHeight = false;
            Preferred(c[0], 50, 20); Preferred(c[1], 60, 20); Preferred(c[2], 70, 20);
        }, [new(10, 10, 80, 20), new(95, 10, 90, 20), new(190, 10, 100, 20)]),
        // Only the flexible child takes the room, in proportion to its flexible width.
        ["row with one flexible child, right aligned heights"] = ((t, g, c) =>
        {
            var h = g.GameObject.AddComponent<HorizontalLayoutGroup>();
            h.ChildForceExpandWidth = false; h.ChildForceExpandHeight = false; h.ChildAlignment = TextAnchor.LowerRight;
            Preferred(c[0], 50, 20); Preferred(c[1], 60, 40, flexW: 1); Preferred(c[2], 70, 20);
        }, [new(0, 80, 50, 20), new(50, 60, 180, 40), new(230, 80, 70, 20)]),
        // Too narrow for the preferred 180: sizes go from min (20 each) towards preferred, 0.7 of the way.
        ["row squeezed between min and preferred"] = ((t, g, c) =>
        {
            g.SizeDelta = new Vector2(144, 100);
            var h = g.GameObject.AddComponent<HorizontalLayoutGroup>();
            h.ChildForceExpandWidth = false;
            foreach (var rt in c) { var e = Preferred(rt, 60, 20); e.MinWidth = 20; }
        }, [new(0, 0, 48, 100), new(48, 0, 48, 100), new(96, 0, 48, 100)]),
        // Sizes left alone: each child keeps 50 x 40 and the column of 140 sits in the middle.
        ["column of uncontrolled children, centred"] = ((t, g, c) =>
        {
            g.SizeDelta = new Vector2(200, 300);
            var v = g.GameObject.AddComponent<VerticalLayoutGroup>();
            v.ChildControlWidth = false; v.ChildControlHeight = false; v.ChildForceExpandHeight = false; v.Spacing = 10;
            v.ChildAlignment = TextAnchor.MiddleCenter;
            foreach (var rt in c) rt.SizeDelta = new Vector2(50, 40);
        }, [new(75, 80, 50, 40), new(75, 130, 50, 40), new(75, 180, 50, 40)]),
        // The middle child is ignored: it keeps its place, the others close up.
        ["column skipping an ignored child"] = ((t, g, c) =>
        {
            var v = g.GameObject.AddComponent<VerticalLayoutGroup>();
            v.ChildForceExpandHeight = false; v.ChildForceExpandWidth = false;
            Preferred(c[0], 30, 20); c[1].GameObject.AddComponent<LayoutElement>().IgnoreLayout = true; Preferred(c[2], 40, 25);
            c[1].SizeDelta = new Vector2(10, 10);
        }, [new(0, 0, 30, 20), new(145, 45, 10, 10), new(0, 20, 40, 25)]),
        // Scale counts when asked: a child at half scale takes half its width along the row (its
        // rectangle keeps 100 and is scaled about its pivot, at 125).
        ["row counting child scale"] = ((t, g, c) =>
        {
            var h = g.GameObject.AddComponent<HorizontalLayoutGroup>();
            h.ChildForceExpandWidth = false; h.ChildScaleWidth = true;
            Preferred(c[0], 100, 20); Preferred(c[1], 100, 20); Preferred(c[2], 100, 20);
            c[1].LocalScale = new Vector3(0.5f, 1, 1);
        }, [new(0, 0, 100, 100), new(75, 0, 100, 100), new(150, 0, 100, 100)]),
        // 130 wide: three 40-unit cells with 5 between fit a row; fill from the upper left.
        ["grid from the upper left"] = ((t, g, c) =>
        {
            g.SizeDelta = new Vector2(130, 100);
            var grid = g.GameObject.AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vector2(40, 30); grid.Spacing = new Vector2(5, 5);
        }, [new(0, 0, 40, 30), new(45, 0, 40, 30), new(90, 0, 40, 30), new(0, 35, 40, 30), new(45, 35, 40, 30)]),
        // Two fixed columns, filled down first from the lower right.
        ["grid of two columns from the lower right, vertical first"] = ((t, g, c) =>
        {
            g.SizeDelta = new Vector2(200, 200);
            var grid = g.GameObject.AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vector2(40, 30); grid.Spacing = new Vector2(10, 10);
            grid.Constraint = GridConstraint.FixedColumnCount; grid.ConstraintCount = 2;
            grid.StartCorner = GridCorner.LowerRight; grid.StartAxis = GridAxis.Vertical;
        }, [new(50, 80, 40, 30), new(50, 40, 40, 30), new(50, 0, 40, 30), new(0, 80, 40, 30), new(0, 40, 40, 30)]),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Groups_place_and_size_their_children(string name)
    {
        var (build, expected) = LayoutCases[name];
        using var t = new Tree();
        var group = t.Add("group", t.Canvas, new Vector2(300, 100));
        var children = expected.Select((_, i) => t.Add("c" + i, group.GameObject, new Vector2(100, 100))).ToArray();
        build(t, group, children);
        var errors = new List<string>();
        t.Host.Log.MessageReceivedThreaded += (text, stack, type) => { if (type != LogType.Log) errors.Add(text); };
        t.Host.Step(0.01f);
        Assert.Empty(errors);
        var actual = children.Select(c => t.PlaceOf(c.GameObject)).ToArray();
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.True(Near(expected[i], actual[i]), $"{name}: child {i} is at {actual[i]}, expected {expected[i]}");
        }
    }

    private static bool Near(Place a, Place b) =>
        MathF.Abs(a.Left - b.Left) < 0.01f && MathF.Abs(a.Top - b.Top) < 0.01f && MathF.Abs(a.Width - b.Width) < 0.01f && MathF.Abs(a.Height - b.Height) < 0.01f;

    [Fact]
    public void Fitters_size_to_texts_and_to_the_groups_that_hold_them()
    {
        using var t = new Tree();
        // Even advances keep the sizes plain numbers: 0.55 em a character, lines 1.2 em apart.
        t.Host.UseTextMeasure(new EvenMeasure());
        // A label that fits its text: 4 narrow characters at 20 and one line.
        var label = t.Add("label", t.Canvas, new Vector2(10, 10));
        label.GameObject.AddComponent(new Text { Value = "abcd", FontSize = 20 });
        label.GameObject.AddComponent(new ContentSizeFitter { HorizontalFit = FitMode.PreferredSize, VerticalFit = FitMode.PreferredSize });
        // A column that grows with its rows; its width stays as set.
        var list = t.Add("list", t.Canvas, new Vector2(120, 10));
        var column = list.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(0, 0, 4, 4);
        column.Spacing = 2;
        list.GameObject.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        for (var i = 0; i < 3; i++)
        {
            var row = t.Add("row" + i, list.GameObject, new Vector2(10, 10));
            row.GameObject.AddComponent(new Text { Value = "行" + i, FontSize = 10 });
        }
        t.Host.Step(0.01f);

        Assert.Equal(new Vector2(44, 24), LayoutRebuilder.SizeOf(label));
        // Rows 12 high (one line at 10), three of them with two gaps of 2 and padding 8.
        Assert.Equal(new Vector2(120, 8 + 36 + 4), LayoutRebuilder.SizeOf(list));
        Assert.Equal(new Place(0, 18, 120, 12), t.PlaceOf(list.GameObject.Children[1]));

        // A longer text makes a wider label the next frame.
        label.GetComponent<Text>()!.Value = "abcdefgh";
        t.Host.Step(0.01f);
        Assert.Equal(88, LayoutRebuilder.SizeOf(label).X, 3);

        // MinSize fits the minimum (0 for a text); an element's minimum overrides it.
        var fitter = label.GetComponent<ContentSizeFitter>()!;
        fitter.HorizontalFit = FitMode.MinSize;
        label.GameObject.AddComponent<LayoutElement>().MinWidth = 15;
        t.Host.Step(0.01f);
        Assert.Equal(15, LayoutRebuilder.SizeOf(label).X, 3);
    }

    [Fact]
    public void Layout_runs_only_in_frames_where_something_changed()
    {
        using var t = new Tree();
        var group = t.Add("group", t.Canvas, new Vector2(300, 100));
        group.GameObject.AddComponent<HorizontalLayoutGroup>();
        var first = t.Add("a", group.GameObject, new Vector2(10, 10));
        var label = first.GameObject.AddComponent(new Text { Value = "a" }) as Text;
        t.Host.Step(0.01f);
        var queue = t.Host.Ui.Layout;
        var after = queue.Rebuilds;
        Assert.True(after >= 1);

        for (var i = 0; i < 5; i++) t.Host.Step(0.01f);
        Assert.Equal(after, queue.Rebuilds);

        // Each kind of change costs one rebuild, however many changes the frame holds.
        (string Change, Action Make)[] changes =
        [
            ("text", () => { label!.Value = "ab"; label.FontSize = 30; }),
            ("child added", () => t.Add("b", group.GameObject, new Vector2(10, 10))),
            ("child turned off", () => group.GameObject.Children[1].SetActive(false)),
            ("group resized", () => group.SizeDelta = new Vector2(200, 100)),
            ("group setting", () => group.GetComponent<HorizontalLayoutGroup>()!.Spacing = 4),
            ("element", () => first.GameObject.AddComponent<LayoutElement>().PreferredWidth = 70),
            ("child moved by a script", () => first.AnchoredPosition = new Vector2(1, 2)),
        ];
        foreach (var (change, make) in changes)
        {
            var before = queue.Rebuilds;
            make();
            t.Host.Step(0.01f);
            Assert.True(queue.Rebuilds == before + 1, $"{change}: {queue.Rebuilds - before} rebuilds");
            t.Host.Step(0.01f);
            Assert.True(queue.Rebuilds == before + 1, $"{change}: rebuilt again a frame later");
        }
        // The script's move is undone by the layout that owns the child.
        Assert.Equal(0, t.PlaceOf(first.GameObject).Left, 3);

        // Moving a layout's root (a list scrolled by a drag) lays nothing out again.
        var moves = queue.Rebuilds;
        for (var i = 0; i < 3; i++)
        {
            group.AnchoredPosition += new Vector2(0, 10);
            t.Host.Step(0.01f);
        }
        Assert.Equal(moves, queue.Rebuilds);

        // A forced rebuild runs at once.
        var n = queue.Rebuilds;
        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
        Assert.Equal(n + 1, queue.Rebuilds);
    }

    [Fact]
    public void Scene_files_lay_out_with_groups_elements_and_fitters()
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 400, ScreenHeight = 300, Log = Log.Quiet() });
        host.Scenes.LoadScene(SceneFile.Parse("""
            {
              "format": "tessel-scene", "version": 1, "name": "t",
              "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ],
                "children": [ { "name": "list", "rect": { "sizeDelta": [200, 10] },
                  "components": [
                    { "type": "VerticalLayoutGroup", "padding": { "left": 4, "right": 4, "top": 6, "bottom": 6 }, "spacing": 5, "childForceExpandHeight": false },
                    { "type": "ContentSizeFitter", "verticalFit": "PreferredSize" },
                    { "type": "CanvasGroup", "alpha": 0.5 } ],
                  "children": [
                    { "name": "a", "rect": {}, "components": [ { "type": "LayoutElement", "preferredHeight": 30 }, { "type": "Image" }, { "type": "Outline" } ] },
                    { "name": "b", "rect": {}, "components": [ { "type": "LayoutElement", "preferredHeight": 20 }, { "type": "Image" } ] }
                  ] } ] } ]
            }
            """));
        host.Step(0.01f);
        var list = host.Find("Canvas/list")!.RectTransform!;
        Assert.Equal(new Vector2(200, 6 + 30 + 5 + 20 + 6), LayoutRebuilder.SizeOf(list));
        Assert.True(UiSpace.TryLocate(list.GameObject, 400, 300, out var listRect, out _));
        Assert.True(UiSpace.TryLocate(host.Find("Canvas/list/b")!, 400, 300, out var b, out _));
        Assert.Equal(new RectF(listRect.X + 4, listRect.Y + 6, 192, 20), b);
        // The outline's four copies and the two images, all at the group's half alpha.
        Assert.Equal(6, host.Frame.Commands.Count);
        Assert.All(host.Frame.Commands, c => Assert.True(c.Color.A <= 0.5f));
    }

    private sealed class EvenMeasure : ITextMeasure
    {
        public float LineHeight => 1.2f;
        public float Advance(int codepoint) => 0.55f;
    }
}

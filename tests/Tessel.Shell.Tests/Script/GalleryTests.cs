/*
 * Loads the sample's gallery scene into a test host, once per Lua backend, and checks how the
 * gallery is laid out and how it answers input. The abstract base holds the facts and the nested
 * classes choose the VM. For each fact the constructor builds a fresh rig, copies the scene and
 * scripts into it, loads the scene and steps it. The facts then look controls up by their scene
 * path, inject input, step frames, and read the outcome from the components and from the captured
 * log.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Scripting;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Script;

/// <summary>The sample's control gallery (samples/Tiles/content/scenes/gallery.scene and Lua/gallery) with the real content.</summary>
public abstract class GalleryTests : IDisposable
{
    /// <summary>
    /// xUnit skips the abstract base and finds the inherited facts here. The empty parameter list
    /// lets it create the class without arguments while the base still gets its backend.
    /// </summary>
    public sealed class LuaJit() : GalleryTests(LuaBackend.LuaJit);
    public sealed class Lua54() : GalleryTests(LuaBackend.Lua54);

    /// <summary>
    /// Points into the repository itself, so an edit to the sample's scene or scripts changes what
    /// these tests see.
    /// </summary>
    private static readonly string Content = Path.Combine(RepositoryRoot.Path, "samples", "Tiles", "content");
    private readonly ScriptRig rig;
    private readonly LogCapture log;

    protected GalleryTests(LuaBackend backend)
    {
        rig = new ScriptRig(backend);
        // Attached before the scene loads, because the "gallery ready" line that a fact looks for
        // is written while this constructor runs.
        log = new LogCapture(rig.Log);
        var scenes = Path.Combine(rig.Host.Storage.Data.Location, "Scenes");
        Directory.CreateDirectory(scenes);
        // The scene goes under Scenes in the host's data folder, where LoadScene finds it by its
        // bare name.
        File.Copy(Path.Combine(Content, "scenes", "gallery.scene"), Path.Combine(scenes, "gallery.scene"));
        var lua = Path.Combine(Content, "Lua");
        foreach (var file in Directory.GetFiles(lua, "*", SearchOption.AllDirectories))
        {
            // The path below Lua is kept, so Lua/gallery/input.lua lands at gallery/input.lua and
            // require("gallery.input") resolves. File.Copy makes no folders and throws on an
            // existing target, hence the CreateDirectory before it.
            var target = Path.Combine(rig.Locations.Shipped, Path.GetRelativePath(lua, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        rig.Host.Scenes.LoadScene("gallery");
        // Frames pass before any fact runs, so that the controls are built and placed when they
        // are first measured.
        Step(2);
    }

    public void Dispose()
    {
        log.Dispose();
        rig.Dispose();
    }

    private void Step(int frames = 1)
    {
        // Every frame is handed 1/30 of a second, so the time the host sees does not depend on how
        // fast the machine runs the test.
        for (var i = 0; i < frames; i++) rig.Host.Step(1 / 30f);
    }

    /// <summary>
    /// Looks under the section's Body: ("Toggles", "Hard") becomes Gallery/Toggles/Body/Hard, and a
    /// name may go deeper, as in "Plate/Title/Text". A missing object and a missing component fail
    /// with different messages.
    /// </summary>
    private T Control<T>(string section, string name) where T : Component
    {
        var obj = rig.Host.Find($"Gallery/{section}/Body/{name}");
        Assert.True(obj is not null, $"no {section}/{name}");
        var c = obj.GetComponent<T>();
        Assert.True(c is not null, $"{section}/{name} has no {typeof(T).Name}");
        return c;
    }

    /// <summary>
    /// Gives screen pixels, the unit the injected pointer uses: a rectangle at x 100 with width 40
    /// gives 120. An object without a screen rectangle makes the Value access throw.
    /// </summary>
    private Vector2 CentreOf(GameObject obj)
    {
        var r = UiRenderer.ScreenRectOf(obj, rig.Host.ScreenWidth, rig.Host.ScreenHeight)!.Value;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>
    /// The step goes in as a callback, so the frames of a click run inside this call and the result
    /// can be asserted right after it.
    /// </summary>
    private void Click(Vector2 at) => rig.Host.Input.Click(at, () => Step());

    private void Key(KeyCode key)
    {
        // Press and release get a frame each, so one frame sees the key go down and a later one
        // sees it go up.
        rig.Host.Input.InjectKeyDown(key);
        Step();
        rig.Host.Input.InjectKeyUp(key);
        Step();
    }

    /// <summary>
    /// These are the object names directly under Gallery. Their number also appears in the
    /// "sections=8" line another fact expects, so a new section changes both.
    /// </summary>
    private static readonly string[] Sections = ["Buttons", "Toggles", "Sliders", "Scrollbars", "Dropdowns", "Input fields", "Layout", "Masks and effects"];

    private RectF ScreenRect(GameObject obj) => UiRenderer.ScreenRectOf(obj, rig.Host.ScreenWidth, rig.Host.ScreenHeight)!.Value;

    /// <summary>
    /// Allows half a pixel of rounding on each side: against an outer edge at 100, an inner edge at
    /// 99.6 passes and one at 99.4 fails.
    /// </summary>
    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    [Fact]
    public void The_sections_share_the_screen_below_the_log_and_keep_their_controls_inside_their_panels()
    {
        // Y grows downwards on the screen, so the log's lower edge is its YMax and a panel below
        // it has a larger Y.
        var logBottom = ScreenRect(rig.Host.Find("LogViewer/Panel")!).YMax;
        var screen = new RectF(0, 0, rig.Host.ScreenWidth, rig.Host.ScreenHeight);
        var panels = Sections.Select(s => rig.Host.Find("Gallery/" + s)).ToList();
        Assert.All(panels, p => Assert.NotNull(p));
        foreach (var panel in panels)
        {
            var rect = ScreenRect(panel!);
            Assert.True(rect.Y >= logBottom && Inside(rect, screen), $"{panel!.Name} at {rect}, the log ends at {logBottom}");
            // Every control and every drawn rectangle of a section stays on its own panel.
            foreach (var graphic in panel!.GetComponentsInChildren<Graphic>())
            {
                if (InScrolledContent(graphic.GameObject)) continue; // runs past its view, which the mask cuts
                var r = ScreenRect(graphic.GameObject);
                Assert.True(Inside(r, rect), $"{panel.Name}: {graphic.GameObject.Name} at {r} is off its panel {rect}");
            }
        }
        // Starting j after i compares each pair once and never a panel with itself: 28 comparisons
        // for eight panels.
        for (var i = 0; i < panels.Count; i++)
            for (var j = i + 1; j < panels.Count; j++)
                Assert.False(Overlap(ScreenRect(panels[i]!), ScreenRect(panels[j]!)), $"{panels[i]!.Name} overlaps {panels[j]!.Name}");
    }

    /// <summary>
    /// Walks up from the parent, so the Content object itself is still checked and only what lies
    /// below it is exempt. The name alone is not enough: the object holding Content must carry a
    /// ScrollRect, as View does above Content/Row1.
    /// </summary>
    private static bool InScrolledContent(GameObject obj)
    {
        for (var o = obj.Parent; o is not null; o = o.Parent)
            if (o.Name == "Content" && o.Parent?.GetComponent<ScrollRect>() is not null) return true;
        return false;
    }

    /// <summary>
    /// The comparisons are strict, so panels that only touch do not overlap: 0 to 100 and 100 to
    /// 200 fail the test 100 &lt; 100.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Fact]
    public void The_input_layout_and_looks_sections_build_and_answer_typing_and_the_wheel()
    {
        Assert.Equal(ContentType.Name, Control<InputField>("Input fields", "Name").ContentType);
        var password = Control<InputField>("Input fields", "Password");
        Assert.Equal(InputType.Password, password.InputType);
        var level = Control<InputField>("Input fields", "Level");
        Assert.Equal((ContentType.IntegerNumber, 3), (level.ContentType, level.CharacterLimit));
        Assert.Equal(LineType.MultiLineNewline, Control<InputField>("Input fields", "Message").LineType);
        // A call whose result is dropped still asserts that the control exists and has that
        // component.
        Control<HorizontalLayoutGroup>("Layout", "Row");
        Control<GridLayoutGroup>("Layout", "Grid");
        Assert.Equal(FitMode.PreferredSize, Control<ContentSizeFitter>("Layout", "List").VerticalFit);
        Control<Tessel.Engine.Mask>("Masks and effects", "View");
        Control<Shadow>("Masks and effects", "Plate/Card");
        Control<Outline>("Masks and effects", "Plate/Title/Text");
        Assert.Equal(0.4f, Control<CanvasGroup>("Masks and effects", "Plate/Faded").Alpha);

        // Typing: a click focuses the field, the window's characters go in, Enter submits.
        var name = Control<InputField>("Input fields", "Name");
        Click(CentreOf(name.GameObject));
        Assert.True(name.IsFocused);
        // The Name content type capitalises the word, so "ada" is stored as "Ada", while the
        // Chinese characters pass through as typed.
        rig.Host.Input.InjectText("ada 中文");
        Step();
        Key(KeyCode.Return);
        Assert.Contains($"gallery input submit field=Name text={name.Text}", log.Lines);
        Assert.StartsWith("Ada", name.Text);
        Assert.Contains("中文", name.Text);
        Click(CentreOf(level.GameObject));
        // The x is refused because the field takes integers only, and it uses up no room. 4, 5 and
        // 6 then fill the limit of three and the 7 is dropped, which leaves "456".
        rig.Host.Input.InjectText("4x567");
        Step();
        Assert.Equal("456", level.Text);
        Assert.Equal("456", level.TextComponent!.Value);
        Click(CentreOf(password.GameObject));
        rig.Host.Input.InjectText("secret");
        Step();
        // Only the displayed text is masked, with one star for each of the six characters typed.
        Assert.Equal("******", password.TextComponent!.Value);

        // The wheel over the masked list scrolls it, a row of 26 and its gap of 4 a notch.
        var view = Control<ScrollRect>("Masks and effects", "View");
        var row = rig.Host.Find("Gallery/Masks and effects/Body/View/Content/Row1")!;
        var top = ScreenRect(row).Y;
        // The wheel acts on what lies under the pointer, so the pointer is moved over the list
        // before the scroll is injected.
        rig.Host.Input.InjectPointer(CentreOf(row));
        rig.Host.Input.InjectScroll(new Vector2(0, -2));
        Step();
        // Converts layout units to pixels, taking the view as 210 units high. Two notches move 2 *
        // (26 + 4) = 60 units; if the view were drawn 105 pixels high, the scale would be 0.5 and
        // the row would move up by 30 pixels.
        var scale = ScreenRect(view.GameObject).Height / 210;
        Assert.Equal(top - 60 * scale, ScreenRect(row).Y, 1);
        // A normalized position of 1 is the top of the list, so anything less shows that the view
        // itself has scrolled.
        Assert.True(view.VerticalNormalizedPosition < 1);
        // Script errors end up in the log instead of being thrown into the test, so a failing Lua
        // handler would go unnoticed without this check.
        Assert.DoesNotContain(log.Messages, m => m.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Every_section_builds_its_controls_and_they_answer_clicks()
    {
        Assert.Contains("gallery ready sections=8", log.Lines);
        Control<Button>("Buttons", "Click me");
        Assert.False(Control<Button>("Buttons", "Disabled").IsInteractable());
        Control<Button>("Buttons", "Tinted");
        var normal = Control<Toggle>("Toggles", "Normal");
        Assert.True(normal.IsOn);
        // The three difficulty toggles must share one group object, since that is what makes them
        // exclude each other. Sound stands alone, and the group of Music may have every toggle
        // off.
        Assert.Same(normal.Group, Control<Toggle>("Toggles", "Easy").Group);
        Assert.Same(normal.Group, Control<Toggle>("Toggles", "Hard").Group);
        Assert.Null(Control<Toggle>("Toggles", "Sound").Group);
        Assert.True(Control<Toggle>("Toggles", "Music").Group!.AllowSwitchOff);
        Assert.Equal(0.5f, Control<Slider>("Sliders", "Volume").Value);
        Assert.True(Control<Slider>("Sliders", "Level").WholeNumbers);
        Assert.Equal(ControlDirection.RightToLeft, Control<Slider>("Sliders", "Reverse").Direction);
        Assert.Equal(ControlDirection.BottomToTop, Control<Slider>("Sliders", "Height").Direction);
        var view = Control<ScrollRect>("Scrollbars", "View");
        var bar = Control<Scrollbar>("Scrollbars", "View Scrollbar");
        Assert.Same(bar, view.VerticalScrollbar);
        // The handle covers the share of the content in view: 120 of 720, about 0.167, compared to
        // three decimals.
        Assert.Equal(120f / 720, bar.Size, 3);
        Assert.Equal(5, Control<Scrollbar>("Scrollbars", "Steps").NumberOfSteps);
        Assert.Equal("Red", Control<Dropdown>("Dropdowns", "Colour").CaptionText!.Value);
        var city = Control<Dropdown>("Dropdowns", "City");
        Assert.Equal(12, city.Options.Count);

        Click(CentreOf(Control<Button>("Buttons", "Click me").GameObject));
        Click(CentreOf(Control<Toggle>("Toggles", "Hard").GameObject));
        Click(CentreOf(city.GameObject));
        Assert.True(city.IsExpanded);
        Assert.NotNull(city.List!.FindChild("List")!.GetComponent<ScrollRect>()); // twelve rows do not fit its height
        Click(CentreOf(city.List.FindChild("List/Content/Item 2: Cairo")!));
        // The pick hands the selection back to the dropdown, from where Tab goes on to the next control.
        var events = EventSystem.CurrentIn(rig.Host)!;
        Assert.Same(city.GameObject, events.CurrentSelected);
        rig.Host.Input.InjectKeyDown(KeyCode.Tab);
        Step();
        rig.Host.Input.InjectKeyUp(KeyCode.Tab);
        Step();
        // Tab has to leave the dropdown and also land on something selectable, so losing the
        // selection altogether does not pass.
        Assert.NotSame(city.GameObject, events.CurrentSelected);
        Assert.NotNull(events.CurrentSelected!.GetComponent<Selectable>());

        Assert.False(city.IsExpanded);
        // Expects one line per action, in click order. The switch from Normal to Hard gives a
        // single line, and opening the city list gives none. The ready line is filtered out
        // because it dates from the constructor.
        Assert.Equal(["gallery buttons click count=1", "gallery toggles difficulty=Hard", "gallery dropdowns city=Cairo"], log.StartingWith("gallery ").Where(l => !l.StartsWith("gallery ready")));
        Assert.Equal("city: Cairo", rig.Host.Find("Gallery/Dropdowns/Body/Chosen/Text")!.GetComponent<Text>()!.Value);
        Assert.DoesNotContain(log.Messages, m => m.Type is LogType.Error or LogType.Exception);
    }
}

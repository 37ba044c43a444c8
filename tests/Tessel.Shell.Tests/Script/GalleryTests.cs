using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Scripting;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Script;

/// <summary>The sample's control gallery (samples/Tiles/content/scenes/gallery.scene and Lua/gallery) with the real content.</summary>
public abstract class GalleryTests : IDisposable
{
    public sealed class LuaJit() : GalleryTests(LuaBackend.LuaJit);
    public sealed class Lua54() : GalleryTests(LuaBackend.Lua54);

    private static readonly string Content = Path.Combine(RepositoryRoot.Path, "samples", "Tiles", "content");
    private readonly ScriptRig rig;
    private readonly LogCapture log;

    protected GalleryTests(LuaBackend backend)
    {
        rig = new ScriptRig(backend);
        log = new LogCapture(rig.Log);
        var scenes = Path.Combine(rig.Host.Storage.Data.Location, "Scenes");
        Directory.CreateDirectory(scenes);
        File.Copy(Path.Combine(Content, "scenes", "gallery.scene"), Path.Combine(scenes, "gallery.scene"));
        var lua = Path.Combine(Content, "Lua");
        foreach (var file in Directory.GetFiles(lua, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(rig.Locations.Shipped, Path.GetRelativePath(lua, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        rig.Host.Scenes.LoadScene("gallery");
        Step(2);
    }

    public void Dispose()
    {
        log.Dispose();
        rig.Dispose();
    }

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) rig.Host.Step(1 / 30f);
    }

    private T Control<T>(string section, string name) where T : Component
    {
        var obj = rig.Host.Find($"Gallery/{section}/Body/{name}");
        Assert.True(obj is not null, $"no {section}/{name}");
        var c = obj.GetComponent<T>();
        Assert.True(c is not null, $"{section}/{name} has no {typeof(T).Name}");
        return c;
    }

    private Vector2 CentreOf(GameObject obj)
    {
        var r = UiRenderer.ScreenRectOf(obj, rig.Host.ScreenWidth, rig.Host.ScreenHeight)!.Value;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    private void Click(Vector2 at) => rig.Host.Input.Click(at, () => Step());

    [Fact]
    public void Every_section_builds_its_controls_and_they_answer_clicks()
    {
        Assert.Contains("gallery ready sections=5", log.Lines);
        Control<Button>("Buttons", "Click me");
        Assert.False(Control<Button>("Buttons", "Disabled").IsInteractable());
        Control<Button>("Buttons", "Tinted");
        var normal = Control<Toggle>("Toggles", "Normal");
        Assert.True(normal.IsOn);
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
        Assert.NotSame(city.GameObject, events.CurrentSelected);
        Assert.NotNull(events.CurrentSelected!.GetComponent<Selectable>());

        Assert.False(city.IsExpanded);
        Assert.Equal(["gallery buttons click count=1", "gallery toggles difficulty=Hard", "gallery dropdowns city=Cairo"], log.StartingWith("gallery ").Where(l => !l.StartsWith("gallery ready")));
        Assert.Equal("city: Cairo", rig.Host.Find("Gallery/Dropdowns/Body/Chosen/Text")!.GetComponent<Text>()!.Value);
        Assert.DoesNotContain(log.Messages, m => m.Type is LogType.Error or LogType.Exception);
    }
}

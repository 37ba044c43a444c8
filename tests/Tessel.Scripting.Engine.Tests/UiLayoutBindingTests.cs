/*
 * Checks that a Lua script can build UI through the engine bindings and that the layout and draw
 * commands come out as computed by hand. Each test puts a Main.lua into a temporary directory,
 * adds a ScriptHost to an object named boot, and expects an empty error log before it looks
 * further. The script has already run when AddComponent returns, so its globals can be read at
 * once, while engine.Step has to run before final sizes and engine.Frame are examined. The scripts
 * come from the test itself, from a code block in the guide, or from the sample's gallery modules.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Scripting.Engine.Tests;

/// <summary>
/// Abstract, so xUnit runs the inherited tests only through the nested classes, once for each Lua
/// backend. xUnit also makes a new instance for every test, which gives each one its own engine,
/// log capture and script directory.
/// </summary>
public abstract class UiLayoutBindingTests : IDisposable
{
    public sealed class LuaJit() : UiLayoutBindingTests(LuaBackend.LuaJit);
    public sealed class Lua54() : UiLayoutBindingTests(LuaBackend.Lua54);

    private readonly LuaBackend backend;
    private readonly string scripts = Directory.CreateTempSubdirectory("tessel-layout-").FullName;
    private readonly EngineHost engine = new(new EngineOptions { Log = Log.Quiet(), ScreenWidth = 400, ScreenHeight = 300 });
    /// <summary>
    /// Set in the constructor body because a field initializer cannot read another instance field,
    /// here engine.
    /// </summary>
    private readonly LogCapture log;

    protected UiLayoutBindingTests(LuaBackend backend)
    {
        this.backend = backend;
        log = new LogCapture(engine.Log);
    }

    public void Dispose()
    {
        // The engine goes down before its script directory is removed. The delete has to be
        // recursive, because the directory holds Main.lua and a plain delete fails on a directory
        // that is not empty.
        engine.Dispose();
        Directory.Delete(scripts, true);
    }

    /// <summary>
    /// Works in two stages: the script forces a layout pass and stores measurements in globals,
    /// then a Step produces a frame whose commands are checked in drawing order. The canvas scale
    /// of 2 separates the two stages, since layout sizes are in canvas units and command rectangles
    /// are in screen pixels.
    /// </summary>
    [Fact]
    public void Scripts_build_a_fitted_list_in_a_faded_masked_panel_and_read_its_sizes()
    {
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), """
            local canvas = GameObject.New("Canvas")
            canvas:AddComponent("Canvas")
            local scaler = canvas:AddComponent("CanvasScaler")
            scaler.scaleMode = CanvasScaleMode.ConstantPixelSize
            scaler.scaleFactor = 2
            local panel = GameObject.New("Panel", canvas)
            panel:AddRectTransform().sizeDelta = Vector2.New(150, 100)
            panel:AddComponent("Image")
            panel:AddComponent("RectMask2D")
            local group = panel:AddComponent("CanvasGroup")
            group.alpha = 0.5
            group.blocksRaycasts = false
            local list = GameObject.New("List", panel)
            list:AddRectTransform()
            local column = list:AddComponent("VerticalLayoutGroup")
            column.padding = RectOffset.New(5, 5, 10, 10)
            column.spacing = 4
            column.childAlignment = TextAnchor.UpperCenter
            local fitter = list:AddComponent("ContentSizeFitter")
            fitter.verticalFit = FitMode.PreferredSize
            for i = 1, 3 do
              local row = GameObject.New("Row" .. i, list)
              row:AddRectTransform()
              local e = row:AddComponent("LayoutElement")
              e.preferredHeight = 20
              e.minWidth = 40
            end
            local label = GameObject.New("Label", panel)
            label:AddRectTransform()
            label:AddComponent("Text").text = "shadowed"
            local shadow = label:AddComponent("Shadow")
            shadow.effectColor = Color.New(0, 0, 1, 1)
            shadow.effectDistance = Vector2.New(2, -2)
            label:AddComponent("Outline").useGraphicAlpha = false
            LayoutRebuilder.ForceRebuildLayoutImmediate(list.transform)
            listHeight = LayoutUtility.GetPreferredHeight(list.transform)
            columnHeight = column.preferredHeight
            scale = scaler.currentScaleFactor
            """);
        var host = (ScriptHost)new GameObject("boot", engine).AddComponent(new ScriptHost(new ScriptHostOptions
        {
            DefaultSearchPaths = [Path.Combine(scripts, "?.lua")],
            Backend = backend,
        }));
        // Comes before the globals are read, so a logged script error is reported as such and not
        // as a puzzling mismatch of missing values.
        Assert.Empty(log.Errors);
        // Three rows of 20, two gaps of 4, padding 20.
        Assert.Equal(new object?[] { 88.0, 88.0, 2.0 }, host.Lua!.Run("return listHeight, columnHeight, scale").Select(v => Convert.ToDouble(v)).Cast<object?>().ToArray());
        // Nothing has been drawn until this point; the step fills engine.Frame with the commands
        // inspected below.
        engine.Step(0.01f);
        var list = engine.Find("Canvas/Panel/List")!;
        // Only the vertical fit is set, so the height becomes 88 while the width stays at the 100
        // the list started with. A horizontal fit would have narrowed it, as the rows ask for a
        // minimum of only 40 plus 10 of padding.
        Assert.Equal(new Vector2(100, 88), LayoutRebuilder.SizeOf(list.RectTransform!));
        var commands = engine.Frame.Commands;
        // The panel's image at half alpha and its clip at twice the size; the label's outline and shadow behind it.
        Assert.Equal(0.5f, commands[0].Color.A, 4);
        // The panel is 150 by 100 canvas units, so 300 by 200 pixels at scale 2. Centred on the
        // 400 by 300 screen it starts at ((400 - 300) / 2, (300 - 200) / 2), which is (50, 50).
        Assert.Equal(new RectF(50, 50, 300, 200), commands[1].Rect);
        Assert.Equal(DrawKind.PushClip, commands[1].Kind);
        var texts = commands.Where(c => c.Kind == DrawKind.Text).ToArray();
        // Effects stack in component order: the outline rings the text and its shadow (eight copies), the shadow sits under the text.
        Assert.Equal(10, texts.Length);
        // The group's alpha of 0.5 multiplies the outline's own alpha of 0.5, giving 0.25. The
        // script sets no outline colour, so this also pins the default one.
        Assert.All(texts.Take(8), t => Assert.Equal(new Color(0, 0, 0, 0.25f), t.Color));
        // The shadow's colour was set with alpha 1, so the group's 0.5 is all that fades it.
        Assert.Equal(new Color(0, 0, 1, 0.5f), texts[8].Color);
        // The distance (2, -2) points right and down with y going up in canvas units. Doubled by
        // the scale, and with y going down in command rectangles, it becomes (4, 4).
        Assert.Equal(new Vector2(4, 4), new Vector2(texts[8].Rect.X - texts[9].Rect.X, texts[8].Rect.Y - texts[9].Rect.Y));
        // Enum members compare as plain numbers in Lua. The and/or chain yields 'return' only if
        // both comparisons hold, otherwise 'wrong'.
        Assert.Equal("return", host.Lua.Run("return GridConstraint.FixedRowCount == 2 and FitMode.MinSize == 1 and 'return' or 'wrong'")[0]);
    }

    /// <summary>
    /// Runs the Lua block printed in docs/ui.md, so an edit to that block, to its heading or to the
    /// sizes it leads to has to be matched here.
    /// </summary>
    [Fact]
    public void The_UI_guide_builds_its_screen_as_it_says()
    {
        // Climbs from the test's output directory until a directory holds the solution file.
        // GetDirectoryName returns null above the root, which turns a missing solution into an
        // exception instead of an endless loop.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Tessel.slnx"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("Tessel.slnx");
        // Line endings are unified because the search below looks for the opening fence followed
        // by a bare \n, which would not match in a checkout with \r\n.
        var guide = File.ReadAllText(Path.Combine(root, "docs", "ui.md")).ReplaceLineEndings("\n");
        // Cuts the guide at the heading so that Lua blocks in earlier sections are passed over. A
        // missing heading gives index -1, and the slice then throws.
        var section = guide[guide.IndexOf("## Building a screen", StringComparison.Ordinal)..];
        var start = section.IndexOf("```lua\n", StringComparison.Ordinal) + "```lua\n".Length;
        // The closing fence is searched from start, past the opening one, so only the first block
        // of the section is taken.
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), section[start..section.IndexOf("```", start, StringComparison.Ordinal)]);
        // The size is set before the script runs, so the canvas is built and laid out for this
        // screen and not for the 400 by 300 of the constructor.
        engine.SetScreenSize(1334, 750);
        new GameObject("boot", engine).AddComponent(new ScriptHost(new ScriptHostOptions
        {
            DefaultSearchPaths = [Path.Combine(scripts, "?.lua")],
            Backend = backend,
        }));
        Assert.Empty(log.Errors);
        engine.Step(0.01f);
        Assert.Equal(new Vector2(420, 256), LayoutRebuilder.SizeOf(engine.Find("Menu/Panel")!.RectTransform!));
        Assert.Equal(new Vector2(380, 64), LayoutRebuilder.SizeOf(engine.Find("Menu/Panel/Settings")!.RectTransform!));
    }

    /// <summary>
    /// Builds the real gallery modules outside the sample, each in a panel stretched over the
    /// canvas. Only the layout panel is active at first, so the looks panel is measured in a second
    /// round after the two are switched.
    /// </summary>
    [Fact]
    public void The_gallery_sections_build_into_a_panel_and_lay_out()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Tessel.slnx"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("Tessel.slnx");
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), """
            local canvas = GameObject.New("Canvas")
            canvas:AddComponent("Canvas")
            canvas:AddComponent("GraphicRaycaster")
            GameObject.New("EventSystem"):AddComponent("EventSystem")
            titles = {}
            for i, name in ipairs({ "layout", "looks" }) do
              local section = require("gallery." .. name)
              local panel = GameObject.New(name, canvas)
              local rt = panel:AddRectTransform()
              rt.anchorMin = Vector2.zero
              rt.anchorMax = Vector2.one
              rt.sizeDelta = Vector2.zero
              panel:SetActive(i == 1)
              section.build(panel, require("gallery.ui"))
              titles[i] = section.title
            end
            """);
        engine.SetScreenSize(1334, 750);
        // Two search paths are needed: the temporary one supplies Main.lua, the sample's Lua
        // directory supplies the gallery modules that it requires.
        var host = (ScriptHost)new GameObject("boot", engine).AddComponent(new ScriptHost(new ScriptHostOptions
        {
            DefaultSearchPaths = [Path.Combine(scripts, "?.lua"), Path.Combine(root, "samples", "Tiles", "content", "Lua", "?.lua")],
            Backend = backend,
        }));
        Assert.Empty(log.Errors);
        Assert.Equal(["Layout", "Masks and effects"], host.Lua!.Run("return titles[1], titles[2]"));
        engine.Step(1 / 30f);
        // Checked again after the step, because building without errors does not show that
        // updating, layout and drawing do.
        Assert.Empty(log.Errors);

        // The row shares what its preferred widths leave, one part to the first box and two to the second.
        var row = engine.Find("Canvas/layout/Row")!;
        var widths = row.Children.Select(c => LayoutRebuilder.SizeOf(c.RectTransform!).X).ToArray();
        // The 170 is the sum of the three preferred widths, 50 + 50 + 70. With a spare of 300, for
        // instance, the boxes would be 50 + 100 = 150, 50 + 200 = 250 and an unchanged 70.
        var spare = LayoutRebuilder.SizeOf(row.RectTransform!).X - 12 - 12 - 170;
        Assert.Equal(50 + spare / 3, widths[0], 2);
        Assert.Equal(50 + 2 * spare / 3, widths[1], 2);
        Assert.Equal(70, widths[2], 2);
        // The list fits its rows: four lines of 15 with gaps of 3 and padding of 12.
        var list = LayoutRebuilder.SizeOf(engine.Find("Canvas/layout/List")!.RectTransform!);
        // The line height is taken from the estimated measure as a factor of the text size, so the
        // expected height follows that measure: 21 + 60 times the factor.
        Assert.Equal(12 + 4 * EstimatedTextMeasure.Instance.LineHeight * 15 + 3 * 3, list.Y, 2);

        // The looks: forty rows clipped to the view, which is far shorter than they are.
        engine.Find("Canvas/layout")!.SetActive(false);
        engine.Find("Canvas/looks")!.SetActive(true);
        // The panel was inactive during the first step, so its sizes and commands exist only after
        // another one.
        engine.Step(1 / 30f);
        // Forty rows of 26 with 39 gaps of 4 between two edges of 6: 6 + 1040 + 156 + 6 = 1208.
        Assert.Equal(6 + 40 * 26 + 39 * 4 + 6, LayoutRebuilder.SizeOf(engine.Find("Canvas/looks/View/Content")!.RectTransform!).Y, 2);
        var kinds = engine.Frame.Commands.Select(c => c.Kind).ToList();
        // One clip serves the whole list, whatever its number of rows. The layout panel is off by
        // now and adds no commands to this frame.
        Assert.Equal(1, kinds.Count(k => k == DrawKind.PushClip));
        Assert.Empty(log.Errors);
    }
}

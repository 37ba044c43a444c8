/*
 * Runs the guide's Lua in a headless engine and compares what it leaves on screen and in the log
 * with what the guide promises. GuideBlock cuts a named block out of the Markdown; the
 * first-screen test starts it through the rig, steps a frame, clicks and reads the label back. The
 * other tests check engine defaults from Lua and match an excerpt against the sample's source. The
 * rig and its log capture are shared by the helpers and disposed together.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Shell.Tests.Boot;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Script;

/// <summary>
/// The Lua of docs/writing-a-game.md: its first screen run as the guide gives it, and with each
/// of the two pieces it says a button needs left out; its excerpt of the sample, still the sample's.
/// </summary>
public sealed class WritingAGameGuideTests : IDisposable
{
    private static readonly string Repository = RepositoryRoot.Path;

    private readonly ScriptRig rig = new();
    private readonly LogCapture log;

    /// <summary>
    /// Attached before a test starts its script, so the capture also holds what is logged during
    /// start-up.
    /// </summary>
    public WritingAGameGuideTests() => log = new LogCapture(rig.Log);

    public void Dispose()
    {
        log.Dispose();
        rig.Dispose();
    }

    /// <summary>The Lua block that follows the guide's marker "&lt;!-- NAME:".</summary>
    private static string GuideBlock(string name)
    {
        // Line endings are normalised because the searches below, and the callers' splitting and
        // matching, rely on a bare \n.
        var guide = File.ReadAllText(Path.Join(Repository, "docs", "writing-a-game.md")).ReplaceLineEndings("\n");
        var marker = guide.IndexOf("<!-- " + name + ":", StringComparison.Ordinal);
        Assert.True(marker >= 0, $"the guide has no {name} block");
        var start = guide.IndexOf("```lua\n", marker, StringComparison.Ordinal) + "```lua\n".Length;
        return guide[start..guide.IndexOf("\n```", start, StringComparison.Ordinal)];
    }

    private void Click(Vector2 at) => rig.Host.Input.Click(at, rig.Step);

    [Theory]
    [InlineData("", "Clicked 1 times")]
    [InlineData("AddComponent(\"GraphicRaycaster\")", "Hello")]
    [InlineData("AddComponent(\"EventSystem\")", "Hello")]
    public void The_guides_first_screen_counts_a_click_only_with_its_event_system_and_raycaster(string leftOut, string label)
    {
        // Drops each whole line that contains the text. The length check is needed because every
        // string contains the empty string, so without it the complete case would lose all its
        // lines.
        var script = string.Join('\n', GuideBlock("first-screen").Split('\n').Where(l => leftOut.Length == 0 || !l.Contains(leftOut, StringComparison.Ordinal)));
        rig.Start(script);
        rig.Step();
        // Shows the script ran this far, so a label still at "Hello" means an uncounted click and
        // not a script that failed early.
        Assert.Contains("first screen ready", log.Lines);

        // Where the guide's input file clicks: the button's centre, on its caption.
        var button = UiRenderer.ScreenRectOf(rig.Host.Find("Canvas/button")!, rig.Host.ScreenWidth, rig.Host.ScreenHeight)!.Value;
        // Pins the layout the fixed click relies on: 517 + 300 / 2 = 667 and 400 + 96 / 2 = 448.
        Assert.Equal((517f, 400f, 300f, 96f), (button.X, button.Y, button.Width, button.Height));
        Click(new Vector2(667, 448));

        Assert.Equal(label, rig.Host.Find("Canvas/label")!.GetComponent<Text>()!.Value);
        Assert.Equal(leftOut.Length == 0, log.Lines.Contains("first screen clicks=1"));
        Assert.DoesNotContain(log.Messages, m => m.Type is LogType.Error or LogType.Exception);
        // What is left out is named in the log, once.
        var missing = leftOut.Contains("Raycaster", StringComparison.Ordinal) ? "GraphicRaycaster" : "EventSystem";
        var warnings = log.Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text).ToArray();
        if (leftOut.Length == 0) Assert.Empty(warnings);
        else Assert.Equal([$"canvas 'Canvas' has interactive controls but no {missing}: add {(missing == "EventSystem" ? "an object with an EventSystem component to the scene" : "one to the canvas object")}"], warnings);
    }

    [Fact]
    public void A_new_rectangle_and_text_have_the_defaults_the_guide_names()
    {
        // An empty script is enough: starting the host is what makes rig.Lua usable.
        rig.Start("");
        // Whole numbers may come back as long or double, so the comparison turns a long 24 into
        // 24.0 first.
        var defaults = rig.Lua.Run("""
            local go = GameObject.New("probe")
            local size = go:AddRectTransform().sizeDelta
            local text = go:AddComponent("Text")
            return size.x, size.y, text.alignment, text.fontSize
            """);
        // UpperLeft is TextAnchor 0.
        Assert.Equal([100.0, 100.0, 0.0, 24.0], defaults.Select(v => v is long n ? (object)(double)n : v));
    }

    [Fact]
    public void The_guides_reconnect_excerpt_is_the_samples_own_code()
    {
        var net = File.ReadAllText(Path.Join(Repository, "samples", "Tiles", "content", "Lua", "tiles", "net.lua")).ReplaceLineEndings("\n");
        // The match is verbatim, indentation included, so an edit to that passage of the sample
        // must be repeated in the guide.
        Assert.Contains(GuideBlock("reconnect"), net);
    }
}

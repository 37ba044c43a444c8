/*
 * Checks what a CanvasGroup does to the objects below it: how its alpha reaches the draw commands,
 * and how its switches decide which button a tap reaches. The first test reads the command list of
 * a single frame. The second changes one scene step by step, taps it after each change, and
 * compares the buttons that fired with what AllowsInteraction reports.
 */
using System.Numerics;
using Tessel.Engine.Rendering;
using Tessel.Testing;

namespace Tessel.Engine.Tests.Looks;

public class CanvasGroupTests
{
    [Fact]
    public void Group_alpha_multiplies_everything_below_unless_a_group_ignores_its_parents()
    {
        using var ui = new UiScene();
        var outer = ui.Rect("outer", 0, 0, 200, 200);
        outer.GetComponent<Image>()!.Color = new Color(1, 0, 0, 0.8f);
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = ui.Rect("inner", 10, 10, 50, 50, outer);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var label = new GameObject("label", inner);
        label.EnsureRectTransform();
        label.AddComponent(new Text { Value = "hi", Color = new Color(1, 1, 1, 1) });
        // The shadow adds a text command of its own before the label's, hence two text entries
        // below.
        label.AddComponent<Shadow>().EffectColor = new Color(0, 0, 0, 1);
        var apart = ui.Rect("apart", 100, 100, 50, 50, outer);
        // Ignoring the parents cuts off the outer 0.5; otherwise this quad would come out at 0.45.
        apart.AddComponent(new CanvasGroup { Alpha = 0.9f, IgnoreParentGroups = true });
        ui.Step();

        var alphas = ui.Host.Frame.Commands.Select(c => (c.Kind, c.Color.A)).ToArray();
        (DrawKind, float)[] expected =
        [
            (DrawKind.Quad, 0.4f),  // outer: its own 0.8 at half
            (DrawKind.Quad, 0.25f), // inner: both halves
            (DrawKind.Text, 0.25f), // the text's shadow fades with it
            (DrawKind.Text, 0.25f),
            (DrawKind.Quad, 0.9f),  // apart: its own group only
        ];
        // Comparing lengths first catches extra commands and keeps the index loop in range.
        Assert.Equal(expected.Length, alphas.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Item1, alphas[i].Kind);
            Assert.Equal(expected[i].Item2, alphas[i].A, 4);
        }
    }

    [Fact]
    public void Groups_let_hits_through_and_turn_controls_off()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        // Lies behind the whole panel, so it receives a tap only when the panel and its children
        // let it through.
        var below = ui.Rect("below", 0, 0, 400, 300);
        below.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("below"));
        var panel = ui.Rect("panel", 100, 100, 200, 100);
        var group = panel.AddComponent<CanvasGroup>();
        var ok = ui.Rect("ok", 150, 120, 50, 30, panel);
        ok.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("ok"));
        var nested = ui.Rect("nested", 220, 120, 50, 30, panel);
        var nestedGroup = nested.AddComponent<CanvasGroup>();
        nested.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("nested"));

        (string Case, Action Set, float X, float Y, string[] Clicked, bool OkAllowed)[] cases =
        [
            ("all on", () => { }, 160, 130, ["ok"], true),
            ("not interactable: the panel still takes the hit, its buttons ignore it", () => group.Interactable = false, 160, 130, [], false),
            ("a group ignoring its parents keeps its button working", () => nestedGroup.IgnoreParentGroups = true, 230, 130, ["nested"], false),
            ("not blocking: the tap goes through to what is behind", () => { group.Interactable = true; group.BlocksRaycasts = false; }, 160, 130, ["below"], true),
            ("a disabled group is no group", () => group.Enabled = false, 160, 130, ["ok"], true),
        ];
        // The cases share one scene and must run in order, as each keeps the settings of those
        // before. The third needs the panel still not interactable, and the last still has
        // BlocksRaycasts false, which shows that a disabled group's settings no longer count.
        foreach (var (name, set, x, y, clicked, okAllowed) in cases)
        {
            clicks.Clear();
            set();
            ui.Tap(x, y);
            Assert.True(clicked.SequenceEqual(clicks), $"{name}: clicked [{string.Join(", ", clicks)}]");
            // This asks about ok even when the tap went to nested. In the not blocking case ok is
            // allowed but not clicked, so permission and hit testing are separate.
            Assert.True(okAllowed == CanvasGroup.AllowsInteraction(ok), $"{name}: AllowsInteraction");
        }
    }
}

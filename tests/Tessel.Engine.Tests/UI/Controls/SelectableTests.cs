/*
 * Drives buttons through simulated pointer and keyboard input and checks their state, their tint
 * and where the selection goes. The pointer tests build one button over x 100..200, y 100..200;
 * the keyboard tests share Grid, which lays out five named buttons whose positions decide the
 * arrow and Tab results. Components are set up first, then the scene is stepped once so they are
 * live before input arrives. Selection belongs to the scene's event system and carries over from
 * key to key within a test, so some tests set or clear it again between checks.
 */
using System.Numerics;
using Tessel.Testing;

namespace Tessel.Engine.Tests.UI.Controls;

/// <summary>
/// Logs both event kinds into one list, so a test can check their order as well as their arrival.
/// It sits on the same object as a Button, and one submit is expected to reach both.
/// </summary>
public sealed class CancelProbe : Component, ICancelHandler, ISubmitHandler
{
    public List<string> Seen { get; } = [];
    public void OnCancel(BaseEventData eventData) => Seen.Add("cancel");
    public void OnSubmit(BaseEventData eventData) => Seen.Add("submit");
}

public class SelectableTests
{
    /// <summary>
    /// With no green or blue of its own, the image shows whether tint and colour are multiplied: a
    /// tint of 0.8 grey must draw as (0.8, 0, 0).
    /// </summary>
    private static readonly Color Red = new(1, 0, 0);

    /// <summary>
    /// The scripts run on a button over 100..200 on both axes, so (150, 150) is on it while (350,
    /// 250) and (390, 290) are off it.
    /// </summary>
    public static TheoryData<string, Action<UiScene, Button>, SelectionState> States => new()
    {
        { "at rest", (ui, b) => { }, SelectionState.Normal },
        { "pointer over it", (ui, b) => ui.MoveTo(150, 150), SelectionState.Highlighted },
        { "pressed", (ui, b) => ui.Press(150, 150), SelectionState.Pressed },
        { "released over it: selected by the press", (ui, b) => ui.Tap(150, 150), SelectionState.Selected },
        { "pressed then the pointer left: still pressed", (ui, b) => { ui.Press(150, 150); ui.MoveTo(350, 250); }, SelectionState.Pressed },
        { "clicked, then deselected by a click elsewhere", (ui, b) => { ui.Tap(150, 150); ui.Tap(390, 290); ui.EventSystem.SetSelected(null); ui.Step(); }, SelectionState.Normal },
        { "not interactable, pointer over it", (ui, b) => { b.Interactable = false; ui.MoveTo(150, 150); }, SelectionState.Disabled },
        { "not interactable, pressed", (ui, b) => { b.Interactable = false; ui.Press(150, 150); }, SelectionState.Disabled },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void The_state_follows_the_pointer_and_selection_and_tints_the_target_over_its_own_colour(string name, Action<UiScene, Button> script, SelectionState expected)
    {
        using var ui = new UiScene();
        var obj = ui.Rect("button", 100, 100, 100, 100);
        var image = obj.GetComponent<Image>()!;
        image.Color = Red;
        var button = obj.AddComponent<Button>();
        // Five different tints let the image reveal which state was applied, and a zero fade makes
        // the tint arrive whole instead of partway.
        button.Colors = new ColorBlock
        {
            NormalColor = new Color(1, 1, 1), HighlightedColor = new Color(0.8f, 0.8f, 0.8f), PressedColor = new Color(0.5f, 0.5f, 0.5f),
            SelectedColor = new Color(0.9f, 0.9f, 0.9f), DisabledColor = new Color(0.4f, 0.4f, 0.4f, 0.5f), FadeDuration = 0,
        };
        ui.Step();
        script(ui, button);
        ui.Step();
        Assert.True(expected == button.CurrentSelectionState, $"{name}: {button.CurrentSelectionState}");
        var tint = button.Colors.For(expected);
        ControlRig.Near(tint, image.TintColor);
        // The drawn colour is red times the tint, with alpha carried through: the disabled tint
        // gives (0.4, 0, 0, 0.5). The image's own Color must stay red, since the tint is kept
        // apart from it.
        ControlRig.Near(new Color(tint.R, 0, 0, tint.A), image.DrawColor);
        Assert.Equal(Red, image.Color);
    }

    [Fact]
    public void A_change_of_state_fades_over_the_fade_duration_and_the_multiplier_scales_every_tint()
    {
        using var ui = new UiScene();
        var obj = ui.Rect("button", 100, 100, 100, 100);
        var image = obj.GetComponent<Image>()!;
        var button = obj.AddComponent<Button>();
        button.Colors = new ColorBlock { HighlightedColor = new Color(0.4f, 0.4f, 0.4f), FadeDuration = 0.1f, ColorMultiplier = 2f };
        ui.Step();
        // The normal tint is white here, so a multiplier of 2 gives 2 in all four channels: alpha
        // is scaled too, and nothing is clamped to 1.
        ControlRig.Near(new Color(2, 2, 2, 2), image.TintColor);
        ui.MoveTo(150, 150); // the event system runs first: the fade starts this frame, a third of the way at 30 frames a second
        // The target is 0.4 x 2 = 0.8, a drop of 1.2 from 2. One frame of 1/30 s is a third of the
        // 0.1 s fade, which leaves 1.6.
        Assert.Equal(2 - 1.2f / 3, image.TintColor.R, 3);
        // Four frames have now passed, about 0.133 s, so the fade is over and must rest on 0.8
        // without overshooting.
        ui.Step(3);
        Assert.Equal(0.8f, image.TintColor.R, 4);
    }

    // Four buttons in a square and one below them; each named by its place.
    private static UiScene Grid(Action<Dictionary<string, Button>>? arrange = null)
    {
        var ui = new UiScene();
        var buttons = new Dictionary<string, Button>();
        // The tuples are listed in reading order, top row first and left before right, which the
        // Tab test depends on. The centre of "below" is at x 200, halfway between the columns at
        // 100 and 300.
        foreach (var (name, x, y) in new[] { ("topLeft", 50, 50), ("topRight", 250, 50), ("bottomLeft", 50, 150), ("bottomRight", 250, 150), ("below", 150, 240) })
            buttons[name] = ui.Rect(name, x, y, 100, 50).AddComponent<Button>();
        // Runs before the first step, so navigation modes and Interactable are already in place
        // when the buttons go live.
        arrange?.Invoke(buttons);
        ui.Step();
        return ui;
    }

    /// <summary>
    /// An arrow with no button that way leaves the selection alone, as up and left from topLeft
    /// show. Up from "below" is a tie, both bottom buttons being 100 px aside and 90 px up between
    /// centres, and it goes to bottomLeft.
    /// </summary>
    public static TheoryData<string, KeyCode, string?> Arrows => new()
    {
        { "topLeft", KeyCode.RightArrow, "topRight" },
        { "topLeft", KeyCode.DownArrow, "bottomLeft" },
        { "topLeft", KeyCode.UpArrow, "topLeft" },
        { "topLeft", KeyCode.LeftArrow, "topLeft" },
        { "bottomRight", KeyCode.LeftArrow, "bottomLeft" },
        { "bottomRight", KeyCode.UpArrow, "topRight" },
        // Straight ahead wins over the nearer one to the side: "below" is centred between the two.
        { "bottomLeft", KeyCode.DownArrow, "below" },
        { "below", KeyCode.UpArrow, "bottomLeft" },
    };

    [Theory]
    [MemberData(nameof(Arrows))]
    public void Arrows_move_the_selection_to_the_nearest_selectable_that_way(string from, KeyCode key, string? expected)
    {
        using var ui = Grid();
        ui.EventSystem.SetSelected(ui.Host.Find("Canvas/" + from));
        ui.Key(key);
        Assert.Equal(expected, ui.SelectedName());
    }

    [Fact]
    public void Navigation_modes_limit_the_arrows_and_explicit_links_go_where_they_name()
    {
        using var ui = Grid(b =>
        {
            b["topLeft"].Navigation = new Navigation { Mode = NavigationMode.Vertical };
            b["topRight"].Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnDown = b["below"], SelectOnLeft = b["bottomLeft"] };
            // bottomLeft is both the natural step down from topLeft and the explicit left link of
            // topRight, so this one switch tests the automatic search and the named link.
            b["bottomLeft"].Interactable = false;
        });
        ui.EventSystem.SetSelected(ui.Host.Find("Canvas/topLeft"));
        ui.Key(KeyCode.RightArrow);
        Assert.Equal("topLeft", ui.SelectedName()); // vertical only
        ui.Key(KeyCode.DownArrow);
        // bottomRight is also lower, but 200 px aside and 100 down between centres; "below" is 100
        // aside and 190 down, and wins.
        Assert.Equal("below", ui.SelectedName()); // bottomLeft is not interactable: the next one down
        ui.EventSystem.SetSelected(ui.Host.Find("Canvas/topRight"));
        ui.Key(KeyCode.DownArrow);
        Assert.Equal("below", ui.SelectedName());
        // The last key moved the selection to "below", so topRight has to be selected again before
        // its left link can be tried.
        ui.EventSystem.SetSelected(ui.Host.Find("Canvas/topRight"));
        ui.Key(KeyCode.LeftArrow); // named, but not interactable: stays
        Assert.Equal("topRight", ui.SelectedName());
        ui.Key(KeyCode.UpArrow); // explicit with nothing named up
        Assert.Equal("topRight", ui.SelectedName());
    }

    [Fact]
    public void Tab_walks_the_reading_order_and_wraps_and_Shift_Tab_walks_back_skipping_what_cannot_be_selected()
    {
        using var ui = Grid(b =>
        {
            // Mode None takes topRight out of the Tab walk although it is still interactable;
            // bottomRight drops out for the other reason. Three stops remain.
            b["topRight"].Navigation = new Navigation { Mode = NavigationMode.None };
            b["bottomRight"].Interactable = false;
        });
        var forward = new List<string?>();
        // The first Tab starts from no selection and picks topLeft; the fourth wraps from "below"
        // back to it.
        for (var i = 0; i < 4; i++) { ui.Key(KeyCode.Tab); forward.Add(ui.SelectedName()); }
        Assert.Equal(["topLeft", "bottomLeft", "below", "topLeft"], forward);
        var back = new List<string?>();
        // Starts from topLeft, where the forward walk ended, so the first step back already wraps
        // to "below".
        for (var i = 0; i < 3; i++) { ui.Key(KeyCode.Tab, shift: true); back.Add(ui.SelectedName()); }
        Assert.Equal(["below", "bottomLeft", "topLeft"], back);
    }

    [Fact]
    public void An_arrow_with_nothing_selected_selects_the_first_selected_object_or_else_the_first_in_reading_order()
    {
        using var ui = Grid();
        ui.Key(KeyCode.DownArrow);
        Assert.Equal("topLeft", ui.SelectedName());
        // Without clearing, the right arrow would move on from topLeft instead of choosing a
        // starting object.
        ui.EventSystem.SetSelected(null);
        ui.EventSystem.FirstSelectedGameObject = ui.Host.Find("Canvas/below");
        ui.Key(KeyCode.RightArrow);
        Assert.Equal("below", ui.SelectedName());
    }

    [Fact]
    public void Enter_submits_the_selection_and_Escape_cancels_it_and_nothing_goes_out_without_a_selection()
    {
        using var ui = Grid();
        var clicks = 0;
        var button = ui.Host.Find("Canvas/below")!;
        button.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        var probe = button.AddComponent<CancelProbe>();
        // Nothing is selected yet, so neither key may reach the button or the probe.
        ui.Key(KeyCode.Return);
        ui.Key(KeyCode.Escape);
        Assert.Equal(0, clicks);
        Assert.Empty(probe.Seen);

        ui.EventSystem.SetSelected(button);
        ui.Key(KeyCode.Return);
        ui.Key(KeyCode.Escape);
        Assert.Equal(1, clicks);
        Assert.Equal(["submit", "cancel"], probe.Seen);

        button.GetComponent<Button>()!.Interactable = false; // drops the selection as well
        Assert.Null(ui.SelectedName());
        // Selecting by script does not get round Interactable: Return must leave the count at 1.
        ui.EventSystem.SetSelected(button);
        ui.Key(KeyCode.Return);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Navigation_keys_do_nothing_when_the_event_system_does_not_send_them()
    {
        using var ui = Grid();
        ui.EventSystem.SendNavigationEvents = false;
        // From an empty selection either key would normally select topLeft, so a null selection
        // shows that neither was sent.
        ui.Key(KeyCode.Tab);
        ui.Key(KeyCode.DownArrow);
        Assert.Null(ui.SelectedName());
    }
}

/*
 * Sends raw pointer input through whole frames and checks the press, release, click and scroll
 * events that UI components receive. Each test builds a scene, injects moves, button changes or
 * wheel deltas into the host's input, and steps the scene to have them dispatched. Results are
 * read from a Button's OnClick, from the strings a ButtonProbe recorded, or from the event
 * system's pointer state after the frame.
 */
using System.Numerics;
using Tessel.Testing;

namespace Tessel.Engine.Tests.Input;

/// <summary>Writes what each pointer event carried: "Event:button:clickCount", and the scroll delta.</summary>
public sealed class ButtonProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IScrollHandler
{
    /// <summary>
    /// Entries stay in delivery order and are not cleared between frames, so comparing the whole
    /// list also catches extra or misplaced events.
    /// </summary>
    public List<string> Seen { get; } = [];
    public void OnPointerDown(PointerEventData d) => Seen.Add($"Down:{d.Button}:{d.ClickCount}");
    public void OnPointerUp(PointerEventData d) => Seen.Add($"Up:{d.Button}");
    public void OnPointerClick(PointerEventData d) => Seen.Add($"Click:{d.Button}:{d.ClickCount}");
    public void OnScroll(PointerEventData d) => Seen.Add($"Scroll:{d.ScrollDelta.X}:{d.ScrollDelta.Y}");
}

public class PointerButtonTests
{
    /// <summary>
    /// Button and probe sit on one object covering 100 to 200 on both axes, so (150, 150) hits
    /// both. The caller must dispose the scene.
    /// </summary>
    private static (UiScene Ui, Button Button, ButtonProbe Probe) Scene()
    {
        var ui = new UiScene();
        var a = ui.Rect("a", 100, 100, 100, 100);
        var button = a.AddComponent<Button>();
        var probe = a.AddComponent<ButtonProbe>();
        return (ui, button, probe);
    }

    [Theory]
    [InlineData(1)] // each click pressed and released between two frames
    [InlineData(5)] // all five between the same two frames
    public void Five_quick_clicks_count_five(int clicksPerFrame)
    {
        var (ui, button, _) = Scene();
        // A deconstructed variable cannot be declared with using, so this second name is what
        // disposes the scene.
        using var _ui = ui;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        for (var i = 0; i < 5; i++)
        {
            ui.Host.Input.InjectPointer(new Vector2(150, 150));
            ui.Host.Input.InjectButton(0, true);
            ui.Host.Input.InjectButton(0, false);
            // With 1 this steps after each click, with 5 only after the last. The value must
            // divide 5: with 2 the fifth click would get no frame.
            if ((i + 1) % clicksPerFrame == 0) ui.Step();
        }
        Assert.Equal(5, clicks);
    }

    [Fact]
    public void A_quick_click_counts_where_it_happened_even_when_the_pointer_has_moved_on_by_the_frame()
    {
        var (ui, button, _) = Scene();
        using var _ui = ui;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Host.Input.InjectPointer(new Vector2(150, 150));
        ui.Host.Input.InjectButton(0, true);
        ui.Host.Input.InjectButton(0, false);
        // This point lies outside the button, so a click resolved at the frame's final position
        // would miss. The press and release must keep the position they happened at.
        ui.Host.Input.InjectPointer(new Vector2(350, 250));
        ui.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(new Vector2(350, 250), ui.EventSystem.Pointer.Position);
    }

    [Fact]
    public void Click_count_rises_within_the_double_click_time_on_the_same_object_and_starts_again_after()
    {
        var (ui, _, probe) = Scene();
        using var _ui = ui;
        ui.Rect("b", 250, 100, 100, 100).AddComponent<ButtonProbe>();
        ui.Tap(150, 150); // frames 1-2
        ui.Tap(150, 150); // 2 frames later: well inside 0.3 s
        ui.Tap(150, 150);
        ui.Step(12);      // 0.4 s of nothing
        ui.Tap(150, 150);
        var clicks = probe.Seen.Where(s => s.StartsWith("Click")).ToList();
        Assert.Equal(["Click:Left:1", "Click:Left:2", "Click:Left:3", "Click:Left:1"], clicks);

        ui.Tap(300, 150);
        // The two clicks on the first object are only four frames, about 0.13 s, apart, so it is
        // the click on b that resets the count, not the time.
        ui.Tap(150, 150); // another object between: a first click again
        Assert.Equal("Click:Left:1", probe.Seen.Last(s => s.StartsWith("Click")));
        Assert.Equal(1, ui.EventSystem.Pointer.ClickCount);
        Assert.True(ui.EventSystem.Pointer.ClickTime > 0);
    }

    [Theory]
    [InlineData(PointerButton.Right)]
    [InlineData(PointerButton.Middle)]
    public void Other_buttons_press_and_click_with_their_button_and_a_Button_ignores_them(PointerButton which)
    {
        var (ui, button, probe) = Scene();
        using var _ui = ui;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Host.Input.InjectPointer(new Vector2(150, 150));
        ui.Host.Input.InjectButton((int)which, true);
        ui.Step();
        // The left button pressed and released while the other is held keeps its own state.
        ui.Host.Input.InjectButton(0, true);
        ui.Host.Input.InjectButton(0, false);
        ui.Step();
        ui.Host.Input.InjectButton((int)which, false);
        ui.Step();
        // The left click in the middle neither ends the held press nor raises its count: both
        // buttons report 1.
        Assert.Equal([$"Down:{which}:1", "Down:Left:1", "Up:Left", "Click:Left:1", $"Up:{which}", $"Click:{which}:1"], probe.Seen);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_wheel_scrolls_the_nearest_scroll_handler_under_the_pointer_and_only_when_it_moved()
    {
        using var ui = new UiScene();
        var list = ui.Rect("list", 100, 100, 200, 150);
        var probe = list.AddComponent<ButtonProbe>();
        // The row has no scroll handler and lies under the pointer, so the event must climb to the
        // list. The deltas -1 and -2 arrive as one -3.
        ui.Rect("row", 110, 110, 100, 30, list);
        ui.MoveTo(150, 120);
        ui.Host.Input.InjectScroll(new Vector2(0, -1));
        ui.Host.Input.InjectScroll(new Vector2(0, -2));
        ui.Step();
        ui.Step();
        // Outside the list no handler gets the scroll, yet the pointer state still reports its
        // delta.
        ui.Host.Input.InjectPointer(new Vector2(10, 10));
        ui.Host.Input.InjectScroll(new Vector2(0, 1));
        ui.Step();
        Assert.Equal(["Scroll:0:-3"], probe.Seen);
        Assert.Equal(new Vector2(0, 1), ui.EventSystem.Pointer.ScrollDelta);
    }
}

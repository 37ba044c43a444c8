/*
 * Checks how a slider turns pointer positions, arrow keys and script assignments into a value, and
 * how its fill and handle follow. Make builds the slider with a 200 px track lying or standing by
 * direction, so 2 px of travel is a hundredth of the range. Tests that send input step the scene
 * once beforehand; those that only assign values read them back without a frame. Listeners are
 * attached after the setup, so the recorded events come from the input alone.
 */
using System.Numerics;
using Tessel.Testing;

namespace Tessel.Engine.Tests.UI.Controls;

public class SliderTests
{
    // Horizontal sliders lie over x 100..300 at y 100..120; vertical ones over y 50..250 at x 100..120.
    private static Slider Make(UiScene ui, ControlDirection d) =>
        d is ControlDirection.LeftToRight or ControlDirection.RightToLeft
            ? ControlRig.Slider(ui, 100, 100, 200, 20, d)
            : ControlRig.Slider(ui, 100, 50, 20, 200, d);

    /// <summary>
    /// The expected value is the distance from the direction's start divided by 200, held to 0..1.
    /// A tap at x 150 gives 50/200 = 0.25 from the left and 0.75 from the right; y 100 is 150 px
    /// above the bottom at 250, so 0.75 going up and 0.25 going down.
    /// </summary>
    public static TheoryData<string, ControlDirection, Action<UiScene>, float> Drags => new()
    {
        { "a press on the track jumps there", ControlDirection.LeftToRight, ui => ui.Tap(150, 110), 0.25f },
        { "dragged to the right end", ControlDirection.LeftToRight, ui => ui.Drag(150, 110, 300, 110, 3), 1f },
        { "dragged past the right end", ControlDirection.LeftToRight, ui => ui.Drag(150, 110, 390, 110, 3), 1f },
        { "dragged past the left end", ControlDirection.LeftToRight, ui => ui.Drag(250, 110, 10, 110, 3), 0f },
        { "dragged out of the slider sideways keeps following x", ControlDirection.LeftToRight, ui => ui.Drag(150, 110, 250, 280, 3), 0.75f },
        { "right to left", ControlDirection.RightToLeft, ui => ui.Tap(150, 110), 0.75f },
        { "right to left past its start", ControlDirection.RightToLeft, ui => ui.Drag(150, 110, 390, 110, 2), 0f },
        { "bottom to top", ControlDirection.BottomToTop, ui => ui.Tap(110, 100), 0.75f },
        { "bottom to top past its top", ControlDirection.BottomToTop, ui => ui.Drag(110, 100, 110, 0, 2), 1f },
        { "top to bottom", ControlDirection.TopToBottom, ui => ui.Tap(110, 100), 0.25f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Pointer_presses_and_drags_set_the_value_along_the_direction(string name, ControlDirection direction, Action<UiScene> script, float expected)
    {
        using var ui = new UiScene();
        var slider = Make(ui, direction);
        ui.Step();
        script(ui);
        Assert.True(MathF.Abs(expected - slider.Value) < 1e-4f, $"{name}: {slider.Value}");
    }

    [Fact]
    public void A_press_on_the_handle_keeps_it_where_it_was_taken_and_the_fill_and_handle_follow_the_value()
    {
        using var ui = new UiScene();
        var slider = Make(ui, ControlDirection.LeftToRight);
        slider.Value = 0.5f; // the handle spans x 190..210
        ui.Step();
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        // The press lands 5 px right of the handle's centre at 200. Taken as a track position it
        // would give 0.525, so an unchanged 0.5 shows that the grab offset is kept.
        ui.Press(205, 110);
        Assert.Equal(0.5f, slider.Value);
        // Less the 5 px offset the centre goes to 250, and 150/200 = 0.75.
        ui.MoveTo(255, 110);
        ui.Release(255, 110);
        Assert.Equal(0.75f, slider.Value, 4);
        // One event in all: the press changed nothing, and the release came at the spot the move
        // had already reached.
        Assert.Equal([0.75f], seen.Select(v => MathF.Round(v, 4)));
        // The fill stretches from the start to the value, while the handle has both x anchors on
        // the value, so it moves without changing its anchored width.
        Assert.Equal(new Vector2(0, 0), slider.FillRect!.AnchorMin);
        Assert.Equal(0.75f, slider.FillRect.AnchorMax.X, 4);
        Assert.Equal(0.75f, slider.HandleRect!.AnchorMin.X, 4);
        Assert.Equal(0.75f, slider.HandleRect.AnchorMax.X, 4);

        // Turned upright, the fill spans the whole width again and 3/4 of the height.
        slider.Direction = ControlDirection.BottomToTop;
        // No step comes between, so changing Direction must lay the fill out again at once and
        // give its x anchors back the full 0..1.
        Assert.Equal(Vector2.Zero, slider.FillRect.AnchorMin);
        Assert.Equal(new Vector2(1, 0.75f), slider.FillRect.AnchorMax);
    }

    /// <summary>
    /// Whole numbers are rounded and still held to the limits, so 12 reads 10. NaN as a value falls
    /// to the minimum. In the last row both limits are refused, so 2 is clamped to the 1 that was
    /// there before.
    /// </summary>
    public static TheoryData<float, float, bool, float, float> Values => new()
    {
        // min, max, whole numbers, value set, value read
        { 0, 10, true, 3.4f, 3 },
        { 0, 10, true, 3.5f, 4 },
        { 0, 10, true, 12, 10 },
        { 0, 10, false, -1, 0 },
        { 5, 15, false, float.NaN, 5 },
        { -1, 1, false, 0.25f, 0.25f },
        { 10, 0, false, 4, 4 }, // reversed limits still clamp into the range between them
        { float.NaN, float.PositiveInfinity, false, 2, 1 }, // limits that are not numbers are ignored: 0..1 stays
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_clamp_to_the_range_and_snap_to_whole_numbers(float min, float max, bool whole, float set, float expected)
    {
        using var ui = new UiScene();
        var slider = Make(ui, ControlDirection.LeftToRight);
        // Limits go in one at a time: with a minimum of 5 the maximum is still 1 until the next
        // line, so the setters have to bear a range that is reversed for a moment.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void A_drag_on_a_whole_number_slider_snaps_to_the_nearest_whole_number()
    {
        using var ui = new UiScene();
        var slider = Make(ui, ControlDirection.LeftToRight);
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        ui.Step();
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        // At 20 px per whole number, the press at 163 rounds to 3, the move to 167 stays on 3 and
        // raises nothing, and 171 rounds to 4. That makes two events for three positions.
        ui.Drag(163, 110, 171, 110, 2); // 3.15, 3.35, 3.55
        Assert.Equal(4f, slider.Value);
        Assert.Equal([3f, 4f], seen);
    }

    /// <summary>
    /// A step is a tenth of the range, or 1 on the whole-number slider from 0 to 10, where 5
    /// becomes 6. The arrow says which way the handle moves, so the right arrow lowers a
    /// right-to-left slider.
    /// </summary>
    public static TheoryData<ControlDirection, bool, KeyCode, float> Keys => new()
    {
        { ControlDirection.LeftToRight, false, KeyCode.RightArrow, 0.6f },
        { ControlDirection.LeftToRight, false, KeyCode.LeftArrow, 0.4f },
        { ControlDirection.RightToLeft, false, KeyCode.RightArrow, 0.4f },
        { ControlDirection.LeftToRight, true, KeyCode.RightArrow, 0.6f },
        { ControlDirection.BottomToTop, false, KeyCode.UpArrow, 0.6f },
        { ControlDirection.TopToBottom, false, KeyCode.UpArrow, 0.4f },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Arrows_along_a_selected_slider_step_its_value(ControlDirection direction, bool whole, KeyCode key, float expectedNormalized)
    {
        using var ui = new UiScene();
        var slider = Make(ui, direction);
        slider.MaxValue = whole ? 10 : 1;
        slider.WholeNumbers = whole;
        // Has to follow the range: half of 0..10 is 5, whereas 0.5 set on 0..1 would not be the
        // middle once the maximum grew.
        slider.NormalizedValue = 0.5f;
        ui.Step();
        ui.EventSystem.SetSelected(slider.GameObject);
        ui.Key(key);
        Assert.Equal(expectedNormalized, slider.NormalizedValue, 4);
        Assert.Equal("slider", ui.SelectedName());
    }

    [Fact]
    public void An_arrow_across_a_slider_moves_the_selection_and_a_slider_that_is_not_interactable_refuses_drags()
    {
        using var ui = new UiScene();
        var slider = Make(ui, ControlDirection.LeftToRight);
        // Lies at y 20..60, straight above the slider, so the up arrow has somewhere to go.
        ui.Rect("above", 100, 20, 200, 40).AddComponent<Button>();
        ui.Step();
        ui.EventSystem.SetSelected(slider.GameObject);
        ui.Key(KeyCode.UpArrow);
        Assert.Equal("above", ui.SelectedName());
        Assert.Equal(0f, slider.Value);

        slider.Interactable = false;
        // On an interactable slider this drag would end at 0.75.
        ui.Drag(150, 110, 250, 110, 2);
        Assert.Equal(0f, slider.Value);
    }
}

/*
 * Drives a ScrollRect through simulated drags and wheel input and checks where its content ends
 * up. View builds the scene and steps it once; the tests then inject input, step further and read
 * the normalised position. That position is the scrolled distance divided by the hidden size, with
 * 0 at the left and 1 at the top. Each test disposes the scene it was given.
 */
using System.Numerics;
using Tessel.Testing;

namespace Tessel.Engine.Tests;

public class ScrollViewTests
{
    // A 200x100 view at (100, 100) onto content of the given size, from the content's top left.
    private static (UiScene ui, ScrollRect view, RectTransform content) View(float width, float height, bool horizontal, bool vertical, bool inertia)
    {
        // The content is a child of the view and starts at the same corner, so both axes begin at
        // their left and top edges. It is larger than the 200x100 view by the amount that can be
        // scrolled.
        var ui = new UiScene();
        var view = ui.Rect("view", 100, 100, 200, 100);
        view.AddComponent<Mask>();
        var content = ui.Rect("content", 100, 100, width, height, view);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.RectTransform;
        scroll.Horizontal = horizontal;
        scroll.Vertical = vertical;
        scroll.Inertia = inertia;
        ui.Step();
        return (ui, scroll, content.RectTransform!);
    }

    // A strip of 600x100: 400 px of it are hidden.
    private static (UiScene ui, ScrollRect view, RectTransform content) Strip(bool inertia) => View(600, 100, true, false, inertia);

    [Fact]
    public void Dragging_moves_the_content_within_the_edges_and_the_normalised_position_follows()
    {
        var (ui, view, content) = Strip(inertia: false);
        using var _ = ui;
        Assert.Equal(0f, view.HorizontalNormalizedPosition);
        // The pointer goes 100 px left and the content follows it: 100 of 400 hidden pixels is
        // 0.25.
        ui.Drag(250, 150, 150, 150, 4);
        Assert.Equal(0.25f, view.HorizontalNormalizedPosition, 4);
        ui.Step(10);
        Assert.Equal(0.25f, view.HorizontalNormalizedPosition, 4); // no inertia: it stays

        // Another 180 px adds 0.45 and gives 0.7. The same distance once more would reach 1.15,
        // which the edge cuts to 1.
        ui.Drag(290, 150, 110, 170, 4);           // vertical movement is ignored
        Assert.Equal(0.7f, view.HorizontalNormalizedPosition, 4);
        Assert.Equal(0f, content.AnchoredPosition.Y);
        ui.Drag(290, 150, 110, 150, 4);           // past the right end: held at 1
        Assert.Equal(1f, view.HorizontalNormalizedPosition, 4);

        view.HorizontalNormalizedPosition = 0.5f;
        // Scrolling right moves the content left, hence the sign: 0.5 * 400 = 200 units towards
        // negative x.
        Assert.Equal(-200f, content.AnchoredPosition.X, 3);
        view.HorizontalNormalizedPosition = 3f;
        Assert.Equal(1f, view.HorizontalNormalizedPosition, 4);
    }

    [Fact]
    public void With_inertia_the_content_glides_on_after_the_release_and_slows_to_a_stop()
    {
        var (ui, view, _) = Strip(inertia: true);
        using var _ = ui;
        var changes = new List<float>();
        view.OnValueChanged.AddListener(v => changes.Add(v.X));
        // A drag of 50 px uses an eighth of the range, which leaves 350 px for the content to
        // glide into.
        ui.Drag(250, 150, 200, 150, 2);
        var atRelease = view.HorizontalNormalizedPosition;
        ui.Step(5);
        var later = view.HorizontalNormalizedPosition;
        Assert.True(later > atRelease, $"{later} after {atRelease}");
        ui.Step(120);
        var stopped = view.HorizontalNormalizedPosition;
        ui.Step(5);
        // Compared without a tolerance: at rest, five further steps must not move the content at
        // all.
        Assert.Equal(stopped, view.HorizontalNormalizedPosition);
        Assert.Equal(Vector2.Zero, view.Velocity);
        Assert.True(changes.Count > 5);
    }

    /// <summary>
    /// One unit of wheel is 50 units of content. Two frames down scroll 100 of the 300 hidden, so y
    /// falls from 1 to 1 - 100 / 300; twelve would be 600 and stop at 0. On a view with a single
    /// axis the larger wheel component drives it, so three frames of (1, 0) move a vertical view by
    /// 150 of 300. An axis that may not scroll keeps its starting value.
    /// </summary>
    public static TheoryData<string, bool, bool, Vector2, int, Vector2> WheelCases => new()
    {
        // name, horizontal, vertical, wheel per frame, frames, normalised position after (starts at 0, 1: left, top)
        { "wheel down scrolls a vertical view down", false, true, new(0, -1), 2, new(0, 1 - 100 / 300f) },
        { "wheel up at the top stays at the top", false, true, new(0, 1), 3, new(0, 1) },
        { "many notches stop at the bottom edge", false, true, new(0, -1), 12, new(0, 0) },
        { "a sideways wheel scrolls a vertical view when it is the larger movement", false, true, new(1, 0), 3, new(0, 0.5f) },
        { "wheel down scrolls a horizontal view to the right", true, false, new(0, -1), 2, new(100 / 400f, 1) },
        { "wheel right scrolls a horizontal view to the right past its end", true, false, new(2, 0.5f), 6, new(1, 1) },
        { "both axes follow the wheel on each", true, true, new(1, -1), 2, new(100 / 400f, 1 - 100 / 300f) },
        { "a view that scrolls on neither axis stays", false, false, new(1, -1), 2, new(0, 1) },
    };

    // A 600x400 sheet, 50 units a notch: 400 and 300 of it hidden.
    [Theory]
    [MemberData(nameof(WheelCases))]
    public void The_wheel_moves_the_content_by_its_sensitivity_within_the_edges(string name, bool horizontal, bool vertical, Vector2 wheel, int frames, Vector2 expected)
    {
        // Inertia is on, yet the expected values are plain multiples of the notch: the wheel must
        // not add a glide between frames.
        var (ui, scroll, _) = View(600, 400, horizontal, vertical, inertia: true);
        using var _ = ui;
        scroll.ScrollSensitivity = 50;
        ui.MoveTo(150, 150); // over the content: the wheel reaches the view through its parent
        for (var i = 0; i < frames; i++)
        {
            ui.Host.Input.InjectScroll(wheel);
            ui.Step();
        }
        // One distance covers both axes, so drift on the axis that should stand still fails the
        // row as well.
        Assert.True(Vector2.Distance(expected, scroll.NormalizedPosition) < 1e-3f, $"{name}: {scroll.NormalizedPosition}");
    }
}

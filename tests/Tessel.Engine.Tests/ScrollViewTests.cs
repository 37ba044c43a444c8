/*
 * Drives a horizontal ScrollRect with simulated drags and checks where its content ends up, with
 * and without inertia. Strip builds the same view for both tests, and UiScene supplies the pointer
 * movement and the frames. The expected positions rest on 400 px of hidden content: the normalised
 * position is the distance scrolled divided by 400, and it grows as the content moves left.
 */
using System.Numerics;
using Tessel.Testing;

namespace Tessel.Engine.Tests;

public class ScrollViewTests
{
    // A 200x100 view at (100, 100) onto a strip of 600x100: 400 px of it are hidden.
    private static (UiScene ui, ScrollRect view, RectTransform content) Strip(bool inertia)
    {
        var ui = new UiScene();
        var view = ui.Rect("view", 100, 100, 200, 100);
        view.AddComponent<Mask>();
        var content = ui.Rect("content", 100, 100, 600, 100, view);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.RectTransform;
        scroll.Vertical = false;
        scroll.Inertia = inertia;
        ui.Step();
        return (ui, scroll, content.RectTransform!);
    }

    [Fact]
    public void Dragging_moves_the_content_within_the_edges_and_the_normalised_position_follows()
    {
        var (ui, view, content) = Strip(inertia: false);
        // Strip hands over a live scene, so the test that receives it has to dispose it.
        using var _ = ui;
        Assert.Equal(0f, view.HorizontalNormalizedPosition);
        ui.Drag(250, 150, 150, 150, 4);
        // The pointer moves 100 px to the left, and 100 / 400 is 0.25.
        Assert.Equal(0.25f, view.HorizontalNormalizedPosition, 4);
        ui.Step(10);
        Assert.Equal(0.25f, view.HorizontalNormalizedPosition, 4); // no inertia: it stays

        ui.Drag(290, 150, 110, 170, 4);           // vertical movement is ignored
        // Another 180 px adds 0.45 to the 0.25 already scrolled; the 20 px of vertical travel
        // leave no trace.
        Assert.Equal(0.7f, view.HorizontalNormalizedPosition, 4);
        Assert.Equal(0f, content.AnchoredPosition.Y);
        ui.Drag(290, 150, 110, 150, 4);           // past the right end: held at 1
        // A further 0.45 would give 1.15, but the content stops at its edge.
        Assert.Equal(1f, view.HorizontalNormalizedPosition, 4);

        view.HorizontalNormalizedPosition = 0.5f;
        // Writing the property moves the content too: half of 400 px, to the left and therefore
        // negative.
        Assert.Equal(-200f, content.AnchoredPosition.X, 3);
        // Assigned values are held to the end of the range just as drags are.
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
        ui.Drag(250, 150, 200, 150, 2);
        // Taken when the drag has ended, so any later movement comes from inertia alone.
        var atRelease = view.HorizontalNormalizedPosition;
        ui.Step(5);
        var later = view.HorizontalNormalizedPosition;
        Assert.True(later > atRelease, $"{later} after {atRelease}");
        ui.Step(120);
        var stopped = view.HorizontalNormalizedPosition;
        ui.Step(5);
        // Compared without a tolerance: the glide must come to a real stop with zero velocity, not
        // creep on by ever smaller amounts.
        Assert.Equal(stopped, view.HorizontalNormalizedPosition);
        Assert.Equal(Vector2.Zero, view.Velocity);
        Assert.True(changes.Count > 5);
    }
}

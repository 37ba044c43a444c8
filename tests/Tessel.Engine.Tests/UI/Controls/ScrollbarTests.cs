using System.Numerics;
using Tessel.Testing;

namespace Tessel.Engine.Tests.UI.Controls;

public class ScrollbarTests
{
    // A bar over x 100..300 at y 260..280; its handle fills the bar's own rectangle along its size.
    private static Scrollbar Bar(UiScene ui, float size = 0.2f, int steps = 0)
    {
        var obj = ui.Rect("bar", 100, 260, 200, 20);
        var bar = obj.AddComponent<Scrollbar>();
        bar.HandleRect = ControlRig.Filling(ui, "Handle", obj);
        bar.Size = size;
        bar.NumberOfSteps = steps;
        return bar;
    }

    public static TheoryData<string, float, int, Action<UiScene>, float> Cases => new()
    {
        // size 0.2: the handle covers 40 px and travels 160; at value 0 it spans x 100..140.
        { "the handle dragged halfway", 0.2f, 0, ui => ui.Drag(120, 270, 200, 270, 2), 0.5f },
        { "the handle dragged past the end", 0.2f, 0, ui => ui.Drag(120, 270, 390, 270, 2), 1f },
        { "a press on the track beside the handle pages by the handle's size", 0.2f, 0, ui => ui.Tap(250, 270), 0.25f },
        { "two pages", 0.2f, 0, ui => { ui.Tap(250, 270); ui.Tap(290, 270); }, 0.5f },
        { "a drag that began on the track only pages", 0.2f, 0, ui => ui.Drag(250, 270, 290, 270, 2), 0.25f },
        { "five steps snap the drag", 0.2f, 5, ui => ui.Drag(120, 270, 190, 270, 2), 0.5f }, // 70/160 = 0.4375
        { "steps snap a page too", 0.5f, 3, ui => ui.Tap(250, 270), 1f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_handle_follows_drags_and_the_track_pages(string name, float size, int steps, Action<UiScene> script, float expected)
    {
        using var ui = new UiScene();
        var bar = Bar(ui, size, steps);
        ui.Step();
        script(ui);
        Assert.True(MathF.Abs(expected - bar.Value) < 1e-4f, $"{name}: {bar.Value}");
        var start = bar.Value * (1 - size);
        Assert.Equal(start, bar.HandleRect!.AnchorMin.X, 4);
        Assert.Equal(start + size, bar.HandleRect.AnchorMax.X, 4);
    }

    [Fact]
    public void Arrows_step_a_selected_bar_by_its_steps_or_a_tenth()
    {
        using var ui = new UiScene();
        var bar = Bar(ui, steps: 5);
        ui.Step();
        ui.EventSystem.SetSelected(bar.GameObject);
        ui.Key(KeyCode.RightArrow);
        Assert.Equal(0.25f, bar.Value);
        bar.NumberOfSteps = 0;
        ui.Key(KeyCode.RightArrow);
        Assert.Equal(0.35f, bar.Value, 4);
        bar.Direction = ControlDirection.RightToLeft;
        ui.Key(KeyCode.RightArrow);
        Assert.Equal(0.25f, bar.Value, 4);
    }

    // A 200 x 100 view at (100, 100) onto content 200 x 400: a quarter shows; a vertical bar beside it.
    private static (UiScene ui, ScrollRect view, Scrollbar bar, RectTransform content) View()
    {
        var ui = new UiScene();
        var view = ui.Rect("view", 100, 100, 200, 100);
        view.AddComponent<Mask>();
        var content = ui.Rect("content", 100, 100, 200, 400, view);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.RectTransform;
        scroll.Horizontal = false;
        scroll.Inertia = false;
        var barObj = ui.Rect("bar", 310, 100, 20, 100);
        var bar = barObj.AddComponent<Scrollbar>();
        bar.Direction = ControlDirection.BottomToTop;
        bar.HandleRect = ControlRig.Filling(ui, "Handle", barObj);
        scroll.VerticalScrollbar = bar;
        ui.Step();
        return (ui, scroll, bar, content.RectTransform!);
    }

    [Fact]
    public void A_scroll_view_sizes_and_moves_its_bar_and_the_bar_scrolls_the_view()
    {
        var (ui, view, bar, content) = View();
        using var _ = ui;
        Assert.Equal(0.25f, bar.Size, 4);
        Assert.Equal(1f, bar.Value, 4); // the content starts at its top

        ui.Drag(200, 190, 200, 90, 2); // content moves up by 100 of its 300 hidden: position 2/3
        Assert.Equal(2f / 3, view.VerticalNormalizedPosition, 3);
        Assert.Equal(2f / 3, bar.Value, 3);

        var barEvents = new List<float>();
        bar.OnValueChanged.AddListener(barEvents.Add);
        bar.OnValueChanged.RemoveAllListeners(); // the link does not hang on the listeners scripts can clear
        bar.Value = 0;
        Assert.Equal(0f, view.VerticalNormalizedPosition, 4);
        Assert.Empty(barEvents);

        // Handle at the bottom spans y 175..200 on screen; dragged to the top, the view goes back up.
        ui.Drag(320, 190, 320, 90, 2);
        Assert.Equal(1f, bar.Value, 4);
        Assert.Equal(1f, view.VerticalNormalizedPosition, 4);

        view.VerticalScrollbar = null;
        bar.Value = 0.5f;
        Assert.Equal(1f, view.VerticalNormalizedPosition, 4);
    }
}

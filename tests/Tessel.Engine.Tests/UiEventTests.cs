/*
 * Checks which object receives each pointer event, in what order, and when a click or a drag is
 * withheld. A test builds a UiScene, adds rects carrying probe components, steps once, and then
 * plays taps, presses, moves or drags. Probes on several objects write into one list, so comparing
 * that list with the expected one covers the order across objects as well as the events
 * themselves. Other tests register listeners on Button and EventTrigger, or ask the event system
 * directly whether a point is over the UI.
 */
using System.Numerics;
using Tessel.Testing;

namespace Tessel.Engine.Tests;

/// <summary>Writes each UI event it receives as "object:Event" into a shared list.</summary>
public sealed class EventProbe : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    /// <summary>
    /// Each probe starts with its own list; a test must assign one list to several probes to see
    /// their events in a single order.
    /// </summary>
    public List<string> Seen { get; set; } = [];
    public bool Drags { get; set; } = true;
    private void Add(string e) => Seen.Add($"{Name}:{e}");
    public void OnPointerEnter(PointerEventData d) => Add("Enter");
    public void OnPointerExit(PointerEventData d) => Add("Exit");
    public void OnPointerDown(PointerEventData d) => Add("Down");
    public void OnPointerUp(PointerEventData d) => Add("Up");
    public void OnPointerClick(PointerEventData d) => Add("Click");
    public void OnInitializePotentialDrag(PointerEventData d) => Add("InitDrag");
    public void OnBeginDrag(PointerEventData d) => Add("BeginDrag");
    public void OnDrag(PointerEventData d) => Add("Drag");
    public void OnEndDrag(PointerEventData d) => Add("EndDrag");
    public void OnDrop(PointerEventData d) => Add("Drop");
}

/// <summary>Handles only press and click, so drags go to whoever handles them further up.</summary>
public sealed class ClickProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> Seen { get; set; } = [];
    public void OnPointerDown(PointerEventData d) => Seen.Add($"{Name}:Down");
    public void OnPointerUp(PointerEventData d) => Seen.Add($"{Name}:Up");
    public void OnPointerClick(PointerEventData d) => Seen.Add($"{Name}:Click");
}

/// <summary>
/// Turns hits away by screen position, so one object can take the pointer on its right side and let
/// it through on its left.
/// </summary>
public sealed class RejectLeftHalf : Component, ICanvasRaycastFilter
{
    /// <summary>
    /// 150 is the middle of the "cover" rect, which spans X 100 to 200. It is a screen coordinate,
    /// not relative to the object, so moving that rect means changing this number: 120 is refused,
    /// 150 and 180 are accepted.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => screenPoint.X >= 150;
}

public class UiEventTests
{
    /// <summary>
    /// Rows run against "a" (X 100 to 200) and "b" (X 300 to 380), both Y 100 to 200; (10, 290)
    /// hits neither. The drag goes from 150 to 350 in 4 steps of 50 px. At 200 the pointer is
    /// already off "a", so Exit comes before BeginDrag and the first Drag; 250 gives the second
    /// Drag; 300 is already on "b", so its Enter precedes the third; 350 gives the last. A left
    /// edge therefore counts as inside and a right edge as outside.
    /// </summary>
    public static TheoryData<string, Action<UiScene>, string[]> PointerScripts => new()
    {
        { "tap", ui => ui.Tap(150, 150), ["a:Enter", "a:Down", "a:InitDrag", "a:Up", "a:Click"] },
        { "press on a, release on b: no click", ui => { ui.Press(150, 150); ui.Release(350, 150); },
            ["a:Enter", "a:Down", "a:InitDrag", "a:Up", "a:Exit", "b:Enter"] },
        // Moving 6 px stays under the 10 px threshold: still a click.
        { "small move is a click", ui => { ui.Press(150, 150); ui.MoveTo(156, 150); ui.Release(156, 150); },
            ["a:Enter", "a:Down", "a:InitDrag", "a:Up", "a:Click"] },
        { "drag over the threshold: no click, drop on the target", ui => ui.Drag(150, 150, 350, 150, 4),
            ["a:Enter", "a:Down", "a:InitDrag", "a:Exit", "a:BeginDrag", "a:Drag", "a:Drag", "b:Enter", "a:Drag", "a:Drag", "a:Up", "b:Drop", "a:EndDrag"] },
        { "off the UI nothing happens", ui => ui.Tap(10, 290), [] },
        { "hover only", ui => { ui.MoveTo(150, 150); ui.MoveTo(350, 150); ui.MoveTo(10, 290); },
            ["a:Enter", "a:Exit", "b:Enter", "b:Exit"] },
    };

    [Theory]
    [MemberData(nameof(PointerScripts))]
    public void Pointer_events_follow_press_hold_drag_and_release(string name, Action<UiScene> script, string[] expected)
    {
        using var ui = new UiScene();
        var log = new List<string>();
        ui.Rect("a", 100, 100, 100, 100).AddComponent<EventProbe>().Seen = log;
        ui.Rect("b", 300, 100, 80, 100).AddComponent<EventProbe>().Seen = log;
        ui.Step();
        script(ui);
        // The whole log is compared, so an extra event fails like an absent one; the message names
        // the row and prints what really arrived.
        Assert.True(expected.SequenceEqual(log), $"{name}: {string.Join(", ", log)}");
    }

    [Fact]
    public void A_press_on_a_child_reaches_the_nearest_handler_up_the_parents_and_a_drag_takes_the_press_over()
    {
        using var ui = new UiScene();
        var log = new List<string>();
        var list = ui.Rect("list", 0, 0, 400, 300);
        list.AddComponent<EventProbe>().Seen = log;
        var item = ui.Rect("item", 100, 100, 100, 50, list);
        item.AddComponent<ClickProbe>().Seen = log;
        ui.Rect("label", 110, 110, 50, 20, item); // no handlers: events go to "item"
        ui.Step();
        // The point lies inside all three rects. Neither the label nor the item handles enter or
        // drag events, so those climb to the list, while press, release and click stop at the
        // item.
        ui.Tap(120, 115);
        Assert.Equal(["list:Enter", "item:Down", "list:InitDrag", "item:Up", "item:Click"], log);

        // Only the log is reset. The pointer still rests over the list from the tap, which is why
        // no second "list:Enter" is expected below.
        log.Clear();
        // Two steps of 42.5 px, each well over the drag threshold. The end point is outside the
        // item, whose Y range stops at 150, but inside the list, so the list is also the drop
        // target.
        ui.Drag(120, 115, 120, 200, 2);
        // The list drags; the item hears its release when the drag begins and no click.
        Assert.Equal(["item:Down", "list:InitDrag", "list:BeginDrag", "item:Up", "list:Drag", "list:Drag", "list:Drop", "list:EndDrag"], log);
    }

    [Fact]
    public void Graphics_that_are_no_raycast_targets_masks_and_filters_let_the_pointer_through()
    {
        using var ui = new UiScene();
        var log = new List<string>();
        var below = ui.Rect("below", 100, 100, 100, 100);
        below.AddComponent<ClickProbe>().Seen = log;
        // Same rectangle as "below" but added later, so it lies in front and takes the hit first.
        var cover = ui.Rect("cover", 100, 100, 100, 100);
        cover.AddComponent<ClickProbe>().Seen = log;
        ui.Step();
        ui.Tap(150, 150);
        Assert.Equal(["cover:Down", "cover:Up", "cover:Click"], log);

        log.Clear();
        cover.GetComponent<Image>()!.RaycastTarget = false;
        ui.Tap(150, 150);
        Assert.Equal(["below:Down", "below:Up", "below:Click"], log);

        log.Clear();
        cover.GetComponent<Image>()!.RaycastTarget = true;
        cover.AddComponent<RejectLeftHalf>();
        // The filter refuses X 120, so this tap falls through to "below"; the next one at 180
        // passes it and stays on "cover".
        ui.Tap(120, 150);
        ui.Tap(180, 150);
        Assert.Equal(["below:Down", "below:Up", "below:Click", "cover:Down", "cover:Up", "cover:Click"], log);

        // A mask clips its children's hits to its own rectangle.
        log.Clear();
        var window = ui.Rect("window", 0, 0, 50, 50);
        window.AddComponent<Mask>();
        ui.Rect("wide", 0, 0, 400, 300, window).AddComponent<ClickProbe>().Seen = log;
        // This point is inside "wide" but outside its 50x50 masked parent, and also clear of the
        // two earlier rects, so it logs nothing. Only the tap at (20, 20) counts.
        ui.Tap(300, 250);
        ui.Tap(20, 20);
        Assert.Equal(["wide:Down", "wide:Up", "wide:Click"], log);
    }

    /// <summary>
    /// Unturned, the right edge is at 250, so 255 misses. Turned, 265 is 65 px from the centre and
    /// still within the 70.7 px corner, while (245, 105) lies 63.6 px out along a diagonal, where
    /// the side is only 50 px away. Scale 2 moves the edge to 300 and scale 0.5 to 225, which
    /// decides 290 and 230.
    /// </summary>
    [Theory]
    // A 100x100 square centred at (200, 150), turned 45 degrees: its corners reach 70.7 px out along the axes.
    [InlineData(0f, 1f, 255, 150, false)]
    [InlineData(45f, 1f, 265, 150, true)]
    [InlineData(45f, 1f, 245, 105, false)]
    [InlineData(0f, 2f, 290, 150, true)]
    [InlineData(0f, 0.5f, 230, 150, false)]
    public void Raycasts_see_the_rectangle_after_scale_and_rotation(float degrees, float scale, float x, float y, bool hit)
    {
        using var ui = new UiScene();
        var sq = ui.Rect("sq", 150, 100, 100, 100);
        sq.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        // The anchored position places the pivot, so moving the pivot to the middle would shift
        // the square. Adding half its size puts the centre back at (200, 150), the point that
        // rotation and scale work around.
        sq.RectTransform.AnchoredPosition += new Vector2(50, 50);
        sq.Transform.LocalRotation = degrees;
        sq.Transform.LocalScale = new Vector3(scale, scale, 1);
        ui.Step();
        Assert.Equal(hit, ui.EventSystem.IsPointerOverUI(new Vector2(x, y)));
    }

    [Fact]
    public void Buttons_click_once_per_tap_and_not_when_not_interactable_and_triggers_run_their_entries_in_order()
    {
        using var ui = new UiScene();
        var obj = ui.Rect("button", 100, 100, 100, 100);
        var button = obj.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var trigger = obj.AddComponent<EventTrigger>();
        var seen = new List<string>();
        // The press entry sits between the two click entries on purpose: the result "d", "c1",
        // "c2" shows that the event type decides first and list order only ranks entries of the
        // same type.
        foreach (var (type, tag) in new[] { (EventTriggerType.PointerClick, "c1"), (EventTriggerType.PointerDown, "d"), (EventTriggerType.PointerClick, "c2") })
        {
            var entry = new EventTriggerEntry { EventID = type };
            // The tag is a fresh variable in each pass of the loop, so every listener keeps its
            // own.
            entry.Callback.AddListener(_ => seen.Add(tag));
            trigger.Triggers.Add(entry);
        }
        ui.Step();
        ui.Tap(150, 150);
        ui.Tap(150, 150);
        Assert.True(clicks == 2, string.Join(",", seen));
        Assert.Equal(["d", "c1", "c2", "d", "c1", "c2"], seen);
        Assert.Equal(2, ui.EventSystem.Pointer.ClickCount); // two taps within the double-click time

        button.Interactable = false;
        ui.Tap(150, 150);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Pointer_data_carries_press_position_delta_and_dragged_object()
    {
        using var ui = new UiScene();
        var seen = new List<(Vector2 press, Vector2 pos, Vector2 delta, bool dragging)>();
        var obj = ui.Rect("a", 0, 0, 400, 300);
        var trigger = obj.AddComponent<EventTrigger>();
        var entry = new EventTriggerEntry { EventID = EventTriggerType.Drag };
        // The values are read while the event is being handled, so each tuple holds the state of
        // its own drag step. The dragged object is checked here as well; the list comparison below
        // proves that this callback ran.
        entry.Callback.AddListener(d => { var p = (PointerEventData)d; seen.Add((p.PressPosition, p.Position, p.Delta, p.Dragging)); Assert.Equal(obj, p.PointerDrag); });
        trigger.Triggers.Add(entry);
        ui.Step();
        ui.Drag(100, 100, 140, 100, 2);
        // 40 px in 2 steps gives positions 120 and 140. Delta is the 20 px since the previous
        // step, not the distance from the press, which stays at 100.
        Assert.Equal([(new Vector2(100, 100), new Vector2(120, 100), new Vector2(20, 0), true), (new Vector2(100, 100), new Vector2(140, 100), new Vector2(20, 0), true)], seen);
    }

    [Fact]
    public void A_handler_destroyed_while_pressed_gets_nothing_more()
    {
        using var ui = new UiScene();
        var log = new List<string>();
        var a = ui.Rect("a", 100, 100, 100, 100);
        a.AddComponent<EventProbe>().Seen = log;
        ui.Step();
        ui.Press(150, 150);
        // Destroyed between press and release. The following move of 40 px would otherwise begin a
        // drag, and the release would bring an Up, so a log that ends at InitDrag shows that both
        // were dropped.
        GameObject.Destroy(a);
        ui.MoveTo(190, 150);
        ui.Release(190, 150);
        Assert.Equal(["a:Enter", "a:Down", "a:InitDrag"], log);
    }
}

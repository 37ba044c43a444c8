using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// The pointer side: every button change of the frame is handled in the order it happened, at the
/// position it happened, so a press and release between two frames still clicks and several quick
/// clicks stay several. Each button has its own press, click and drag state; enter and exit follow
/// the pointer once, on the left button's data.
/// </summary>
public sealed partial class EventSystem
{
    private readonly PointerEventData?[] pointers = new PointerEventData?[InputState.ButtonCount];
    private readonly GameObject?[] lastPress = new GameObject?[InputState.ButtonCount];

    /// <summary>The pointer's state for one button, as of this frame's processing.</summary>
    public PointerEventData PointerFor(PointerButton button)
    {
        var i = (int)button;
        return pointers[i] ??= new PointerEventData(this) { Button = button };
    }

    private void ProcessPointer()
    {
        var input = Host.Input;
        for (var b = 0; b < pointers.Length; b++) PointerFor((PointerButton)b).Reset();

        var edges = input.ButtonEdges;
        for (var i = 0; i < edges.Count; i++)
        {
            var edge = edges[i];
            var current = MovePointer(edge.Position);
            var p = PointerFor((PointerButton)edge.Button);
            if (edge.Pressed) Press(p, current);
            else Release(p, current.GameObject);
        }

        var over = MovePointer(input.PointerPosition).GameObject;
        HoverOnto(Pointer, over);
        for (var b = 0; b < pointers.Length; b++)
        {
            var p = PointerFor((PointerButton)b);
            if (p.PointerPress is { IsDestroyed: true }) p.PointerPress = null;
            if (p.PointerDrag is { IsDestroyed: true }) { p.PointerDrag = null; p.Dragging = false; }
            if (input.GetMouseButton(b)) Drag(p);
        }

        var left = Pointer;
        left.ScrollDelta = input.MouseScrollDelta;
        if (left.ScrollDelta != Vector2.Zero) ExecuteEvents.ExecuteHierarchy(over, left, EventTriggerType.Scroll);
    }

    // Moves every button's data to the point and finds what is under it.
    private RaycastResult MovePointer(Vector2 position)
    {
        var left = Pointer;
        left.Delta = position - left.Position;
        left.Position = position;
        RaycastAll(left, hits);
        var current = hits.Count > 0 ? hits[0] : default;
        for (var b = 0; b < pointers.Length; b++)
        {
            var p = PointerFor((PointerButton)b);
            p.Delta = left.Delta;
            p.Position = position;
            p.PointerCurrentRaycast = current;
        }
        return current;
    }

    private void Press(PointerEventData p, RaycastResult current)
    {
        var over = current.GameObject;
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = current;
        HoverOnto(Pointer, over);
        p.PointerEnter = Pointer.PointerEnter;
        // A press anywhere but on the selection (or its children) lets the selection go, so a field loses focus.
        if (p.Button == PointerButton.Left && selected is not null && ExecuteEvents.GetEventHandler(over, EventTriggerType.Select) != selected)
            SetSelected(null, p);
        var downHandler = ExecuteEvents.GetEventHandler(over, EventTriggerType.PointerDown);
        var pressed = downHandler ?? ExecuteEvents.GetEventHandler(over, EventTriggerType.PointerClick);
        // Counted before the down event, so its handlers already see a double click as one.
        var now = Host.Time.Time;
        var b = (int)p.Button;
        if (pressed is not null && pressed == lastPress[b] && now - p.ClickTime < DoubleClickTime) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;
        ExecuteEvents.Execute(downHandler, p, EventTriggerType.PointerDown);
        p.PointerPress = lastPress[b] = pressed;
        p.RawPointerPress = over;
        p.PointerDrag = ExecuteEvents.GetEventHandler(over, EventTriggerType.Drag);
        if (p.PointerDrag is not null) ExecuteEvents.Execute(p.PointerDrag, p, EventTriggerType.InitializePotentialDrag);
    }

    private void Drag(PointerEventData p)
    {
        if (p.PointerDrag is null) return;
        if (!p.Dragging)
        {
            var moved = (p.Position - p.PressPosition).LengthSquared();
            var threshold = (float)PixelDragThreshold;
            if (p.UseDragThreshold && moved < threshold * threshold) return;
            ExecuteEvents.Execute(p.PointerDrag, p, EventTriggerType.BeginDrag);
            p.Dragging = true;
        }
        // A drag takes over the press: the pressed object hears its release now and gets no click.
        if (p.PointerPress != p.PointerDrag && p.PointerPress is not null)
        {
            ExecuteEvents.Execute(p.PointerPress, p, EventTriggerType.PointerUp);
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        if (p.IsPointerMoving && p.PointerDrag is not null) ExecuteEvents.Execute(p.PointerDrag, p, EventTriggerType.Drag);
    }

    private void Release(PointerEventData p, GameObject? over)
    {
        p.PointerEnter = Pointer.PointerEnter;
        ExecuteEvents.Execute(p.PointerPress, p, EventTriggerType.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler(over, EventTriggerType.PointerClick);
        if (p.PointerPress is not null && p.PointerPress == clickHandler && p.EligibleForClick)
            ExecuteEvents.Execute(p.PointerPress, p, EventTriggerType.PointerClick);
        else if (p.PointerDrag is not null && p.Dragging)
            ExecuteEvents.ExecuteHierarchy(over, p, EventTriggerType.Drop);
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        if (p.PointerDrag is not null && p.Dragging) ExecuteEvents.Execute(p.PointerDrag, p, EventTriggerType.EndDrag);
        p.Dragging = false;
        p.PointerDrag = null;
    }

    // Exit from every object the pointer left, enter on every object it came onto, up to their common parent.
    private static void HoverOnto(PointerEventData p, GameObject? target)
    {
        if (p.PointerEnter == target && (target is null || !target.IsDestroyed)) return;
        var common = CommonRoot(p.PointerEnter, target);
        for (var o = p.PointerEnter; o is not null && o != common; o = o.Parent)
        {
            ExecuteEvents.Execute(o, p, EventTriggerType.PointerExit);
            p.Hovered.Remove(o);
        }
        p.PointerEnter = target;
        for (var o = target; o is not null && o != common; o = o.Parent)
        {
            ExecuteEvents.Execute(o, p, EventTriggerType.PointerEnter);
            p.Hovered.Add(o);
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        for (var x = a; x is not null; x = x.Parent)
            for (var y = b; y is not null; y = y.Parent)
                if (x == y) return x;
        return null;
    }

    private void CancelPointers()
    {
        for (var b = 0; b < pointers.Length; b++)
        {
            if (pointers[b] is not { } p) continue;
            if (p.PointerDrag is not null && p.Dragging) ExecuteEvents.Execute(p.PointerDrag, p, EventTriggerType.EndDrag);
            if (b == 0) HoverOnto(p, null);
            p.PointerPress = p.RawPointerPress = p.PointerDrag = null;
            p.Dragging = false;
        }
    }
}

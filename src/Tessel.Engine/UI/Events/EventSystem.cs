using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// Turns the pointer into UI events each frame: raycasts every canvas, tracks what the pointer is
/// over (enter and exit up the parents), sends down, up and click (a click only when the release
/// lands on the object that took the press), and starts a drag once the pointer has moved
/// <see cref="PixelDragThreshold"/> pixels from where it was pressed. One per host is current:
/// the first enabled one.
/// </summary>
public sealed class EventSystem : Component
{
    private static readonly Comparison<RaycastResult> TopmostFirst = static (a, b) =>
        a.SortingOrder != b.SortingOrder ? b.SortingOrder.CompareTo(a.SortingOrder) : b.Depth.CompareTo(a.Depth);

    private readonly List<RaycastResult> hits = new(16);
    private PointerEventData? pointer;
    private GameObject? selected;
    private GameObject? lastPress;

    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Two clicks on one object within this many seconds count up <see cref="PointerEventData.ClickCount"/>.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;

    public GameObject? CurrentSelected => selected;

    /// <summary>The pointer's state as of this frame's processing.</summary>
    public PointerEventData Pointer => pointer ??= new PointerEventData(this);

    /// <summary>The current event system of a host, or null.</summary>
    public static EventSystem? CurrentIn(EngineHost host)
    {
        var list = host.Ui.EventSystems;
        return list.Count > 0 ? list[0] : null;
    }

    public bool IsCurrent => CurrentIn(Host) == this;

    protected internal override void OnEnable() => Host.Ui.EventSystems.Add(this);
    protected internal override void OnDisable()
    {
        Host.Ui.EventSystems.Remove(this);
        if (pointer is { } p) Cancel(p);
    }

    /// <summary>Every UI graphic under the event's position, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        var raycasters = Host.Ui.Raycasters;
        for (var i = 0; i < raycasters.Count; i++) raycasters[i].Raycast(eventData, results);
        results.Sort(TopmostFirst);
    }

    /// <summary>Whether a UI graphic lies under the pointer right now.</summary>
    public bool IsPointerOverUI(Vector2 position)
    {
        var probe = Pointer;
        var saved = probe.Position;
        probe.Position = position;
        RaycastAll(probe, hits);
        probe.Position = saved;
        return hits.Count > 0;
    }

    public void SetSelected(GameObject? obj, BaseEventData? data = null)
    {
        if (selected == obj) return;
        data ??= new BaseEventData(this);
        ExecuteEvents.Execute(selected, data, EventTriggerType.Deselect);
        selected = obj;
        ExecuteEvents.Execute(selected, data, EventTriggerType.Select);
    }

    protected internal override void Update()
    {
        if (!IsCurrent) return;
        var input = Host.Input;
        var p = Pointer;
        var position = input.PointerPosition;
        p.Reset();
        p.Button = PointerButton.Left;
        p.Delta = position - p.Position;
        p.Position = position;
        RaycastAll(p, hits);
        var current = hits.Count > 0 ? hits[0] : default;
        p.PointerCurrentRaycast = current;
        var over = current.GameObject;

        if (input.GetMouseButtonDown(0)) Press(p, current);
        if (p.PointerPress is { IsDestroyed: true }) p.PointerPress = null;
        if (p.PointerDrag is { IsDestroyed: true }) { p.PointerDrag = null; p.Dragging = false; }
        if (input.GetMouseButtonUp(0)) Release(p, over);
        HoverOnto(p, over);
        if (!input.GetMouseButtonUp(0) && input.GetMouseButton(0)) Drag(p);
        if (selected is not null) ExecuteEvents.Execute(selected, p, EventTriggerType.UpdateSelected);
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
        HoverOnto(p, over);
        var pressed = ExecuteEvents.ExecuteHierarchy(over, p, EventTriggerType.PointerDown)
            ?? ExecuteEvents.GetEventHandler(over, EventTriggerType.PointerClick);
        var now = Host.Time.Time;
        if (pressed is not null && pressed == lastPress && now - p.ClickTime < DoubleClickTime) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;
        p.PointerPress = lastPress = pressed;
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

    private void Cancel(PointerEventData p)
    {
        if (p.PointerDrag is not null && p.Dragging) ExecuteEvents.Execute(p.PointerDrag, p, EventTriggerType.EndDrag);
        HoverOnto(p, null);
        p.PointerPress = p.RawPointerPress = p.PointerDrag = null;
        p.Dragging = false;
    }
}

/// <summary>What the UI of one host keeps track of: event systems, raycasters and graphics waiting for a rebuild.</summary>
public sealed partial class UiRegistry
{
    internal List<EventSystem> EventSystems { get; } = [];
    internal List<GraphicRaycaster> Raycasters { get; } = [];
    internal List<Graphic> Dirty { get; } = [];

    /// <summary>
    /// Lets go of a listener that a control drops (at its destruction, or when its listeners are
    /// removed): the script host releases the Lua function behind it here.
    /// </summary>
    public Action<Delegate>? ReleaseListener { get; set; }
}

using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// Turns the pointer into UI events each frame: raycasts every canvas, tracks what the pointer is
/// over (enter and exit up the parents), sends down, up and click (a click only when the release
/// lands on the object that took the press), and starts a drag once the pointer has moved
/// <see cref="PixelDragThreshold"/> pixels from where it was pressed. One per host is current:
/// the first enabled one.
/// </summary>
public sealed partial class EventSystem : Component
{
    private static readonly Comparison<RaycastResult> TopmostFirst = static (a, b) =>
        a.SortingOrder != b.SortingOrder ? b.SortingOrder.CompareTo(a.SortingOrder) : b.Depth.CompareTo(a.Depth);

    private readonly List<RaycastResult> hits = new(16);
    private GameObject? selected;

    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Two clicks on one object within this many seconds count up <see cref="PointerEventData.ClickCount"/>.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;

    public GameObject? CurrentSelected => selected;

    /// <summary>The pointer's state as of this frame's processing (its left button; see <see cref="PointerFor"/>).</summary>
    public PointerEventData Pointer => PointerFor(PointerButton.Left);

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
        CancelPointers();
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
        ProcessPointer();
        ProcessNavigation();
        if (selected is not null) ExecuteEvents.Execute(selected, Pointer, EventTriggerType.UpdateSelected);
    }
}

/// <summary>What the UI of one host keeps track of: event systems, raycasters and graphics waiting for a rebuild.</summary>
public sealed partial class UiRegistry
{
    internal List<EventSystem> EventSystems { get; } = [];
    internal List<GraphicRaycaster> Raycasters { get; } = [];
    internal List<Graphic> Dirty { get; } = [];
    internal List<Selectable> Selectables { get; } = [];

    /// <summary>
    /// Lets go of a listener that a control drops (at its destruction, or when its listeners are
    /// removed): the script host releases the Lua function behind it here.
    /// </summary>
    public Action<Delegate>? ReleaseListener { get; set; }
}

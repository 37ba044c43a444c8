using System.Numerics;

namespace Tessel.Engine;

/// <summary>Every event the event system delivers; the numbers are the ones scripts pass to event triggers.</summary>
public enum EventTriggerType
{
    PointerEnter = 0, PointerExit = 1, PointerDown = 2, PointerUp = 3, PointerClick = 4,
    Drag = 5, Drop = 6, Scroll = 7, UpdateSelected = 8, Select = 9, Deselect = 10, Move = 11,
    InitializePotentialDrag = 12, BeginDrag = 13, EndDrag = 14, Submit = 15, Cancel = 16,
}

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>What every event carries: the event system that sent it and whether a handler used it.</summary>
public class BaseEventData(EventSystem? eventSystem)
{
    public EventSystem? EventSystem { get; } = eventSystem;
    public bool Used { get; private set; }
    public void Use() => Used = true;
    public void Reset() => Used = false;

    public GameObject? SelectedObject
    {
        get => EventSystem?.CurrentSelected;
        set { if (EventSystem is { } es) es.SetSelected(value, this); }
    }
}

/// <summary>
/// One pointer as the event system tracks it. Positions are screen pixels with the origin at the
/// top left and y down: the same numbers scripts read from <c>Input.mousePosition</c>.
/// </summary>
public sealed class PointerEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public PointerButton Button { get; set; }
    public GameObject? PointerEnter { get; set; }
    /// <summary>The object that took the press (its down or click handler).</summary>
    public GameObject? PointerPress { get; set; }
    /// <summary>The object under the pointer when it was pressed, handler or not.</summary>
    public GameObject? RawPointerPress { get; set; }
    public GameObject? PointerDrag { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    public bool Dragging { get; set; }
    public bool EligibleForClick { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; set; }
    public double ClickTime { get; set; }
    /// <summary>Objects the pointer is over, from the entered one up to its root.</summary>
    public List<GameObject> Hovered { get; } = [];

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    public override string ToString() => $"pointer {Position} press={PointerPress?.Name} drag={PointerDrag?.Name} dragging={Dragging}";
}

/// <summary>One hit of a raycast: the object, what found it and where it lies in draw order.</summary>
public readonly record struct RaycastResult(GameObject? GameObject, Graphic? Graphic, int SortingOrder, int Depth, Vector2 ScreenPosition)
{
    public bool IsValid => GameObject is not null;
}

public interface IEventSystemHandler;
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }

/// <summary>A component that decides, per point, whether a raycast hit on its graphic counts (polygon shapes).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

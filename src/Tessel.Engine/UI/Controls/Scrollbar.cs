namespace Tessel.Engine;

/// <summary>
/// A handle that slides along a track: its <see cref="Size"/> is the part of the track it covers
/// (a scroll view sets it to the visible part of its content) and its <see cref="Value"/> (0 to 1)
/// where it sits. With <see cref="NumberOfSteps"/> above 1 the value snaps to that many evenly
/// spaced positions. Dragging the handle moves it; a press on the track beside it moves it a page
/// (its own size) that way; the arrow keys along its direction move it a step (or a tenth).
/// </summary>
public sealed class Scrollbar : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    private float value, size = 0.2f;
    private int numberOfSteps;
    private ControlDirection direction = ControlDirection.LeftToRight;
    private RectTransform? handleRect;
    private float grabOffset;
    private bool pressedOnHandle, dragging;

    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }
    public ControlDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }

    public float Size
    {
        get => size;
        set { size = float.IsNaN(value) ? 0 : System.Math.Clamp(value, 0f, 1f); UpdateVisuals(); }
    }

    /// <summary>0 or 1 for a continuous value; otherwise the count of positions it snaps to.</summary>
    public int NumberOfSteps
    {
        get => numberOfSteps;
        set { numberOfSteps = System.Math.Max(0, value); UpdateVisuals(); }
    }

    [NotSerialized] public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>Set by a scroll view this bar drives; called on every change the bar makes itself.</summary>
    internal Action<float>? Driving { get; set; }

    public float Value
    {
        get => Snap(value);
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Snap(float v) => numberOfSteps > 1 ? MathF.Round(v * (numberOfSteps - 1), MidpointRounding.AwayFromZero) / (numberOfSteps - 1) : v;

    private void Set(float v, bool notify)
    {
        v = float.IsNaN(v) ? 0 : System.Math.Clamp(v, 0f, 1f);
        var before = Value;
        value = v;
        var after = Value;
        UpdateVisuals();
        if (!notify || after == before) return;
        Driving?.Invoke(after);
        OnValueChanged.Invoke(after, GameObject is null ? null : Log);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (handleRect is not { IsDestroyed: false } h) return;
        var start = Value * (1 - size);
        AxisControl.Span(h, direction, start, start + size);
    }

    private GameObject? Track => handleRect?.GameObject.Parent ?? GameObject;

    private bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == PointerButton.Left;

    private bool TryAlong(PointerEventData e, out float t)
    {
        t = 0;
        if (Track is not { } track || !AxisControl.Normalized(track, e.Position, Host, out var n)) return false;
        t = AxisControl.Along(direction, n);
        return true;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        grabOffset = 0;
        pressedOnHandle = false;
        if (!TryAlong(eventData, out var t)) return;
        var start = Value * (1 - size);
        pressedOnHandle = handleRect is { IsDestroyed: false } h && AxisControl.Contains(h.GameObject, eventData.Position, Host);
        if (pressedOnHandle) grabOffset = t - start;
        else Value = Value + (t < start ? -1 : 1) * PageStep();
    }

    // A page is the handle's own size, as a move of the value (which spans only the track the handle does not cover).
    private float PageStep() => size >= 1 ? 1 : size / (1 - size);

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Only a press on the handle drags it; one on the track already paged.
        dragging = MayDrag(eventData) && pressedOnHandle;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || !MayDrag(eventData) || !TryAlong(eventData, out var t)) return;
        var free = 1 - size;
        Value = free <= 0 ? 0 : (t - grabOffset) / free;
    }

    public override void OnMove(AxisEventData eventData)
    {
        var step = AxisControl.Step(direction, eventData.MoveDir);
        if (step == 0 || !IsActiveAndEnabled || !IsInteractable() || Navigation.Mode == NavigationMode.Explicit) { base.OnMove(eventData); return; }
        Value = Value + step * (numberOfSteps > 1 ? 1f / (numberOfSteps - 1) : 0.1f);
        eventData.Use();
    }

    protected internal override void OnDestroy()
    {
        Driving = null;
        OnValueChanged.ReleaseAll(Host.Ui.ReleaseListener);
    }
}

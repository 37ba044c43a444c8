namespace Tessel.Engine;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by dragging its handle,
/// by pressing on its track (the value jumps there and the drag goes on from it), or by the arrow
/// keys along its direction while selected (a tenth of the range a press, or one for whole
/// numbers). The fill covers the track up to the value and the handle sits at it.
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private float value, minValue, maxValue = 1f;
    private bool wholeNumbers;
    private ControlDirection direction;
    private RectTransform? fillRect, handleRect;
    // Where along the handle it was taken, so a drag does not make it jump under the pointer.
    private float grabOffset;

    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }
    public ControlDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }

    /// <summary>The low end of the range; a limit that is not a finite number is ignored.</summary>
    public float MinValue { get => minValue; set { if (!float.IsFinite(value)) return; minValue = value; Set(this.value, true); UpdateVisuals(); } }
    public float MaxValue { get => maxValue; set { if (!float.IsFinite(value)) return; maxValue = value; Set(this.value, true); UpdateVisuals(); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); UpdateVisuals(); } }

    [NotSerialized] public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => wholeNumbers ? MathF.Round(value, MidpointRounding.AwayFromZero) : value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    [NotSerialized]
    public float NormalizedValue
    {
        get => minValue == maxValue ? 0 : System.Math.Clamp((Value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * System.Math.Clamp(value, 0f, 1f);
    }

    private float ClampValue(float v)
    {
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        if (float.IsNaN(v)) v = lo;
        if (wholeNumbers) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        return System.Math.Clamp(v, lo, hi);
    }

    private void Set(float v, bool notify)
    {
        v = ClampValue(v);
        if (v == value) return;
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v, GameObject is null ? null : Log);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (fillRect is { IsDestroyed: false } f) AxisControl.Span(f, direction, 0, n);
        if (handleRect is { IsDestroyed: false } h) AxisControl.Span(h, direction, n, n);
    }

    // Pressed on the track, the handle comes to the pointer; pressed on the handle, it stays put.
    private GameObject? Track => (handleRect?.GameObject.Parent ?? fillRect?.GameObject.Parent) ?? GameObject;

    private bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == PointerButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        grabOffset = 0;
        if (handleRect is { IsDestroyed: false } h && AxisControl.Contains(h.GameObject, eventData.Position, Host)
            && Track is { } track && AxisControl.Normalized(track, eventData.Position, Host, out var n))
            grabOffset = AxisControl.Along(direction, n) - NormalizedValue;
        else DragTo(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData)) DragTo(eventData);
    }

    private void DragTo(PointerEventData e)
    {
        if (Track is not { } track || !AxisControl.Normalized(track, e.Position, Host, out var n)) return;
        NormalizedValue = AxisControl.Along(direction, n) - grabOffset;
    }

    public override void OnMove(AxisEventData eventData)
    {
        var step = AxisControl.Step(direction, eventData.MoveDir);
        if (step == 0 || !IsActiveAndEnabled || !IsInteractable() || Navigation.Mode == NavigationMode.Explicit) { base.OnMove(eventData); return; }
        var amount = wholeNumbers ? 1f : (maxValue - minValue) * 0.1f;
        Value = Value + step * amount;
        eventData.Use();
    }

    protected internal override void OnDestroy() => OnValueChanged.ReleaseAll(Host.Ui.ReleaseListener);
}

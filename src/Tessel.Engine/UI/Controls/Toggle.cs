namespace Tessel.Engine;

/// <summary>
/// A switch: a click or submit flips <see cref="IsOn"/> and calls <see cref="OnValueChanged"/>;
/// its <see cref="Graphic"/> (the check mark) shows only while on. In a <see cref="Group"/> at most
/// one toggle is on, and the one that is on cannot be switched off unless the group allows it.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOn;
    private ToggleGroup? group;

    /// <summary>What shows while on; scenes name it by path.</summary>
    public Graphic? Graphic
    {
        get => graphic;
        set { graphic = value; ShowGraphic(); }
    }

    private Graphic? graphic;

    [NotSerialized] public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Unregister(this);
            group = value;
            if (group is not null && IsActiveAndEnabled) Join();
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (group is not null) Join();
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        group?.Unregister(this);
        base.OnDisable();
    }

    private void Join()
    {
        group!.Register(this);
        if (isOn) group.NotifyToggleOn(this, notify: false);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Flip();
    }

    public void OnSubmit(BaseEventData eventData) => Flip();

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        // The last toggle on in a group that must keep one stays on.
        if (!value && group is { AllowSwitchOff: false } g && IsActiveAndEnabled && g.IsMember(this) && !g.AnyOtherOn(this)) return;
        isOn = value;
        if (value && group is not null && IsActiveAndEnabled) group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value, GameObject is null ? null : Log);
    }

    private void ShowGraphic()
    {
        if (graphic is { IsDestroyed: false } g) g.Enabled = isOn;
    }

    protected internal override void OnDestroy() => OnValueChanged.ReleaseAll(Host.Ui.ReleaseListener);
}

namespace Tessel.Engine;

/// <summary>Calls <see cref="OnClick"/> when a click lands on it (or on a child without handlers of its own), or on submit.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [NotSerialized] public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke(Log);
    }

    public void OnSubmit(BaseEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable()) OnClick.Invoke(Log);
    }

    protected internal override void OnDestroy() => OnClick.ReleaseAll(Host.Ui.ReleaseListener);
}

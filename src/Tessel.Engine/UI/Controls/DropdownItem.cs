namespace Tessel.Engine;

/// <summary>One row of an open dropdown's list: a click or submit picks it, cancel closes the list.</summary>
public sealed class DropdownItem : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    [NotSerialized] public Dropdown? Owner { get; internal set; }
    public int Index { get; internal set; }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Pick();
    }

    public void OnSubmit(BaseEventData eventData) => Pick();

    public void OnCancel(BaseEventData eventData) => Owner?.CloseByEscape();

    private void Pick()
    {
        if (IsActiveAndEnabled && IsInteractable()) Owner?.SelectItem(Index);
    }
}

/// <summary>The full-screen catcher behind an open dropdown's list: a click on it, anywhere outside the list, closes the list.</summary>
public sealed class DropdownBlocker : Component, IPointerClickHandler
{
    [NotSerialized] public Dropdown? Owner { get; internal set; }

    public void OnPointerClick(PointerEventData eventData) => Owner?.Hide();
}

namespace Tessel.Engine;

/// <summary>
/// A list of listeners that UI controls call (a button's click, a scroll view's move). Listeners
/// run in the order they were added; one that throws is logged and the rest still run.
/// </summary>
public class UiEvent
{
    private readonly List<Action> listeners = [];
    public int Count => listeners.Count;
    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    internal IReadOnlyList<Action> Listeners => listeners;

    /// <summary>Removes every listener, handing each to <paramref name="release"/> first.</summary>
    public void ReleaseAll(Action<Delegate>? release)
    {
        if (release is not null) foreach (var l in listeners) release(l);
        listeners.Clear();
    }

    public void Invoke(Log? log = null)
    {
        for (var i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](); }
            catch (Exception e) when (log is not null) { log.Exception(e); }
        }
    }
}

/// <inheritdoc cref="UiEvent"/>
public class UiEvent<T>
{
    private readonly List<Action<T>> listeners = [];
    public int Count => listeners.Count;
    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    internal IReadOnlyList<Action<T>> Listeners => listeners;

    public void Invoke(T value, Log? log = null)
    {
        for (var i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](value); }
            catch (Exception e) when (log is not null) { log.Exception(e); }
        }
    }
}

/// <summary>One entry of an event trigger: the event type it answers and what it calls.</summary>
public sealed class EventTriggerEntry
{
    public EventTriggerType EventID { get; set; } = EventTriggerType.PointerClick;
    public UiEvent<BaseEventData> Callback { get; } = new();
}

/// <summary>Calls, for each event the event system delivers to its object, the entries of that event type.</summary>
public class EventTrigger : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    [NotSerialized] public List<EventTriggerEntry> Triggers { get; } = [];

    /// <summary>Runs the entries of one type; an entry added or removed by a callback takes effect from the next event.</summary>
    protected void Run(EventTriggerType type, BaseEventData data)
    {
        var count = Triggers.Count;
        for (var i = 0; i < count && i < Triggers.Count; i++)
        {
            var entry = Triggers[i];
            if (entry.EventID == type) entry.Callback.Invoke(data, Log);
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Run(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Run(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Run(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Run(EventTriggerType.Deselect, eventData);
    public virtual void OnMove(BaseEventData eventData) => Run(EventTriggerType.Move, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Run(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Run(EventTriggerType.Cancel, eventData);
}

/// <summary>Calls <see cref="OnClick"/> when a click lands on it (or on a child without handlers of its own).</summary>
public sealed class Button : Component, IPointerClickHandler, ISubmitHandler
{
    public bool Interactable { get; set; } = true;
    [NotSerialized] public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        OnClick.Invoke(Log);
    }

    public void OnSubmit(BaseEventData eventData)
    {
        if (IsInteractable()) OnClick.Invoke(Log);
    }

    private bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(GameObject);

    protected internal override void OnDestroy() => OnClick.ReleaseAll(Host.Ui.ReleaseListener);
}

namespace Tessel.Engine;

/// <summary>
/// Delivers an event to the handlers on an object. Every enabled component of the object that
/// handles the event type receives it, in component order; <see cref="ExecuteHierarchy"/> walks up
/// the parents to the first object with such a handler, so a press on a button's label reaches
/// the button.
/// </summary>
public static class ExecuteEvents
{
    public static bool CanHandle(Component c, EventTriggerType type) => c.IsActiveAndEnabled && type switch
    {
        EventTriggerType.PointerEnter => c is IPointerEnterHandler,
        EventTriggerType.PointerExit => c is IPointerExitHandler,
        EventTriggerType.PointerDown => c is IPointerDownHandler,
        EventTriggerType.PointerUp => c is IPointerUpHandler,
        EventTriggerType.PointerClick => c is IPointerClickHandler,
        EventTriggerType.Drag => c is IDragHandler,
        EventTriggerType.Drop => c is IDropHandler,
        EventTriggerType.Scroll => c is IScrollHandler,
        EventTriggerType.UpdateSelected => c is IUpdateSelectedHandler,
        EventTriggerType.Select => c is ISelectHandler,
        EventTriggerType.Deselect => c is IDeselectHandler,
        EventTriggerType.Move => c is IMoveHandler,
        EventTriggerType.InitializePotentialDrag => c is IInitializePotentialDragHandler,
        EventTriggerType.BeginDrag => c is IBeginDragHandler,
        EventTriggerType.EndDrag => c is IEndDragHandler,
        EventTriggerType.Submit => c is ISubmitHandler,
        EventTriggerType.Cancel => c is ICancelHandler,
        _ => false,
    };

    public static bool HasHandler(GameObject? obj, EventTriggerType type)
    {
        if (obj is null || obj.IsDestroyed || !obj.ActiveInHierarchy) return false;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (CanHandle(components[i], type)) return true;
        return false;
    }

    /// <summary>The object itself or its nearest parent that handles <paramref name="type"/>.</summary>
    public static GameObject? GetEventHandler(GameObject? obj, EventTriggerType type)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (HasHandler(o, type)) return o;
        return null;
    }

    /// <summary>Sends the event to the handlers on <paramref name="target"/>; true when at least one ran.</summary>
    public static bool Execute(GameObject? target, BaseEventData data, EventTriggerType type)
    {
        if (target is null || target.IsDestroyed) return false;
        var components = target.Components;
        var handled = false;
        // A handler may add or remove components; the count is read again each time round.
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!CanHandle(c, type)) continue;
            handled = true;
            try { Invoke(c, type, data); }
            catch (Exception e) { target.Host.Log.Exception(e); }
        }
        return handled;
    }

    /// <summary>Sends the event to the first object up the parents that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy(GameObject? start, BaseEventData data, EventTriggerType type)
    {
        var target = GetEventHandler(start, type);
        return Execute(target, data, type) ? target : null;
    }

    private static void Invoke(Component c, EventTriggerType type, BaseEventData data)
    {
        var p = data as PointerEventData;
        switch (type)
        {
            case EventTriggerType.PointerEnter: ((IPointerEnterHandler)c).OnPointerEnter(p!); break;
            case EventTriggerType.PointerExit: ((IPointerExitHandler)c).OnPointerExit(p!); break;
            case EventTriggerType.PointerDown: ((IPointerDownHandler)c).OnPointerDown(p!); break;
            case EventTriggerType.PointerUp: ((IPointerUpHandler)c).OnPointerUp(p!); break;
            case EventTriggerType.PointerClick: ((IPointerClickHandler)c).OnPointerClick(p!); break;
            case EventTriggerType.Drag: ((IDragHandler)c).OnDrag(p!); break;
            case EventTriggerType.Drop: ((IDropHandler)c).OnDrop(p!); break;
            case EventTriggerType.Scroll: ((IScrollHandler)c).OnScroll(p!); break;
            case EventTriggerType.UpdateSelected: ((IUpdateSelectedHandler)c).OnUpdateSelected(data); break;
            case EventTriggerType.Select: ((ISelectHandler)c).OnSelect(data); break;
            case EventTriggerType.Deselect: ((IDeselectHandler)c).OnDeselect(data); break;
            case EventTriggerType.Move: ((IMoveHandler)c).OnMove(data as AxisEventData ?? new AxisEventData(data.EventSystem)); break;
            case EventTriggerType.InitializePotentialDrag: ((IInitializePotentialDragHandler)c).OnInitializePotentialDrag(p!); break;
            case EventTriggerType.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(p!); break;
            case EventTriggerType.EndDrag: ((IEndDragHandler)c).OnEndDrag(p!); break;
            case EventTriggerType.Submit: ((ISubmitHandler)c).OnSubmit(data); break;
            case EventTriggerType.Cancel: ((ICancelHandler)c).OnCancel(data); break;
        }
    }
}

using System.Numerics;
using Tessel.Engine;
using Tessel.Scripting;

namespace Tessel.Shell.Script;

/// <summary>
/// Gives scripts the events of a scene object: UI events through trigger entries added with
/// <see cref="add"/>, and pointer steps on its collider and collision steps through callback
/// properties. Pointer steps on a collider are dropped while the press was over the UI, so a tap
/// on a button does not also hit the world behind it.
/// </summary>
public sealed partial class Eventer : EventTrigger, IMouseHandler, ICollisionHandler
{
    private Action<Vector3>? onMouseDown, onMouseDrag, onMouseUp, onMouseClick;
    private Action<Collision>? onCollisionEnter, onCollisionExit, onCollisionStay;
    // The Lua functions behind the trigger entries, released with the entries.
    private readonly List<Action<BaseEventData>> entryCallbacks = [];

    [NotSerialized] public Action<Vector3>? OnMouseDownCallback { get => onMouseDown; set => Replace(ref onMouseDown, value); }
    [NotSerialized] public Action<Vector3>? OnMouseDragCallback { get => onMouseDrag; set => Replace(ref onMouseDrag, value); }
    [NotSerialized] public Action<Vector3>? OnMouseUpCallback { get => onMouseUp; set => Replace(ref onMouseUp, value); }
    [NotSerialized] public Action<Vector3>? OnMouseClickCallback { get => onMouseClick; set => Replace(ref onMouseClick, value); }
    [NotSerialized] public Action<Collision>? OnCollisionEnterCallback { get => onCollisionEnter; set => Replace(ref onCollisionEnter, value); }
    [NotSerialized] public Action<Collision>? OnCollisionExitCallback { get => onCollisionExit; set => Replace(ref onCollisionExit, value); }
    [NotSerialized] public Action<Collision>? OnCollisionStayCallback { get => onCollisionStay; set => Replace(ref onCollisionStay, value); }

    /// <summary>Appends an entry of <paramref name="triggerType"/> calling <paramref name="action"/> to the object's Eventer (added when missing).</summary>
    public static Eventer add(Component component, EventTriggerType triggerType, Action<BaseEventData> action)
    {
        ArgumentNullException.ThrowIfNull(component);
        ArgumentNullException.ThrowIfNull(action);
        var obj = component.GameObject;
        var eventer = obj.GetComponent<Eventer>() ?? obj.AddComponent<Eventer>();
        var entry = new EventTriggerEntry { EventID = triggerType };
        entry.Callback.AddListener(action);
        eventer.Triggers.Add(entry);
        eventer.entryCallbacks.Add(action);
        return eventer;
    }

    /// <summary>Drops every trigger entry of the object's Eventer; the callback properties stay.</summary>
    public static void remove(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.GameObject.GetComponent<Eventer>() is { } eventer) eventer.ClearEntries();
    }

    /// <summary>Whether the pointer is over a graphic of the "Canvas" object's raycaster, as of now.</summary>
    public static bool isOnUI(EngineHost host) => host.Shell().Eventers.IsOnUI(host);

    /// <summary>Whether the most recent press on any Eventer of the host was over the UI.</summary>
    public static bool flagOnUI(EngineHost host) => host.Shell().Eventers.FlagOnUI;

    private Vector3 PointerPosition
    {
        get
        {
            var p = Host.Input.PointerPosition;
            return new Vector3(p.X, p.Y, 0);
        }
    }

    // Every press decides afresh whether it is over the UI, whatever callbacks are set.
    void IMouseHandler.OnMouseDown()
    {
        if (IsDestroyed) return;
        var onUi = Host.Shell().Eventers.IsOnUI(Host);
        if (onMouseDown is not null && !onUi) onMouseDown(PointerPosition);
    }

    void IMouseHandler.OnMouseDrag()
    {
        if (IsDestroyed || onMouseDrag is null || Host.Shell().Eventers.FlagOnUI) return;
        onMouseDrag(PointerPosition);
    }

    void IMouseHandler.OnMouseUp()
    {
        if (IsDestroyed) return;
        var shared = Host.Shell().Eventers;
        if (onMouseUp is not null && !shared.FlagOnUI) onMouseUp(PointerPosition);
        // onMouseUp may have destroyed this object.
        if (!IsDestroyed && onMouseClick is not null && !shared.FlagOnUI) onMouseClick(PointerPosition);
    }

    void ICollisionHandler.OnCollisionEnter(Collision collision) { if (!IsDestroyed) onCollisionEnter?.Invoke(collision); }
    void ICollisionHandler.OnCollisionStay(Collision collision) { if (!IsDestroyed) onCollisionStay?.Invoke(collision); }
    void ICollisionHandler.OnCollisionExit(Collision collision) { if (!IsDestroyed) onCollisionExit?.Invoke(collision); }

    protected override void OnDestroy()
    {
        ClearEntries();
        OnMouseDownCallback = OnMouseDragCallback = OnMouseUpCallback = OnMouseClickCallback = null;
        OnCollisionEnterCallback = OnCollisionExitCallback = OnCollisionStayCallback = null;
        ReleaseTriggerCallbacks();
    }

    private void ClearEntries()
    {
        Triggers.Clear();
        foreach (var callback in entryCallbacks) LuaDelegates.Release(callback);
        entryCallbacks.Clear();
    }

    private static void Replace<T>(ref T? slot, T? value) where T : Delegate
    {
        if (!ReferenceEquals(slot, value)) LuaDelegates.Release(slot);
        slot = value;
    }

    /// <summary>What all Eventers of one host share: the scratch event, the result list, the UI raycaster and the last press's flag.</summary>
    internal sealed class Shared
    {
        private readonly List<RaycastResult> list = [];
        private PointerEventData? eventData;
        private GraphicRaycaster? graphicRaycaster;
        private bool warned;

        public bool FlagOnUI { get; private set; }

        // Looked up again whenever missing or gone (a scene switch replaces both objects).
        public bool IsOnUI(EngineHost host)
        {
            if (eventData?.EventSystem is not { IsActiveAndEnabled: true })
                eventData = host.Find("EventSystem")?.GetComponent<EventSystem>() is { } es ? new PointerEventData(es) : null;
            if (graphicRaycaster is not { IsActiveAndEnabled: true })
                graphicRaycaster = host.Find("Canvas")?.GetComponent<GraphicRaycaster>();
            if (eventData is null || graphicRaycaster is not { IsActiveAndEnabled: true })
            {
                if (!warned)
                {
                    warned = true;
                    host.Log.Warning($"Eventer.isOnUI missing {(eventData is null ? "EventSystem" : "Canvas raycaster")}; presses count as not over the UI");
                }
                return FlagOnUI = false;
            }
            eventData.PressPosition = eventData.Position = host.Input.PointerPosition;
            list.Clear();
            graphicRaycaster.Raycast(eventData, list);
            return FlagOnUI = list.Count > 0;
        }
    }
}

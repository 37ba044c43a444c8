using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// The keyboard side of the event system. Tab and Shift+Tab step through the selectables in
/// reading order (by their centres: top to bottom, then left to right; those whose navigation is none are skipped),
/// wrapping at the ends; the arrows send a move to the selection, which goes where its navigation
/// leads; Enter sends submit and Escape cancel to the selection. With nothing selected, Tab or an
/// arrow selects <see cref="FirstSelectedGameObject"/>, or else the first selectable in reading order.
/// </summary>
public sealed partial class EventSystem
{
    private AxisEventData? axisData;
    private BaseEventData? keyData;
    private readonly List<(Selectable control, float y, float x)> tabOrder = new(16);

    /// <summary>Whether keys move the selection and send submit and cancel.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>What the first Tab or arrow selects when nothing is.</summary>
    [NotSerialized] public GameObject? FirstSelectedGameObject { get; set; }

    private void ProcessNavigation()
    {
        if (selected is { } s && (s.IsDestroyed || !s.ActiveInHierarchy)) selected = null;
        if (!SendNavigationEvents) return;
        var input = Host.Input;
        if (input.GetKeyDown(KeyCode.Tab))
        {
            var back = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
            StepTabOrder(back ? -1 : 1);
        }
        var dir = input.GetKeyDown(KeyCode.LeftArrow) ? MoveDirection.Left
            : input.GetKeyDown(KeyCode.RightArrow) ? MoveDirection.Right
            : input.GetKeyDown(KeyCode.UpArrow) ? MoveDirection.Up
            : input.GetKeyDown(KeyCode.DownArrow) ? MoveDirection.Down
            : MoveDirection.None;
        if (dir != MoveDirection.None)
        {
            if (selected is null) SelectFirst();
            else SendMove(dir);
        }
        if (selected is null) return;
        if (input.GetKeyDown(KeyCode.Return)) Send(EventTriggerType.Submit);
        if (input.GetKeyDown(KeyCode.Escape)) Send(EventTriggerType.Cancel);
    }

    private void SendMove(MoveDirection dir)
    {
        var data = axisData ??= new AxisEventData(this);
        data.Reset();
        data.MoveDir = dir;
        data.MoveVector = dir switch
        {
            MoveDirection.Left => new Vector2(-1, 0),
            MoveDirection.Right => new Vector2(1, 0),
            MoveDirection.Up => new Vector2(0, 1),
            _ => new Vector2(0, -1),
        };
        ExecuteEvents.Execute(selected, data, EventTriggerType.Move);
    }

    private void Send(EventTriggerType type)
    {
        var data = keyData ??= new BaseEventData(this);
        data.Reset();
        ExecuteEvents.Execute(selected, data, type);
    }

    private void SelectFirst()
    {
        if (FirstSelectedGameObject is { IsDestroyed: false, ActiveInHierarchy: true } first) { SetSelected(first); return; }
        StepTabOrder(1);
    }

    /// <summary>Moves the selection <paramref name="step"/> places along the reading order (-1 is back).</summary>
    public void StepTabOrder(int step)
    {
        CollectTabOrder();
        if (tabOrder.Count == 0) return;
        var at = -1;
        for (var i = 0; i < tabOrder.Count; i++)
            if (tabOrder[i].control.GameObject == selected) { at = i; break; }
        var next = at < 0 ? (step > 0 ? 0 : tabOrder.Count - 1) : ((at + step) % tabOrder.Count + tabOrder.Count) % tabOrder.Count;
        SetSelected(tabOrder[next].control.GameObject);
        tabOrder.Clear();
    }

    private void CollectTabOrder()
    {
        tabOrder.Clear();
        foreach (var s in Host.Ui.Selectables)
            if (s.IsInteractable() && s.Navigation.Mode != NavigationMode.None && s.ScreenRect() is { } r)
                tabOrder.Add((s, r.Y + r.Height / 2, r.X + r.Width / 2));
        tabOrder.Sort(static (a, b) => a.y != b.y ? a.y.CompareTo(b.y) : a.x.CompareTo(b.x));
    }
}

using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// Runs layout where something changed. A change marks the root of its layout (the highest object
/// reached from it through parents that are layout groups); once per frame, before drawing, each
/// marked root is rebuilt: sizes worked out bottom up and rectangles set top down, widths first
/// (texts' heights may follow from their widths), then heights. A frame with nothing marked costs
/// one look at each group's children.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Marks the layout around <paramref name="rect"/> for this frame's rebuild.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect.GameObject is not { IsDestroyed: false } obj) return;
        var queue = obj.Host.Ui.Layout;
        // What a rebuild sets on rectangles is its own output, not a new change.
        if (queue.Running) return;
        var root = RootOf(obj);
        if (root is null) return;
        var rt = root.RectTransform!;
        if (!queue.Pending.Contains(rt)) queue.Pending.Add(rt);
    }

    /// <summary>Marks the layout around a component's object, when it has a rectangle (a component not yet on an object has none).</summary>
    internal static void MarkFor(Component component)
    {
        if (component.GameObject?.RectTransform is { } rt) MarkLayoutForRebuild(rt);
    }

    /// <summary>Marks the layout of a rectangle that moved, when a group places it; a root's own move changes no size.</summary>
    public static void MarkMovedForRebuild(RectTransform rect)
    {
        if (rect.GameObject is { IsDestroyed: false, Parent: { } parent } && HasActive<ILayoutGroup>(parent)) MarkLayoutForRebuild(rect);
    }

    /// <summary>Lays out the tree under <paramref name="rect"/> now, and again at the next frame's pass if it is marked.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect.GameObject is not { IsDestroyed: false } obj) return;
        Rebuild(obj);
    }

    /// <summary>The frame's pass: groups whose children or size changed are marked, then every marked root is rebuilt.</summary>
    internal static void RunPending(EngineHost host)
    {
        var queue = host.Ui.Layout;
        var groups = queue.Groups;
        for (var i = 0; i < groups.Count; i++)
            if (groups[i].ChangedSinceLastLook()) MarkLayoutForRebuild(groups[i].GameObject.EnsureRectTransform());
        var pending = queue.Pending;
        for (var i = 0; i < pending.Count; i++)
        {
            var obj = pending[i].GameObject;
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            try { Rebuild(obj); }
            catch (Exception e) { host.Log.Exception(e); }
        }
        pending.Clear();
        // The rebuild moved children and resized groups: that is the state the next look compares with.
        for (var i = 0; i < groups.Count; i++) groups[i].ChangedSinceLastLook();
    }

    private static GameObject? RootOf(GameObject obj)
    {
        var root = obj;
        while (root.Parent is { } p && HasActive<ILayoutGroup>(p)) root = p;
        if (root == obj && !HasActive<ILayoutController>(obj)) return null;
        return root.RectTransform is null ? null : root;
    }

    private static bool HasActive<T>(GameObject obj) where T : class
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T && components[i].IsActiveAndEnabled) return true;
        return false;
    }

    private static void Rebuild(GameObject root)
    {
        var queue = root.Host.Ui.Layout;
        var wasRunning = queue.Running;
        queue.Running = true;
        try
        {
            Calculate(root, horizontal: true);
            Control(root, horizontal: true);
            Calculate(root, horizontal: false);
            Control(root, horizontal: false);
            queue.Rebuilds++;
        }
        finally
        {
            queue.Running = wasRunning;
        }
    }

    // Children first: a group's sizes are made of its children's.
    private static void Calculate(GameObject obj, bool horizontal)
    {
        if (!obj.ActiveInHierarchy || obj.RectTransform is null) return;
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Calculate(children[i], horizontal);
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || !components[i].IsActiveAndEnabled) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    // Parents first: an object's own size is set before it places its children.
    private static void Control(GameObject obj, bool horizontal)
    {
        if (!obj.ActiveInHierarchy || obj.RectTransform is null) return;
        var components = obj.Components;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not ILayoutController c || !components[i].IsActiveAndEnabled) continue;
                if ((pass == 0) != c is ILayoutSelfController) continue;
                if (horizontal) c.SetLayoutHorizontal();
                else c.SetLayoutVertical();
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Control(children[i], horizontal);
    }

    /// <summary>A rectangle's current size in canvas units; its size delta when it lies under no canvas.</summary>
    public static Vector2 SizeOf(RectTransform rect)
    {
        var obj = rect.GameObject;
        if (obj is null) return rect.SizeDelta;
        if (!UiSpace.TryLocate(obj, obj.Host.ScreenWidth, obj.Host.ScreenHeight, out var r, out _)) return rect.SizeDelta;
        return new Vector2(r.Width, r.Height);
    }

    /// <summary>Sets a rectangle's size along one axis, keeping its anchors (the size delta takes up the difference).</summary>
    public static void SetSizeWithCurrentAnchors(RectTransform rect, int axis, float size)
    {
        var parentSize = ParentSize(rect);
        var span = rect.AnchorMax - rect.AnchorMin;
        var d = rect.SizeDelta;
        if (axis == 0) d.X = size - parentSize.X * span.X;
        else d.Y = size - parentSize.Y * span.Y;
        rect.SizeDelta = d;
    }

    // A canvas' child: the canvas' rectangle is the screen in canvas units.
    private static Vector2 ParentSize(RectTransform rect)
    {
        if (rect.GameObject?.Parent is not { } p) return Vector2.Zero;
        return UiSpace.TryLocate(p, p.Host.ScreenWidth, p.Host.ScreenHeight, out var r, out _) ? new Vector2(r.Width, r.Height) : Vector2.Zero;
    }
}

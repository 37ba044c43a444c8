using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// Finds the graphics of its canvas under a screen point: each graphic's rectangle after its
/// object's scale and rotation, inside every mask above it, with <see cref="Graphic.RaycastTarget"/>
/// set, its canvas groups blocking raycasts, inside the shape of every image mask above it, and
/// every raycast filter on its object and its parents agreeing.
/// </summary>
public sealed class GraphicRaycaster : Component
{
    /// <summary>Skip graphics whose object is turned away (a back side seen through a flip).</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas? Canvas => GetComponent<Canvas>();

    protected internal override void OnEnable() => Host.Ui.Raycasters.Add(this);
    protected internal override void OnDisable() => Host.Ui.Raycasters.Remove(this);

    /// <summary>Appends the hits at the pointer's position, in draw order (the caller sorts).</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        if (!IsActiveAndEnabled) return;
        var w = Host.ScreenWidth;
        var h = Host.ScreenHeight;
        if (!UiSpace.TryLocate(GameObject, w, h, out var rect, out var frame)) return;
        var order = Canvas?.SortingOrder ?? 0;
        var depth = 0;
        var screenRect = new RectF(0, 0, w, h);
        // A walk that threw last time left its masks behind.
        masks.Clear();
        Walk(GameObject, rect, frame, screenRect, eventData.Position, order, ref depth, results);
    }

    // The masks above the object being walked, with the way back from the screen into each one's rectangle.
    private readonly List<(Mask Mask, Matrix3x2 FromScreen, RectF Rect)> masks = new(4);

    private void Walk(GameObject obj, RectF rect, in Matrix3x2 frame, RectF clip, Vector2 point, int order, ref int depth, List<RaycastResult> results, GroupState group = default)
    {
        if (!obj.ActiveInHierarchy) return;
        var looks = UiLooks.Read(obj, obj == GameObject ? GroupState.None : group);
        group = looks.Group;
        var local = UiSpace.LocalMatrix(obj.Transform, rect);
        var toScreen = local * frame;
        var mask = looks.Mask;
        if (mask is not null || looks.RectMask)
            clip = UiSpace.Intersect(clip, UiSpace.Bounds(rect, toScreen));
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
            var d = depth++;
            if (!g.RaycastTarget || !group.BlocksRaycasts || !clip.Contains(point.X, point.Y)) continue;
            if (!Matrix3x2.Invert(toScreen, out var inverse)) continue;
            if (IgnoreReversedGraphics && toScreen.GetDeterminant() > 0) continue; // the y flip makes a front face negative
            var p = Vector2.Transform(point, inverse);
            if (!rect.Contains(p.X, p.Y)) continue;
            if (!InsideMaskShapes(point)) continue;
            if (!PassesFilters(obj, point)) continue;
            results.Add(new RaycastResult(obj, g, order, d, point));
        }
        if (mask is not null && Matrix3x2.Invert(toScreen, out var fromScreen)) masks.Add((mask, fromScreen, rect));
        else mask = null;
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var childRect = child.RectTransform is { } rt ? rt.ComputeRect(rect) : rect;
            Walk(child, childRect, toScreen, clip, point, order, ref depth, results, group);
        }
        if (mask is not null) masks.RemoveAt(masks.Count - 1);
    }

    // A point outside a mask's sprite shape misses everything the mask clips.
    private bool InsideMaskShapes(Vector2 point)
    {
        for (var i = 0; i < masks.Count; i++)
        {
            var (mask, fromScreen, rect) = masks[i];
            if (rect.Width <= 0 || rect.Height <= 0) return false;
            var p = Vector2.Transform(point, fromScreen);
            if (!mask.Contains((p.X - rect.X) / rect.Width, 1 - (p.Y - rect.Y) / rect.Height)) return false;
        }
        return true;
    }

    private bool PassesFilters(GameObject obj, Vector2 point)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is ICanvasRaycastFilter f && components[i].IsActiveAndEnabled && !f.IsRaycastLocationValid(point, null))
                    return false;
            if (o == GameObject) break;
        }
        return true;
    }
}

using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// Finds the graphics of its canvas under a screen point: each graphic's rectangle after its
/// object's scale and rotation, inside every mask above it, with <see cref="Graphic.RaycastTarget"/>
/// set and every raycast filter on its object and its parents agreeing.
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
        Walk(GameObject, rect, frame, screenRect, eventData.Position, order, ref depth, results);
    }

    private void Walk(GameObject obj, RectF rect, in Matrix3x2 frame, RectF clip, Vector2 point, int order, ref int depth, List<RaycastResult> results)
    {
        if (!obj.ActiveInHierarchy) return;
        var local = UiSpace.LocalMatrix(obj.Transform, rect);
        var toScreen = local * frame;
        if (obj.GetComponent<Mask>() is { IsActiveAndEnabled: true })
            clip = UiSpace.Intersect(clip, UiSpace.Bounds(rect, toScreen));
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
            var d = depth++;
            if (!g.RaycastTarget || !clip.Contains(point.X, point.Y)) continue;
            if (!Matrix3x2.Invert(toScreen, out var inverse)) continue;
            if (IgnoreReversedGraphics && toScreen.GetDeterminant() > 0) continue; // the y flip makes a front face negative
            var p = Vector2.Transform(point, inverse);
            if (!rect.Contains(p.X, p.Y)) continue;
            if (!PassesFilters(obj, point)) continue;
            results.Add(new RaycastResult(obj, g, order, d, point));
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var childRect = child.RectTransform is { } rt ? rt.ComputeRect(rect) : rect;
            Walk(child, childRect, toScreen, clip, point, order, ref depth, results);
        }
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

/// <summary>Clips its children, for drawing and for pointer hits, to its own rectangle.</summary>
public sealed class Mask : Component
{
    /// <summary>Whether the mask's own graphic is drawn (it is hit either way).</summary>
    public bool ShowMaskGraphic { get; set; } = true;
}

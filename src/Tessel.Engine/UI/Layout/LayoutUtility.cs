namespace Tessel.Engine;

/// <summary>
/// The sizes an object offers a layout, combined from every enabled <see cref="ILayoutElement"/> on
/// it: per value the highest priority giving one (≥ 0) wins, and among equal priorities the
/// largest. The preferred size is never below the minimum.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Value(rect, static e => e.MinWidth, 0);
    public static float GetMinHeight(RectTransform rect) => Value(rect, static e => e.MinHeight, 0);
    public static float GetFlexibleWidth(RectTransform rect) => Value(rect, static e => e.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => Value(rect, static e => e.FlexibleHeight, 0);

    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(Value(rect, static e => e.MinWidth, 0), Value(rect, static e => e.PreferredWidth, 0));

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(Value(rect, static e => e.MinHeight, 0), Value(rect, static e => e.PreferredHeight, 0));

    private static float Value(RectTransform rect, Func<ILayoutElement, float> read, float fallback)
    {
        if (rect.GameObject is not { } obj) return fallback;
        var result = fallback;
        var priority = int.MinValue;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || !components[i].IsActiveAndEnabled) continue;
            var v = read(e);
            if (v < 0) continue;
            var p = e.LayoutPriority;
            if (p > priority) { priority = p; result = v; }
            else if (p == priority && v > result) result = v;
        }
        return result;
    }

    /// <summary>Whether a group leaves this object out: inactive, or a layout ignorer says so.</summary>
    public static bool IsIgnored(GameObject obj)
    {
        if (!obj.ActiveSelf || obj.RectTransform is null) return true;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ILayoutIgnorer { IgnoreLayout: true } && components[i].IsActiveAndEnabled) return true;
        return false;
    }
}

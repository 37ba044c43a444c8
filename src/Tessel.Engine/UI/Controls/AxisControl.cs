using System.Numerics;

namespace Tessel.Engine;

/// <summary>Which way a slider or scrollbar grows: its value's low end is where the name starts.</summary>
public enum ControlDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

/// <summary>The geometry sliders and scrollbars share: where a screen point falls along a rectangle.</summary>
internal static class AxisControl
{
    public static int Axis(ControlDirection d) => d is ControlDirection.LeftToRight or ControlDirection.RightToLeft ? 0 : 1;

    public static bool Reversed(ControlDirection d) => d is ControlDirection.RightToLeft or ControlDirection.TopToBottom;

    /// <summary>
    /// Where a screen point lies in an object's rectangle, 0 to 1 on each axis from its bottom left
    /// (not clamped: a pointer past the end gives more than 1); false outside any canvas.
    /// </summary>
    public static bool Normalized(GameObject area, Vector2 screen, EngineHost host, out Vector2 n)
    {
        n = default;
        if (!UiSpace.TryScreenToLocal(area, screen, host.ScreenWidth, host.ScreenHeight, out var local, out var rect)) return false;
        if (rect.Width <= 0 || rect.Height <= 0) return false;
        var pivot = area.RectTransform?.Pivot ?? new Vector2(0.5f);
        n = new Vector2(local.X / rect.Width + pivot.X, local.Y / rect.Height + pivot.Y);
        return true;
    }

    /// <summary>The position along the control's direction: 0 at its start, 1 at its end.</summary>
    public static float Along(ControlDirection d, Vector2 n)
    {
        var t = Axis(d) == 0 ? n.X : n.Y;
        return Reversed(d) ? 1 - t : t;
    }

    public static bool Contains(GameObject obj, Vector2 screen, EngineHost host) =>
        Normalized(obj, screen, host, out var n) && n.X >= 0 && n.X <= 1 && n.Y >= 0 && n.Y <= 1;

    /// <summary>
    /// Sets a rectangle's anchors to span <paramref name="start"/>..<paramref name="end"/> of its
    /// parent along the direction and all of it across, so a change of direction leaves no axis collapsed.
    /// </summary>
    public static void Span(RectTransform rt, ControlDirection d, float start, float end)
    {
        if (Reversed(d)) (start, end) = (1 - end, 1 - start);
        if (Axis(d) == 0) { rt.AnchorMin = new Vector2(start, 0); rt.AnchorMax = new Vector2(end, 1); }
        else { rt.AnchorMin = new Vector2(0, start); rt.AnchorMax = new Vector2(1, end); }
    }

    /// <summary>The move the arrow keys make along the direction: +1, -1, or 0 for a key across it.</summary>
    public static int Step(ControlDirection d, MoveDirection move)
    {
        var sign = Axis(d) == 0
            ? move switch { MoveDirection.Right => 1, MoveDirection.Left => -1, _ => 0 }
            : move switch { MoveDirection.Up => 1, MoveDirection.Down => -1, _ => 0 };
        return Reversed(d) ? -sign : sign;
    }
}

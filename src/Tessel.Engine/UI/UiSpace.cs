using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// Where UI lies on the screen. A rectangle is laid out in its parent's frame (canvas units,
/// y up); the object's local scale and rotation (degrees, counter-clockwise) then turn it about
/// its pivot, and the canvas' frame maps to screen pixels (y down). Matrices act on row vectors.
/// </summary>
public static class UiSpace
{
    /// <summary>Canvas units to screen pixels: scaled, y flipped.</summary>
    public static Matrix3x2 CanvasToScreen(float scale, int screenHeight) =>
        new(scale, 0, 0, -scale, 0, screenHeight);

    /// <summary>The object's own turn and scale about its pivot point, in the frame its rectangle is in.</summary>
    public static Matrix3x2 LocalMatrix(Transform t, RectF rect)
    {
        var s = t.LocalScale;
        if (t.LocalRotation == 0 && s.X == 1 && s.Y == 1) return Matrix3x2.Identity;
        var pivot = PivotPoint(t, rect);
        return Matrix3x2.CreateTranslation(-pivot)
            * Matrix3x2.CreateScale(s.X, s.Y)
            * Matrix3x2.CreateRotation(t.LocalRotation * (MathF.PI / 180f))
            * Matrix3x2.CreateTranslation(pivot);
    }

    /// <summary>Maps points relative to the pivot (a mesh's local units) into the rectangle's frame.</summary>
    public static Matrix3x2 PivotMatrix(Transform t, RectF rect)
    {
        var s = t.LocalScale;
        return Matrix3x2.CreateScale(s.X, s.Y)
            * Matrix3x2.CreateRotation(t.LocalRotation * (MathF.PI / 180f))
            * Matrix3x2.CreateTranslation(PivotPoint(t, rect));
    }

    public static Vector2 PivotPoint(Transform t, RectF rect)
    {
        var pivot = t is RectTransform rt ? rt.Pivot : new Vector2(0.5f, 0.5f);
        return new Vector2(rect.X + rect.Width * pivot.X, rect.Y + rect.Height * pivot.Y);
    }

    /// <summary>The screen bounds of a rectangle under a matrix.</summary>
    public static RectF Bounds(RectF r, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    public static RectF Intersect(RectF a, RectF b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var w = MathF.Max(0, MathF.Min(a.XMax, b.XMax) - x);
        var h = MathF.Max(0, MathF.Min(a.YMax, b.YMax) - y);
        return new RectF(x, y, w, h);
    }

    /// <summary>
    /// The rectangle of a UI object in its parent's frame and the matrix from that frame to the
    /// screen; false when the object lies under no canvas.
    /// </summary>
    public static bool TryLocate(GameObject obj, int screenWidth, int screenHeight, out RectF rect, out Matrix3x2 frameToScreen)
    {
        if (obj.GetComponent<Canvas>() is not null && (obj.Parent is null || !UnderCanvas(obj.Parent)))
        {
            var scale = obj.GetComponent<CanvasScaler>()?.ScaleFactor(screenWidth, screenHeight) ?? 1f;
            rect = new RectF(0, 0, screenWidth / scale, screenHeight / scale);
            frameToScreen = CanvasToScreen(scale, screenHeight);
            return true;
        }
        if (obj.Parent is null || !TryLocate(obj.Parent, screenWidth, screenHeight, out var parentRect, out var parentFrame))
        {
            rect = default;
            frameToScreen = default;
            return false;
        }
        frameToScreen = LocalMatrix(obj.Parent.Transform, parentRect) * parentFrame;
        rect = obj.RectTransform is { } rt ? rt.ComputeRect(parentRect) : parentRect;
        return true;
    }

    /// <summary>A screen point in the object's rectangle frame (before its own turn and scale are undone), or null.</summary>
    public static bool TryScreenToLocal(GameObject obj, Vector2 screen, int screenWidth, int screenHeight, out Vector2 pivotRelative, out RectF rect)
    {
        pivotRelative = default;
        if (!TryLocate(obj, screenWidth, screenHeight, out rect, out var frame)) return false;
        var m = PivotMatrix(obj.Transform, rect) * frame;
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        pivotRelative = Vector2.Transform(screen, inv);
        return true;
    }

    private static bool UnderCanvas(GameObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o.GetComponent<Canvas>() is not null) return true;
        return false;
    }
}

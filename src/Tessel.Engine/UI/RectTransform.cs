using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// UI layout: a rectangle placed inside its parent's rectangle by anchors (fractions of the
/// parent, y up from the bottom left), a pivot (fraction of itself), a size delta added to the
/// anchored span and an anchored position of the pivot from the anchor reference point.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The rectangle in its canvas' units given the parent's rectangle (y up).</summary>
    public RectF ComputeRect(RectF parent)
    {
        var min = new Vector2(parent.X + AnchorMin.X * parent.Width, parent.Y + AnchorMin.Y * parent.Height);
        var max = new Vector2(parent.X + AnchorMax.X * parent.Width, parent.Y + AnchorMax.Y * parent.Height);
        var size = max - min + SizeDelta;
        var reference = min + (max - min) * Pivot;
        var pivotPos = reference + AnchoredPosition;
        var origin = pivotPos - size * Pivot;
        return new RectF(origin.X, origin.Y, size.X, size.Y);
    }
}

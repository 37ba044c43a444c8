using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// UI layout: a rectangle placed inside its parent's rectangle by anchors (fractions of the
/// parent, y up from the bottom left), a pivot (fraction of itself), a size delta added to the
/// anchored span and an anchored position of the pivot from the anchor reference point.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100, 100), anchoredPosition;

    public Vector2 AnchorMin { get => anchorMin; set => Change(ref anchorMin, value); }
    public Vector2 AnchorMax { get => anchorMax; set => Change(ref anchorMax, value); }
    public Vector2 Pivot { get => pivot; set => Change(ref pivot, value, moveOnly: true); }
    public Vector2 SizeDelta { get => sizeDelta; set => Change(ref sizeDelta, value); }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Change(ref anchoredPosition, value, moveOnly: true); }

    // A rectangle a script resizes may change the layout it is part of; one it only moves
    // matters only to a group that places it (a scrolled list does not lay out again per frame).
    private void Change(ref Vector2 field, Vector2 value, bool moveOnly = false)
    {
        if (field == value) return;
        field = value;
        if (GameObject is null) return;
        if (moveOnly) LayoutRebuilder.MarkMovedForRebuild(this);
        else LayoutRebuilder.MarkLayoutForRebuild(this);
    }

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

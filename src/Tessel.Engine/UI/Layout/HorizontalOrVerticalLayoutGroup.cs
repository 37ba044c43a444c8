/*
 * Measures and places children in a line, one axis per call, with isVertical telling a column from
 * a row. CalcAlongAxis adds up or compares the children's sizes and stores the group's totals;
 * SetChildrenAlongAxis later reads those totals against the actual size to share out the room.
 * Both get each child's numbers from GetChildSizes and apply the same scale, so that the totals
 * match what is placed. CalcAlongAxis therefore has to run before SetChildrenAlongAxis for the
 * same axis.
 */
namespace Tessel.Engine;

/// <summary>
/// Children in a row or a column. Along the run each child gets its preferred size when there is
/// room (its minimum when there is not, in between otherwise), and the room left over goes to the
/// flexible ones in proportion; across the run each fills the inner size when flexible, up to its
/// preferred size otherwise. A child whose size the group does not control keeps it and is only
/// placed. <see cref="ChildScaleWidth"/> and <see cref="ChildScaleHeight"/> count children's
/// scale in the sizes.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacing;
    private bool childForceExpandWidth = true, childForceExpandHeight = true;
    private bool childControlWidth = true, childControlHeight = true;
    private bool childScaleWidth, childScaleHeight;

    public float Spacing { get => spacing; set => Set(ref spacing, value); }
    public bool ChildForceExpandWidth { get => childForceExpandWidth; set => Set(ref childForceExpandWidth, value); }
    public bool ChildForceExpandHeight { get => childForceExpandHeight; set => Set(ref childForceExpandHeight, value); }
    public bool ChildControlWidth { get => childControlWidth; set => Set(ref childControlWidth, value); }
    public bool ChildControlHeight { get => childControlHeight; set => Set(ref childControlHeight, value); }
    public bool ChildScaleWidth { get => childScaleWidth; set => Set(ref childScaleWidth, value); }
    public bool ChildScaleHeight { get => childScaleHeight; set => Set(ref childScaleHeight, value); }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var controlSize = axis == 0 ? childControlWidth : childControlHeight;
        var useScale = axis == 0 ? childScaleWidth : childScaleHeight;
        var forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis runs across the children: the width of a column (true ^ false) or the
        // height of a row (false ^ true).
        var alongOtherAxis = isVertical ^ (axis == 1);
        for (var i = 0; i < RectChildren.Count; i++)
        {
            var child = RectChildren[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (useScale)
            {
                // Placing advances by the scaled size, so the totals must be scaled too. Flexible
                // is included: a child with flexible 1 and scale 2 uses up 2 shares of the
                // surplus.
                var s = ScaleOf(child, axis);
                min *= s; preferred *= s; flexible *= s;
            }
            if (alongOtherAxis)
            {
                // Across the run the children share one space, so the largest decides; a group
                // without children still reports its padding.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && RectChildren.Count > 0)
        {
            // The loop added a gap after the last child as well: sizes 50 and 60 with spacing 10
            // add up to 130, and 120 is needed.
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        // Preferred is never stored below the minimum, which keeps the divisor of the later
        // interpolation from going negative.
        SetLayoutInputForAxis(totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = SizeOf(axis);
        var controlSize = axis == 0 ? childControlWidth : childControlHeight;
        var useScale = axis == 0 ? childScaleWidth : childScaleHeight;
        var forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        if (alongOtherAxis)
        {
            var innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (var i = 0; i < RectChildren.Count; i++)
            {
                var child = RectChildren[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                var scale = useScale ? ScaleOf(child, axis) : 1f;
                // The minimum wins over a too small group (Math.Clamp would throw there).
                var required = MathF.Max(min, MathF.Min(innerSize, flexible > 0 ? size : preferred));
                var start = GetStartOffset(axis, required * scale);
                // A child that keeps its size is aligned within its slot: 40 wide in a slot of
                // 100, centred, it moves 30 further in.
                if (controlSize) SetChildAlongAxis(child, axis, start, required, scale);
                else MoveChildAlongAxis(child, axis, start + (required - CurrentSize(child, axis)) * alignment, scale);
            }
            return;
        }
        var pos = (float)(axis == 0 ? Padding.Left : Padding.Top);
        var flexibleMultiplier = 0f;
        // Totals include the padding, so they compare directly with the full size. With 300
        // available, 200 preferred and flexible sizes 1 and 3, the multiplier is 100 / 4 = 25 and
        // the children gain 25 and 75.
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // Nobody takes the surplus, so the whole run shifts by the alignment. The padding is
            // taken off because GetStartOffset adds it again.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // Share of the way from minimum to preferred: totals 100 and 200 in a size of 150 give
        // 0.5. Below the minimum it stays 0, so children keep their minimum and run past the
        // group's end. Equal totals skip the division by zero.
        var lerp = 0f;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            lerp = System.Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (var i = 0; i < RectChildren.Count; i++)
        {
            var child = RectChildren[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var scale = useScale ? ScaleOf(child, axis) : 1f;
            var childSize = min + (preferred - min) * lerp + flexible * flexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize, scale);
            else MoveChildAlongAxis(child, axis, pos + (childSize - CurrentSize(child, axis)) * alignment, scale);
            // The next child starts after the scaled slot, even when this one kept a different
            // size of its own.
            pos += childSize * scale + spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = preferred = CurrentSize(child, axis);
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to children of uncontrolled size too: they stay as they are, but their slot
        // grows.
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }
}

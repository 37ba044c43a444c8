using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>
/// Places its active children (those no <see cref="ILayoutIgnorer"/> takes out) inside its
/// rectangle less <see cref="Padding"/>, and reports to its own parent the sizes that arrangement
/// needs. Children are set from the group's top left: their anchors move to that corner.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutGroup
{
    private Vector2 totalMin, totalPreferred, totalFlexible;
    private RectOffset padding = new();
    private TextAnchor childAlignment = TextAnchor.UpperLeft;
    // What the group last laid out: its children and its size; a change shows up in the frame's check.
    private int signature;

    protected readonly List<RectTransform> RectChildren = new(8);

    public RectOffset Padding { get => padding; set { padding = value ?? new RectOffset(); MarkDirty(); } }
    public TextAnchor ChildAlignment { get => childAlignment; set => Set(ref childAlignment, value); }

    public float MinWidth => totalMin.X;
    public float PreferredWidth => totalPreferred.X;
    public float FlexibleWidth => totalFlexible.X;
    public float MinHeight => totalMin.Y;
    public float PreferredHeight => totalPreferred.Y;
    public float FlexibleHeight => totalFlexible.Y;
    public int LayoutPriority => 0;

    protected RectTransform Rect => GameObject.EnsureRectTransform();

    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        var children = GameObject.Children;
        for (var i = 0; i < children.Count; i++)
            if (!LayoutUtility.IsIgnored(children[i])) RectChildren.Add(children[i].RectTransform!);
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => axis == 0 ? totalMin.X : totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? totalPreferred.X : totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? totalFlexible.X : totalFlexible.Y;

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { totalMin.X = min; totalPreferred.X = preferred; totalFlexible.X = flexible; }
        else { totalMin.Y = min; totalPreferred.Y = preferred; totalFlexible.Y = flexible; }
    }

    /// <summary>0 for the start (left, top), 0.5 for the middle, 1 for the end.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    /// <summary>Where children needing <paramref name="requiredSpaceWithoutPadding"/> start, by the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        var surplus = SizeOf(axis) - required;
        return (axis == 0 ? padding.Left : padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>The group's current size along an axis, in canvas units.</summary>
    protected float SizeOf(int axis)
    {
        var size = LayoutRebuilder.SizeOf(Rect);
        return axis == 0 ? size.X : size.Y;
    }

    /// <summary>Moves a child to <paramref name="pos"/> from the group's left or top edge, keeping its size.</summary>
    protected static void MoveChildAlongAxis(RectTransform child, int axis, float pos, float scaleFactor = 1) =>
        Place(child, axis, pos, axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y, scaleFactor, setSize: false);

    /// <summary>Moves and sizes a child along one axis.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size, float scaleFactor) =>
        Place(child, axis, pos, size, scaleFactor, setSize: true);

    private static void Place(RectTransform child, int axis, float pos, float size, float scale, bool setSize)
    {
        if (axis == 0)
        {
            child.AnchorMin = child.AnchorMin with { X = 0 };
            child.AnchorMax = child.AnchorMax with { X = 0 };
            if (setSize) child.SizeDelta = child.SizeDelta with { X = size };
            child.AnchoredPosition = child.AnchoredPosition with { X = pos + size * child.Pivot.X * scale };
        }
        else
        {
            // Layout runs down from the top; the rectangle's y runs up from the bottom.
            child.AnchorMin = child.AnchorMin with { Y = 1 };
            child.AnchorMax = child.AnchorMax with { Y = 1 };
            if (setSize) child.SizeDelta = child.SizeDelta with { Y = size };
            child.AnchoredPosition = child.AnchoredPosition with { Y = -(pos + size * (1 - child.Pivot.Y) * scale) };
        }
    }

    /// <summary>A child's size along an axis as it stands (anchored span plus size delta).</summary>
    protected static float CurrentSize(RectTransform child, int axis)
    {
        var size = LayoutRebuilder.SizeOf(child);
        return axis == 0 ? size.X : size.Y;
    }

    protected static float ScaleOf(RectTransform child, int axis) => axis == 0 ? child.LocalScale.X : child.LocalScale.Y;

    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkDirty();
    }

    protected void MarkDirty() => LayoutRebuilder.MarkFor(this);

    protected internal override void OnEnable()
    {
        Host.Ui.Layout.Groups.Add(this);
        signature = 0;
        MarkDirty();
    }

    protected internal override void OnDisable()
    {
        Host.Ui.Layout.Groups.Remove(this);
        MarkDirty();
    }

    /// <summary>True when children came, went, turned on or off, or the group's size changed since the last look.</summary>
    internal bool ChangedSinceLastLook()
    {
        var hash = new HashCode();
        var children = GameObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(children[i]));
            hash.Add(LayoutUtility.IsIgnored(children[i]));
        }
        hash.Add(LayoutRebuilder.SizeOf(Rect));
        var now = hash.ToHashCode();
        if (now == signature) return false;
        signature = now;
        return true;
    }
}

/*
 * Resizes its own rectangle during a layout rebuild: LayoutRebuilder calls the two Set methods
 * once that axis's sizes are worked out and before the groups on the same object run, so those
 * groups place their children in the fitted size.
 */
namespace Tessel.Engine;

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle, per axis, to the minimum or preferred size of what is on it.</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    private FitMode horizontalFit, verticalFit;

    public FitMode HorizontalFit { get => horizontalFit; set { horizontalFit = value; MarkDirty(); } }
    public FitMode VerticalFit { get => verticalFit; set { verticalFit = value; MarkDirty(); } }

    public void SetLayoutHorizontal() => Fit(0, horizontalFit);
    public void SetLayoutVertical() => Fit(1, verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || GameObject.RectTransform is not { } rt) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // Only the size delta changes: with anchors spanning half of a 400 wide parent, a size of
        // 250 gives a delta of 50.
        LayoutRebuilder.SetSizeWithCurrentAnchors(rt, axis, size);
    }

    private void MarkDirty() => LayoutRebuilder.MarkFor(this);

    protected internal override void OnEnable() => MarkDirty();
    protected internal override void OnDisable() => MarkDirty();
}

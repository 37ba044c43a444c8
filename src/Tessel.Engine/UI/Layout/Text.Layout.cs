namespace Tessel.Engine;

// A text asks a layout for the size its lines take, measured by the host's text measurer.
public sealed partial class Text : ILayoutElement
{
    private System.Numerics.Vector2 measured;

    public void CalculateLayoutInputHorizontal() => measured = Host.TextMeasure.Measure(Value, FontSize);
    public void CalculateLayoutInputVertical() => measured = Host.TextMeasure.Measure(Value, FontSize);
    public float MinWidth => 0;
    public float PreferredWidth => measured.X;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => measured.Y;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    private void MarkLayoutDirty() => LayoutRebuilder.MarkFor(this);
}

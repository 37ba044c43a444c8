namespace Tessel.Engine;

// An image asks a layout for its sprite's size in texels (one a canvas unit), nothing without one.
public partial class Image : ILayoutElement
{
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float PreferredWidth => TextureSize.X;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => TextureSize.Y;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    private void MarkLayoutDirty() => LayoutRebuilder.MarkFor(this);
}

/*
 * Holds layout values set by hand and hands them out through ILayoutElement and ILayoutIgnorer.
 * Nothing is computed here: a changed value, or turning the component on or off, marks the
 * surrounding layout, and the next rebuild reads the values.
 */
namespace Tessel.Engine;

/// <summary>
/// Overrides the sizes an object's own graphics report to a layout (each value −1 leaves theirs),
/// or takes the object out of its parent's layout altogether.
/// </summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    private bool ignoreLayout;
    private float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
    /// <summary>
    /// Above the 0 that images and layout groups report, so a value set here wins over theirs on
    /// the same object.
    /// </summary>
    private int layoutPriority = 1;

    public bool IgnoreLayout { get => ignoreLayout; set => Set(ref ignoreLayout, value); }
    public float MinWidth { get => minWidth; set => Set(ref minWidth, value); }
    public float MinHeight { get => minHeight; set => Set(ref minHeight, value); }
    public float PreferredWidth { get => preferredWidth; set => Set(ref preferredWidth, value); }
    public float PreferredHeight { get => preferredHeight; set => Set(ref preferredHeight, value); }
    public float FlexibleWidth { get => flexibleWidth; set => Set(ref flexibleWidth, value); }
    public float FlexibleHeight { get => flexibleHeight; set => Set(ref flexibleHeight, value); }
    public int LayoutPriority { get => layoutPriority; set => Set(ref layoutPriority, value); }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    private void Set<T>(ref T field, T value)
    {
        // Setting an equal value stops here and causes no rebuild.
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkDirty();
    }

    private void MarkDirty() => LayoutRebuilder.MarkFor(this);

    protected internal override void OnEnable() => MarkDirty();
    /// <summary>
    /// Turning the component off withdraws its values, so the layout has to be worked out again
    /// without them.
    /// </summary>
    protected internal override void OnDisable() => MarkDirty();
}

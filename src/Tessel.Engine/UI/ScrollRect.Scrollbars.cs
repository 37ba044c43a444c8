using System.Numerics;

namespace Tessel.Engine;

public sealed partial class ScrollRect
{
    private Scrollbar? horizontalScrollbar, verticalScrollbar;

    /// <summary>
    /// A bar that shows and moves the horizontal position: each frame it takes the visible part of
    /// the content as its size and the position as its value; dragging it scrolls the view.
    /// </summary>
    public Scrollbar? HorizontalScrollbar
    {
        get => horizontalScrollbar;
        set => Link(ref horizontalScrollbar, value, v => HorizontalNormalizedPosition = v);
    }

    /// <inheritdoc cref="HorizontalScrollbar"/>
    public Scrollbar? VerticalScrollbar
    {
        get => verticalScrollbar;
        set => Link(ref verticalScrollbar, value, v => VerticalNormalizedPosition = v);
    }

    private static void Link(ref Scrollbar? field, Scrollbar? bar, Action<float> drive)
    {
        if (field == bar) return;
        if (field is not null) field.Driving = null;
        field = bar;
        if (bar is not null) bar.Driving = drive;
    }

    private void SyncScrollbars(Vector2 normalized)
    {
        if (horizontalScrollbar is null && verticalScrollbar is null) return;
        if (!TryRects(out var view, out var content)) return;
        Sync(horizontalScrollbar, normalized.X, view.Width, content.Width);
        Sync(verticalScrollbar, normalized.Y, view.Height, content.Height);
    }

    private static void Sync(Scrollbar? bar, float value, float viewSize, float contentSize)
    {
        if (bar is null || bar.IsDestroyed) return;
        bar.Size = contentSize <= 0 ? 1 : System.Math.Clamp(viewSize / contentSize, 0f, 1f);
        bar.SetValueWithoutNotify(value);
    }
}

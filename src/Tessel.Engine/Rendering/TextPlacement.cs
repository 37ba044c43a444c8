namespace Tessel.Engine.Rendering;

/// <summary>
/// Where a block of lines and each line go inside a rectangle for a <see cref="TextAnchor"/>: the
/// rule the window draws text by and a text field places its caret by, so the two agree.
/// </summary>
public static class TextPlacement
{
    /// <summary>Top of the first line's box for a block <paramref name="blockHeight"/> high.</summary>
    public static float BlockTop(RectF rect, TextAnchor anchor, float blockHeight) => ((int)anchor / 3) switch
    {
        0 => rect.Y,
        1 => rect.Y + (rect.Height - blockHeight) / 2,
        _ => rect.YMax - blockHeight,
    };

    /// <summary>Left end of a line <paramref name="lineWidth"/> wide.</summary>
    public static float LineLeft(RectF rect, TextAnchor anchor, float lineWidth) => ((int)anchor % 3) switch
    {
        0 => rect.X,
        1 => rect.X + (rect.Width - lineWidth) / 2,
        _ => rect.XMax - lineWidth,
    };
}

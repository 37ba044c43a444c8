namespace Tessel.Engine.Rendering;

/// <summary>Horizontal and vertical placement of text inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum DrawKind { Quad, Text }

/// <summary>
/// One thing to draw, in screen pixels (origin top left, y down). Quads carry an optional
/// texture (a content path the backend resolves) and the part of it to show.
/// </summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    RectF Rect,
    Color Color,
    string? Texture = null,
    RectF Uv = default,
    string? Text = null,
    float FontSize = 0,
    TextAnchor Alignment = TextAnchor.UpperLeft);

/// <summary>What one frame draws, in order: the backend only turns it into pixels.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> commands = new(64);

    public int Width { get; private set; }
    public int Height { get; private set; }
    public Color ClearColor { get; set; } = Color.Black;
    public IReadOnlyList<DrawCommand> Commands => commands;

    public void Reset(int width, int height)
    {
        commands.Clear();
        Width = width;
        Height = height;
    }

    public void AddQuad(RectF rect, Color color, string? texture = null, RectF uv = default) =>
        commands.Add(new DrawCommand(DrawKind.Quad, rect, color, texture, texture is null ? default : uv));

    public void AddText(string text, RectF rect, float fontSize, Color color, TextAnchor alignment) =>
        commands.Add(new DrawCommand(DrawKind.Text, rect, color, Text: text, FontSize: fontSize, Alignment: alignment));
}

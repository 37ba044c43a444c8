using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>Draws an <see cref="InputField"/>'s selection, or its caret when it blinks on, over the rectangle of its text.</summary>
public sealed class InputFieldCaret : Graphic
{
    [NotSerialized] public InputField? Field { get; internal set; }

    // The layout of the last frame, kept while its text and place stay the same: a focused field then draws without garbage.
    private TextCaretLayout? layout;
    private (string Text, char? Mask, RectF Rect, float Size, TextAnchor Anchor, ITextMeasure Measure) laidOut;

    private readonly List<RectF> rects = [];

    internal bool HasDrawn { get; private set; }
    internal RectF LastScreenRect { get; private set; }
    internal float LastScale { get; private set; } = 1;

    /// <summary>Takes the text's place: same anchors, size and position.</summary>
    internal void Follow(Text text)
    {
        if (text.GameObject.RectTransform is not { } from || GameObject.RectTransform is not { } to) return;
        to.AnchorMin = from.AnchorMin;
        to.AnchorMax = from.AnchorMax;
        to.Pivot = from.Pivot;
        to.SizeDelta = from.SizeDelta;
        to.AnchoredPosition = from.AnchoredPosition;
    }

    internal override void Draw(DrawList list, RectF screenRect, float scale, string dataPath)
    {
        HasDrawn = true;
        LastScreenRect = screenRect;
        LastScale = scale;
        if (Field is not { IsFocused: true } f || f.TextComponent is not { } text) return;
        var key = (f.Text, f.InputType == InputType.Password ? f.AsteriskChar : (char?)null, screenRect, text.FontSize * scale, text.Alignment, Host.TextMeasure);
        if (layout is null || key != laidOut)
        {
            layout = TextCaretLayout.Build(key.Text, key.Item2, key.screenRect, key.Item4, key.Alignment, key.TextMeasure);
            laidOut = key;
        }
        if (f.SelectionAnchorPosition != f.SelectionFocusPosition)
        {
            rects.Clear();
            layout.SelectionRects(f.SelectionAnchorPosition, f.SelectionFocusPosition, rects);
            foreach (var r in rects) list.AddQuad(r, f.SelectionColor);
            return;
        }
        if (!f.CaretVisible) return;
        var at = f.CaretPosition;
        var x = layout.XOf(at);
        var width = Math.Max(1f, f.CaretWidth * scale);
        var color = f.CustomCaretColor ? f.CaretColor : text.Color;
        list.AddQuad(new RectF(x, layout.TopOf(layout.LineOf(at)), width, layout.LineHeight), color);
    }
}

using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>Draws an <see cref="InputField"/>'s selection, or its caret when it blinks on, over the rectangle of its text.</summary>
public sealed class InputFieldCaret : Graphic
{
    [NotSerialized] public InputField? Field { get; internal set; }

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
        var layout = TextCaretLayout.Build(f.Text, f.InputType == InputType.Password ? f.AsteriskChar : null,
            screenRect, text.FontSize * scale, text.Alignment, Host.TextMeasure);
        if (f.SelectionAnchorPosition != f.SelectionFocusPosition)
        {
            foreach (var r in layout.SelectionRects(f.SelectionAnchorPosition, f.SelectionFocusPosition))
                list.AddQuad(r, f.SelectionColor);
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

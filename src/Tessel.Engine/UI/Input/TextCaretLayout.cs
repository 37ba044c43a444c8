using System.Text;
using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>
/// Where each caret stop of a text lies on the screen, laid out as the window draws it: lines
/// split at '\n', the block and each line placed by the anchor, the line's left end rounded to a
/// pixel, advances from the host's <see cref="ITextMeasure"/>. Stops are at whole characters
/// (a surrogate pair is one), indexed in the real text even when a mask character is shown.
/// </summary>
public sealed class TextCaretLayout
{
    private readonly List<int> stopIndex = [];
    private readonly List<float> stopX = [];
    private readonly List<int> lineFirstStop = [];

    private TextCaretLayout(float lineHeight, float blockTop)
    {
        LineHeight = lineHeight;
        BlockTop = blockTop;
    }

    public float LineHeight { get; }
    public float BlockTop { get; }
    public int LineCount => lineFirstStop.Count;

    /// <summary>What the text component shows for <paramref name="text"/>: the text, or one mask character per character.</summary>
    public static string Displayed(string text, char? mask)
    {
        if (mask is not { } m) return text;
        var sb = new StringBuilder(text.Length);
        foreach (var r in text.EnumerateRunes()) sb.Append(r.Value == '\n' ? '\n' : m);
        return sb.ToString();
    }

    public static TextCaretLayout Build(string text, char? mask, RectF rect, float fontSize, TextAnchor anchor, ITextMeasure measure)
    {
        var lineHeight = measure.LineHeight * fontSize;
        var lines = 1;
        foreach (var c in text) if (c == '\n') lines++;
        var layout = new TextCaretLayout(lineHeight, TextPlacement.BlockTop(rect, anchor, lineHeight * lines));
        var start = 0;
        for (var line = 0; line < lines; line++)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            var width = 0f;
            foreach (var r in text.AsSpan(start, end - start).EnumerateRunes()) width += measure.Advance(mask ?? r.Value) * fontSize;
            var pen = MathF.Round(TextPlacement.LineLeft(rect, anchor, width));
            layout.lineFirstStop.Add(layout.stopIndex.Count);
            layout.stopIndex.Add(start);
            layout.stopX.Add(pen);
            var i = start;
            foreach (var r in text.AsSpan(start, end - start).EnumerateRunes())
            {
                pen += measure.Advance(mask ?? r.Value) * fontSize;
                i += r.Utf16SequenceLength;
                layout.stopIndex.Add(i);
                layout.stopX.Add(pen);
            }
            start = end + 1;
        }
        return layout;
    }

    /// <summary>The line an index lies on (an index right after '\n' starts the next line).</summary>
    public int LineOf(int index)
    {
        for (var line = LineCount - 1; line > 0; line--)
            if (index >= stopIndex[lineFirstStop[line]]) return line;
        return 0;
    }

    public int LineStart(int line) => stopIndex[lineFirstStop[line]];
    public int LineEnd(int line) => stopIndex[LastStop(line)];

    /// <summary>The x of the caret before <paramref name="index"/>.</summary>
    public float XOf(int index)
    {
        var line = LineOf(index);
        for (var s = lineFirstStop[line]; s <= LastStop(line); s++)
            if (stopIndex[s] >= index) return stopX[s];
        return stopX[LastStop(line)];
    }

    public float TopOf(int line) => BlockTop + line * LineHeight;

    /// <summary>The caret stop nearest a point on a line.</summary>
    public int IndexOnLine(int line, float x)
    {
        line = Math.Clamp(line, 0, LineCount - 1);
        var best = lineFirstStop[line];
        for (var s = best + 1; s <= LastStop(line); s++)
            if (MathF.Abs(stopX[s] - x) < MathF.Abs(stopX[best] - x)) best = s;
        return stopIndex[best];
    }

    /// <summary>The caret stop nearest a screen point (pixels, y down).</summary>
    public int IndexAt(float x, float y) => IndexOnLine((int)MathF.Floor((y - BlockTop) / LineHeight), x);

    /// <summary>Adds the rectangles a selection from <paramref name="from"/> to <paramref name="to"/> covers, one per line.</summary>
    public void SelectionRects(int from, int to, List<RectF> into)
    {
        if (from > to) (from, to) = (to, from);
        for (var line = 0; line < LineCount; line++)
        {
            var a = Math.Max(from, LineStart(line));
            var b = Math.Min(to, LineEnd(line));
            if (a > b) continue;
            var x0 = XOf(a);
            var x1 = XOf(b);
            // A selected line break shows as a sliver, so a selection of empty lines is seen.
            if (b == LineEnd(line) && to > b) x1 += LineHeight / 4;
            if (x1 > x0) into.Add(new RectF(x0, TopOf(line), x1 - x0, LineHeight));
        }
    }

    private int LastStop(int line) => (line + 1 < LineCount ? lineFirstStop[line + 1] : stopIndex.Count) - 1;
}

namespace Tessel.Engine.Raylib.Text;

/// <summary>
/// A text split into lines of codepoints, with its glyphs and line widths looked up once per
/// rasterisation size and kept until the glyph atlas is emptied, so drawing the same text again
/// only walks arrays.
/// </summary>
internal sealed class TextLayout
{
    private readonly int[] codepoints;
    private readonly int[] lineEnds;
    private readonly Resolved?[] resolved = new Resolved?[SizeBuckets.Count];

    public TextLayout(string text)
    {
        var cps = new List<int>(text.Length);
        var ends = new List<int>(1);
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n') ends.Add(cps.Count);
            else if (rune.Value != '\r') cps.Add(rune.Value);
        }
        ends.Add(cps.Count);
        codepoints = [.. cps];
        lineEnds = [.. ends];
    }

    public int LineCount => lineEnds.Length;
    public ReadOnlySpan<int> Codepoints => codepoints;

    public int LineStart(int line) => line == 0 ? 0 : lineEnds[line - 1];
    public int LineEnd(int line) => lineEnds[line];

    /// <summary>Whether drawing at <paramref name="bucket"/> needs glyphs looked up (again).</summary>
    public bool NeedsResolve(GlyphCache cache, int bucket) =>
        resolved[bucket] is not { Complete: true } r || r.Generation != cache.Generation;

    public void RequestGlyphs(GlyphCache cache, int bucket)
    {
        foreach (var cp in codepoints) cache.Request(cp, bucket);
    }

    public Resolved Resolve(GlyphCache cache, int bucket)
    {
        var r = resolved[bucket];
        if (r is { Complete: true } && r.Generation == cache.Generation) return r;
        r ??= resolved[bucket] = new Resolved(new Glyph[codepoints.Length], new float[lineEnds.Length]);
        var complete = true;
        for (var line = 0; line < lineEnds.Length; line++)
        {
            var width = 0f;
            for (var i = LineStart(line); i < lineEnds[line]; i++)
            {
                if (!cache.TryGet(codepoints[i], bucket, out var g))
                {
                    g = Glyph.Missing;
                    complete = false;
                }
                r.Glyphs[i] = g;
                width += g.Advance;
            }
            r.LineWidths[line] = width;
        }
        r.Generation = cache.Generation;
        r.Complete = complete;
        return r;
    }

    /// <summary>Glyphs and line widths (in ems) for one rasterisation size.</summary>
    internal sealed class Resolved(Glyph[] glyphs, float[] lineWidths)
    {
        public Glyph[] Glyphs { get; } = glyphs;
        public float[] LineWidths { get; } = lineWidths;
        public int Generation { get; set; }
        public bool Complete { get; set; }
    }
}

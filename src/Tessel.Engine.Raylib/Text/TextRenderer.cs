using System.Numerics;
using Raylib_cs;
using Tessel.Engine.Raylib.Drawing;
using Tessel.Engine.Raylib.Fonts;
using Tessel.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib.Text;

using Texture2D = Raylib_cs.Texture2D;

/// <summary>
/// Draws the text runs of a frame: lines split at '\n', each placed inside its rectangle by its
/// <see cref="TextAnchor"/>, glyphs from the <see cref="GlyphCache"/>. <see cref="Prepare"/> runs
/// over the whole frame before anything is drawn, so every glyph the frame needs is in the atlas
/// (and uploaded) before the first draw call refers to it.
/// </summary>
internal sealed class TextRenderer : IDisposable
{
    private const int MaxLayouts = 2048;
    // Drawing a rasterisation within a few percent of its own size is done texel for texel, which keeps it sharp.
    private const float SnapScale = 0.03f;

    private readonly GlyphCache cache;
    private readonly LineMetrics metrics;
    private readonly Dictionary<string, TextLayout> layouts = new(StringComparer.Ordinal);
    private readonly bool reportUncovered;
    private bool reportedUncovered;
    private bool reportedOverflow;

    private readonly Log log;

    public TextRenderer(FontSelection selection, GlyphAtlas atlas, Log log, bool withBuiltIn = true)
    {
        this.log = log;
        Selection = selection;
        if (selection.Warning is { } warning) log.Warning(warning);
        var faces = new List<FontFace>();
        foreach (var path in selection.Fonts)
        {
            try { faces.Add(FontFace.Load(path)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
            {
                log.Warning($"font {path} could not be loaded ({e.Message}); set \"{FontLocator.SettingName}\" to another font file");
            }
        }
        Faces = faces;
        metrics = faces.Count > 0 ? LineMetrics.From(faces[0]) : LineMetrics.BuiltIn;
        cache = new GlyphCache(faces, atlas, withBuiltIn);
        // Without a Chinese font the selection warning already says what is wrong; one warning is enough.
        reportUncovered = selection.Warning is null;
    }

    public FontSelection Selection { get; }
    public IReadOnlyList<FontFace> Faces { get; }
    internal GlyphCache Cache => cache;

    public void Prepare(IReadOnlyList<DrawCommand> commands)
    {
        for (var attempt = 0; attempt < 2; attempt++)
        {
            for (var i = 0; i < commands.Count; i++)
            {
                var c = commands[i];
                if (!IsDrawable(c)) continue;
                var bucket = SizeBuckets.IndexFor(c.FontSize);
                var layout = LayoutOf(c.Text!);
                if (layout.NeedsResolve(cache, bucket)) layout.RequestGlyphs(cache, bucket);
            }
            if (!cache.HasPending || cache.Flush()) break;
        }
        ReportProblems();
    }

    public void Draw(in DrawCommand c)
    {
        if (!IsDrawable(c) || c.Color.A <= 0) return;
        var size = c.FontSize;
        var bucket = SizeBuckets.IndexFor(size);
        var layout = LayoutOf(c.Text!);
        var resolved = layout.Resolve(cache, bucket);
        var lineHeight = metrics.LineHeight * size;
        var top = TextPlacement.BlockTop(c.Rect, c.Alignment, lineHeight * layout.LineCount);
        var tint = c.Color.ToRaylib();
        var atlas = cache.AtlasTexture;
        var builtIn = cache.BuiltInTexture;

        for (var line = 0; line < layout.LineCount; line++)
        {
            var baseline = MathF.Round(top + line * lineHeight + (metrics.LineGap / 2 + metrics.Ascent) * size);
            var pen = MathF.Round(TextPlacement.LineLeft(c.Rect, c.Alignment, resolved.LineWidths[line] * size));
            for (var i = layout.LineStart(line); i < layout.LineEnd(line); i++)
            {
                var g = resolved.Glyphs[i];
                if (g.Texture != GlyphTexture.None)
                {
                    var k = g.Scale * size;
                    if (g.Texture == GlyphTexture.Atlas && MathF.Abs(k - 1) < SnapScale) k = 1;
                    var dest = new Rectangle(
                        MathF.Round(pen + g.Left * size), baseline + MathF.Round(g.Top * size),
                        g.Source.Width * k, g.Source.Height * k);
                    RL.DrawTexturePro(g.Texture == GlyphTexture.Atlas ? atlas : builtIn, g.Source, dest, Vector2.Zero, 0, tint);
                }
                pen += g.Advance * size;
            }
        }
    }

    public void Dispose() => cache.Dispose();

    internal FontMetricsMeasurer CreateMeasurer() => new(Faces, metrics);

    private static bool IsDrawable(in DrawCommand c) =>
        c.Kind == DrawKind.Text && !string.IsNullOrEmpty(c.Text) && c.FontSize > 0;

    private TextLayout LayoutOf(string text)
    {
        if (layouts.TryGetValue(text, out var layout)) return layout;
        // Texts that change every frame (a percentage, a speed) would otherwise pile up.
        if (layouts.Count >= MaxLayouts) layouts.Clear();
        return layouts[text] = new TextLayout(text);
    }

    private void ReportProblems()
    {
        if (cache.Overflowed && !reportedOverflow)
        {
            reportedOverflow = true;
            log.Warning("text needs more glyphs in one frame than the glyph atlas holds; some characters are left blank");
        }
        if (reportUncovered && !reportedUncovered && cache.FirstUncovered != 0)
        {
            reportedUncovered = true;
            log.Warning($"no font has a glyph for U+{cache.FirstUncovered:X4} (and such characters are left blank); fonts: {string.Join(", ", Selection.Fonts)}");
        }
    }
}

using Tessel.Engine.Raylib.Fonts;
using Tessel.Engine.Raylib.Text;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Raylib;

// The scripts' fonts: each has a text renderer of its own (its glyph cache and atlas keyed by
// that font), made the first frame a text asks for it. A font the rasteriser's parser refuses is
// logged once and its texts draw with the window's fonts.
public sealed partial class RaylibPresenter
{
    // A game shows a handful of fonts; more than this at once and the least recent go.
    private const int MaxFonts = 8;

    private readonly Dictionary<Font, TextRenderer> fontTexts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Font, int> fontLastUsed = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Font> unreadableFonts = new(ReferenceEqualityComparer.Instance);

    /// <summary>Fonts of the scripts with a renderer now.</summary>
    internal int FontRendererCount => fontTexts.Count;

    private bool DrawsWithDefault(Font font) => unreadableFonts.Contains(font);

    private TextRenderer TextFor(Font? font) => font is not null && fontTexts.TryGetValue(font, out var r) ? r : text;

    private void PrepareFonts(IReadOnlyList<DrawCommand> commands)
    {
        for (var i = 0; i < commands.Count; i++)
        {
            if (commands[i] is not { Kind: DrawKind.Text, Font: { Data: { } data } font }) continue;
            fontLastUsed[font] = pixelFrame;
            if (fontTexts.ContainsKey(font) || unreadableFonts.Contains(font)) continue;
            FontFace face;
            try { face = FontFace.FromFileBytes(data, font.Name); }
            catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException)
            {
                unreadableFonts.Add(font);
                log.Warning("Font unreadable name=" + font.Name + " reason=" + e.Message + " using=" + Font.DefaultName);
                continue;
            }
            if (fontTexts.Count >= MaxFonts) DropLeastRecentFont();
            fontTexts[font] = new TextRenderer(font, face, text, new GlyphAtlas(256), log);
        }
        foreach (var r in fontTexts.Values) r.Prepare(commands);
    }

    private void DropLeastRecentFont()
    {
        Font? oldest = null;
        var at = int.MaxValue;
        foreach (var f in fontTexts.Keys)
        {
            var used = fontLastUsed.GetValueOrDefault(f);
            if (used < at) { at = used; oldest = f; }
        }
        if (oldest is null) return;
        fontTexts.Remove(oldest, out var r);
        fontLastUsed.Remove(oldest);
        r?.Dispose();
    }

    private void DisposeFonts()
    {
        foreach (var r in fontTexts.Values) r.Dispose();
        fontTexts.Clear();
        fontLastUsed.Clear();
        unreadableFonts.Clear();
    }
}

using Raylib_cs;
using Tessel.Engine.Raylib.Fonts;
using RL = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib.Text;

using Texture2D = Raylib_cs.Texture2D;

/// <summary>
/// Glyphs by codepoint and size, rasterised on demand. Text asks for what it lacks with
/// <see cref="Request"/>; <see cref="Flush"/> rasterises all of it at once with Raylib
/// (stb_truetype) from the fonts in memory and adds it to the atlas, so new text shows new
/// characters in the very frame it appears and known characters never cost anything again.
/// Each codepoint comes from the first font that has it, else from Raylib's built-in font.
/// </summary>
internal sealed class GlyphCache : IDisposable
{
    private const int BuiltInFace = -1;
    private const int NoFace = -2;
    // Raylib's built-in font is 10 texels high with its baseline under the 8th row.
    private const float BuiltInEm = 10f;
    private const float BuiltInBaseline = 8f;

    private readonly FontFace[] faces;
    private readonly GlyphAtlas atlas;
    private readonly Dictionary<long, Glyph> glyphs = [];
    private readonly Dictionary<int, int> faceOf = [];
    private readonly Dictionary<int, Glyph> builtIn = [];
    private readonly Texture2D builtInTexture;
    private readonly List<long> pending = [];
    private readonly HashSet<long> pendingSet = [];
    private int atlasGlyphs;

    public GlyphCache(IReadOnlyList<FontFace> faces, GlyphAtlas atlas, bool withBuiltIn = true)
    {
        this.faces = [.. faces];
        this.atlas = atlas;
        if (withBuiltIn) builtInTexture = ReadBuiltInFont(builtIn);
    }

    /// <summary>Changes whenever previously returned glyphs stop being valid (the atlas was cleared).</summary>
    public int Generation { get; private set; }

    public bool HasPending => pending.Count > 0;

    /// <summary>Set when a flush had to drop glyphs because even an emptied atlas could not hold one frame's text.</summary>
    public bool Overflowed { get; private set; }

    /// <summary>First codepoint that no font could draw, for a one-time warning; 0 when none.</summary>
    public int FirstUncovered { get; private set; }

    public Texture2D AtlasTexture => atlas.Texture;
    public Texture2D BuiltInTexture => builtInTexture;

    public bool TryGet(int codepoint, int bucket, out Glyph glyph) => glyphs.TryGetValue(Key(codepoint, bucket), out glyph);

    public void Request(int codepoint, int bucket)
    {
        var key = Key(codepoint, bucket);
        if (glyphs.ContainsKey(key) || !pendingSet.Add(key)) return;
        pending.Add(key);
    }

    /// <summary>
    /// Rasterises everything requested. Returns false when the atlas ran full and was emptied: the
    /// caller must request the current frame's glyphs again and flush once more. When even an
    /// empty atlas cannot hold them, the rest is drawn blank and <see cref="Overflowed"/> is set.
    /// </summary>
    public bool Flush()
    {
        if (pending.Count == 0) return true;
        var groups = new Dictionary<(int Bucket, int Face), List<int>>();
        foreach (var key in pending)
        {
            var cp = (int)key;
            var group = (Bucket: (int)(key >> 32), Face: FaceFor(cp));
            if (!groups.TryGetValue(group, out var list)) groups[group] = list = [];
            list.Add(cp);
        }
        var startedEmpty = atlasGlyphs == 0;
        var complete = true;
        foreach (var ((bucket, face), cps) in groups)
        {
            if (face >= 0)
            {
                if (!Rasterise(faces[face], bucket, cps)) { complete = false; break; }
            }
            else foreach (var cp in cps) glyphs[Key(cp, bucket)] = face == BuiltInFace ? builtIn[cp] : Uncovered(cp);
        }
        if (!complete && startedEmpty)
        {
            Overflowed = true;
            foreach (var key in pending) glyphs.TryAdd(key, Glyph.Missing);
            complete = true;
        }
        else if (!complete)
        {
            // Emptying the atlas invalidates every glyph handed out; the caller asks again for what this frame needs.
            atlas.Clear();
            glyphs.Clear();
            atlasGlyphs = 0;
            Generation++;
        }
        pending.Clear();
        pendingSet.Clear();
        atlas.Upload();
        return complete;
    }

    public void Dispose() => atlas.Dispose();

    private bool Rasterise(FontFace face, int bucket, List<int> codepoints)
    {
        var extent = face.Ascent - face.Descent;
        var pixelHeight = Math.Max(1, (int)MathF.Round(SizeBuckets.Sizes[bucket] * extent / (float)face.UnitsPerEm));
        // The same arithmetic stb_truetype and Raylib use, so offsets can be turned back exactly.
        var scale = (float)pixelHeight / extent;
        var ascentShift = (int)(face.Ascent * scale);
        var em = scale * face.UnitsPerEm;
        var units = (float)face.UnitsPerEm;

        var toDraw = new List<int>(codepoints.Count);
        foreach (var cp in codepoints)
        {
            if (IsBlank(cp)) glyphs[Key(cp, bucket)] = Glyph.Blank(BlankAdvance(face, cp) / units);
            else toDraw.Add(cp);
        }
        if (toDraw.Count == 0) return true;

        var cps = toDraw.ToArray();
        var ok = true;
        unsafe
        {
            GlyphInfo* info;
            fixed (byte* data = face.Data)
            fixed (int* list = cps)
                info = RL.LoadFontData(data, face.Data.Length, pixelHeight, list, cps.Length, FontType.Default);
            if (info == null)
            {
                foreach (var cp in cps) glyphs[Key(cp, bucket)] = Uncovered(cp);
                return true;
            }
            try
            {
                for (var k = 0; k < cps.Length; k++)
                {
                    var g = info[k];
                    var cp = g.Value;
                    var advance = face.AdvanceUnits(face.Map.GlyphId(cp)) / units;
                    var image = g.Image;
                    if (image.Data == null || image.Width <= 0 || image.Height <= 0)
                    {
                        glyphs[Key(cp, bucket)] = Glyph.Blank(advance);
                        continue;
                    }
                    var coverage = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height);
                    if (!atlas.TryAdd(image.Width, image.Height, coverage, out var x, out var y))
                    {
                        ok = false;
                        break;
                    }
                    // One texel of margin on each side so the glyph's edge fades to transparent under filtering.
                    atlasGlyphs++;
                    var source = new Rectangle(x - 1, y - 1, image.Width + 2, image.Height + 2);
                    var top = g.OffsetY - ascentShift;
                    glyphs[Key(cp, bucket)] = new Glyph(GlyphTexture.Atlas, source, (g.OffsetX - 1) / em, (top - 1) / em, 1f / em, advance);
                }
            }
            finally
            {
                RL.UnloadFontData(info, cps.Length);
            }
        }
        return ok;
    }

    private int FaceFor(int codepoint)
    {
        if (faceOf.TryGetValue(codepoint, out var face)) return face;
        face = NoFace;
        for (var i = 0; i < faces.Length; i++)
        {
            if (!faces[i].Contains(codepoint)) continue;
            face = i;
            break;
        }
        if (face == NoFace && builtIn.ContainsKey(codepoint)) face = BuiltInFace;
        faceOf[codepoint] = face;
        return face;
    }

    private Glyph Uncovered(int codepoint)
    {
        if (FirstUncovered == 0 && !IsBlank(codepoint)) FirstUncovered = codepoint;
        return IsBlank(codepoint) ? Glyph.Blank(codepoint == 0x3000 ? 1f : 0.25f) : Glyph.Missing;
    }

    private static bool IsBlank(int cp) => cp is ' ' or '\t' or 0x00A0 or 0x3000 || (cp < 0x10000 && char.IsWhiteSpace((char)cp));

    private static float BlankAdvance(FontFace face, int cp)
    {
        var space = face.AdvanceUnits(face.Map.GlyphId(' '));
        if (cp == '\t') return 4 * space;
        if (cp == 0x3000) return face.Contains(cp) ? face.AdvanceUnits(face.Map.GlyphId(cp)) : face.UnitsPerEm;
        return face.Contains(cp) ? face.AdvanceUnits(face.Map.GlyphId(cp)) : space;
    }

    private static unsafe Texture2D ReadBuiltInFont(Dictionary<int, Glyph> into)
    {
        var font = RL.GetFontDefault();
        if (font.Glyphs == null || font.Recs == null) return default;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var rec = font.Recs[i];
            var advance = (g.AdvanceX == 0 ? rec.Width + 1 : g.AdvanceX) / BuiltInEm;
            into[g.Value] = g.Value == ' '
                ? Glyph.Blank(advance)
                : new Glyph(GlyphTexture.BuiltIn, rec, g.OffsetX / BuiltInEm, (g.OffsetY - BuiltInBaseline) / BuiltInEm, 1f / BuiltInEm, advance);
        }
        return font.Texture;
    }

    private static long Key(int codepoint, int bucket) => (long)bucket << 32 | (uint)codepoint;
}

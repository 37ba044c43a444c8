using System.Runtime.InteropServices;
using SkiaSharp;

namespace Tiles.Art;

/// <summary>
/// Drawing helpers the art step shares: a seeded random source (the same shapes on every run),
/// colour mixing, the two fonts (a Latin one and one with Chinese glyphs) and PNG encoding.
/// </summary>
public sealed class ArtPainter : IDisposable
{
    private readonly SKTypeface latin, latinBold, cjk;

    public ArtPainter(ArtRecipe recipe)
    {
        Recipe = recipe;
        latin = Typeface(recipe.LatinFont, "fonts-dejavu-core", out var a);
        latinBold = Typeface(recipe.LatinBoldFont, "fonts-dejavu-core", out var b);
        cjk = Typeface(recipe.CjkFont, "fonts-droid-fallback", out var c);
        FontIdentity = a + "|" + b + "|" + c;
        using var probe = new SKFont(cjk, 16);
        if (!probe.ContainsGlyphs("瓷砖")) throw new ArtException($"{ArtRecipe.File}: the font \"{recipe.CjkFont}\" has no Chinese glyphs");
    }

    public ArtRecipe Recipe { get; }

    /// <summary>What identifies the fonts drawn with (names and digests): another font file changes the art.</summary>
    public string FontIdentity { get; }

    /// <summary>Where font files are looked for; the bundled Skia reads files, not the system's font list.</summary>
    public static readonly string[] FontRoots = ["/usr/share/fonts", "/usr/local/share/fonts", "/usr/share/fonts-droid-fallback"];

    private static SKTypeface Typeface(string file, string package, out string identity)
    {
        var path = FontRoots.Where(Directory.Exists)
            .SelectMany(r => Directory.EnumerateFiles(r, file, SearchOption.AllDirectories)).Order(StringComparer.Ordinal).FirstOrDefault()
            ?? throw new ArtException($"{ArtRecipe.File}: the font file {file} is not installed under {string.Join(" or ", FontRoots)} (on Debian: apt-get install {package})");
        var t = SKTypeface.FromFile(path) ?? throw new ArtException($"{ArtRecipe.File}: {path} is not a font Skia can read");
        identity = file + ":" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(path)));
        return t;
    }

    public static SKBitmap NewBitmap(int width, int height) => new(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));

    public static byte[] Png(SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)Math.Round(a.Red + (b.Red - a.Red) * t), (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
        (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t), (byte)Math.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKColor Lighter(SKColor c, float t) => Mix(c, SKColors.White.WithAlpha(c.Alpha), t);
    public static SKColor Darker(SKColor c, float t) => Mix(c, SKColors.Black.WithAlpha(c.Alpha), t);

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };
    public static SKPaint Stroke(SKColor c, float width) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width };

    public static SKPaint Soft(SKColor c, float blur) => new()
    {
        Color = c, IsAntialias = true, MaskFilter = blur > 0 ? SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur) : null,
    };

    /// <summary>
    /// Text with Chinese and Latin runs, each in its font, centred on <paramref name="cx"/> (or
    /// starting there) with its baseline at <paramref name="baseline"/>.
    /// </summary>
    public float Text(SKCanvas canvas, string text, float cx, float baseline, float size, SKPaint paint, bool bold = false, bool centre = true)
    {
        var runs = Runs(text);
        using var latinFont = new SKFont(bold ? latinBold : latin, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        using var cjkFont = new SKFont(cjk, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        var width = runs.Sum(r => (r.Cjk ? cjkFont : latinFont).MeasureText(r.Text));
        var x = centre ? cx - width / 2 : cx;
        foreach (var (run, isCjk) in runs)
        {
            var font = isCjk ? cjkFont : latinFont;
            canvas.DrawText(run, x, baseline, SKTextAlign.Left, font, paint);
            x += font.MeasureText(run);
        }
        return width;
    }

    private static List<(string Text, bool Cjk)> Runs(string text)
    {
        var runs = new List<(string, bool)>();
        var start = 0;
        for (var i = 1; i <= text.Length; i++)
        {
            if (i < text.Length && IsCjk(text[i]) == IsCjk(text[start])) continue;
            runs.Add((text[start..i], IsCjk(text[start])));
            start = i;
        }
        return runs;
    }

    private static bool IsCjk(char c) => c >= 0x2E80;

    /// <summary>Fine grain over an opaque image: every pixel lighter or darker by up to <paramref name="amount"/>.</summary>
    public static void Grain(SKBitmap bitmap, ArtRandom random, int amount)
    {
        var bytes = new byte[bitmap.ByteCount];
        Marshal.Copy(bitmap.GetPixels(), bytes, 0, bytes.Length);
        for (var i = 0; i < bytes.Length; i += 4)
        {
            var d = random.Next(-amount, amount + 1);
            for (var k = 0; k < 3; k++) bytes[i + k] = (byte)Math.Clamp(bytes[i + k] + d, 0, bytes[i + 3]);
        }
        Marshal.Copy(bytes, 0, bitmap.GetPixels(), bytes.Length);
    }

    public void Dispose()
    {
        latin.Dispose();
        latinBold.Dispose();
        cjk.Dispose();
    }
}

/// <summary>A small seeded generator (xorshift32): the same seed gives the same art everywhere.</summary>
public sealed class ArtRandom(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state;
    }

    /// <summary>From <paramref name="min"/> up to, not including, <paramref name="max"/>.</summary>
    public int Next(int min, int max) => min + (int)(NextUInt() % (uint)(max - min));

    public float Float() => (NextUInt() >> 8) / (float)(1 << 24);

    public float Range(float min, float max) => min + Float() * (max - min);
}

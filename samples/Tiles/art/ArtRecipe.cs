/*
 * Turns the JSON text of the art recipe into one typed object whose public surface can't be
 * changed after construction. Parse checks the format and version first, then walks the document
 * with Str, Colour and Theme, which give up on the first unusable value. Missing properties, wrong
 * kinds and malformed JSON all end as an ArtException that starts with the recipe's path, so a
 * caller has one type to catch. Drawing code then asks for colours by name through the indexer.
 */
using System.Text.Json;
using SkiaSharp;

namespace Tiles.Art;

/// <summary>One board look: the backdrop, the tile face and the frame of a theme or the map skin.</summary>
public sealed record ArtTheme(string Name, SKColor Back, SKColor Tile, SKColor TileAlt, SKColor Accent, string Motif);

/// <summary>A note of a sound effect: its frequency (Hz) and length (ms).</summary>
public readonly record struct ArtNote(double Frequency, int Milliseconds);

/// <summary>content/art/art.json: the palette, sizes, texts and looks the art step draws from.</summary>
public sealed class ArtRecipe
{
    /// <summary>
    /// Relative to the content folder. Inside this class the name hides System.IO.File.
    /// </summary>
    public const string File = "art/art.json";

    /// <summary>
    /// Width and Height come from the two-element "screen" array, width first.
    /// </summary>
    public int Width { get; private init; }
    public int Height { get; private init; }
    public string LatinFont { get; private init; } = "";
    public string LatinBoldFont { get; private init; } = "";
    public string CjkFont { get; private init; } = "";
    /// <summary>
    /// Holds the named colours without "seats", whose value is an array and goes to Seats.
    /// </summary>
    public required IReadOnlyDictionary<string, SKColor> Palette { get; init; }
    /// <summary>
    /// Exactly four, in the order of the recipe; Parse refuses any other count.
    /// </summary>
    public required IReadOnlyList<SKColor> Seats { get; init; }
    public string TitleCjk { get; private init; } = "";
    public string TitleLatin { get; private init; } = "";
    public string Tagline { get; private init; } = "";
    public uint Seed { get; private init; }
    public required IReadOnlyList<ArtTheme> Themes { get; init; }
    public required ArtTheme Skin { get; init; }
    public int SampleRate { get; private init; }
    public required IReadOnlyList<(string Name, ArtNote[] Notes)> Sounds { get; init; }

    /// <summary>
    /// Names match by exact case. A missing name throws, so a misspelt colour stops the build
    /// instead of drawing with a default.
    /// </summary>
    public SKColor this[string name] => Palette.TryGetValue(name, out var c) ? c : throw new ArtException($"{File}: the palette has no colour \"{name}\"");

    public static ArtRecipe Parse(string json)
    {
        try
        {
            // The document is disposed when Parse returns, so every value below is copied out at
            // once; a lazy query kept in the result would read a disposed document.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (Str(root, "format") != "tessel-art" || root.GetProperty("version").GetInt32() != 1)
                throw new ArtException($"{File}: not a tessel-art recipe of version 1");
            var screen = root.GetProperty("screen");
            var fonts = root.GetProperty("fonts");
            var palette = new Dictionary<string, SKColor>(StringComparer.Ordinal);
            var seats = new List<SKColor>();
            foreach (var p in root.GetProperty("palette").EnumerateObject())
            {
                // A colour name given twice keeps its last value, while seat colours are appended.
                if (p.Name == "seats") seats.AddRange(p.Value.EnumerateArray().Select(e => Colour(e.GetString())));
                else palette[p.Name] = Colour(p.Value.GetString());
            }
            if (seats.Count != 4) throw new ArtException($"{File}: the palette needs four seat colours");
            var title = root.GetProperty("title");
            var sounds = root.GetProperty("sounds");
            var list = new List<(string, ArtNote[])>();
            // "rate" is a number beside the sounds, and enumerating it as an array would throw. A
            // note is a pair: [660, 120] becomes 660 Hz for 120 ms.
            foreach (var s in sounds.EnumerateObject().Where(s => s.Name != "rate"))
                list.Add((s.Name, [.. s.Value.EnumerateArray().Select(n => new ArtNote(n[0].GetDouble(), n[1].GetInt32()))]));
            return new ArtRecipe
            {
                Width = screen[0].GetInt32(),
                Height = screen[1].GetInt32(),
                LatinFont = Str(fonts, "latin"),
                LatinBoldFont = Str(fonts, "latinBold"),
                CjkFont = Str(fonts, "cjk"),
                Palette = palette,
                Seats = seats,
                TitleCjk = Str(title, "cjk"),
                TitleLatin = Str(title, "latin"),
                Tagline = Str(title, "tagline"),
                Seed = root.GetProperty("seed").GetUInt32(),
                Themes = [.. root.GetProperty("themes").EnumerateArray().Select(Theme)],
                Skin = Theme(root.GetProperty("skin")),
                SampleRate = sounds.GetProperty("rate").GetInt32(),
                Sounds = list,
            };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            // A missing property, a value of the wrong kind, a number that does not fit and a too
            // short array arrive here as different exception types.
            throw new ArtException($"{File}: {e.Message}");
        }
    }

    private static ArtTheme Theme(JsonElement e) =>
        new(Str(e, "name"), Colour(Str(e, "back")), Colour(Str(e, "tile")), Colour(Str(e, "tileAlt")), Colour(Str(e, "accent")), Str(e, "motif"));

    /// <summary>
    /// Only a JSON null reaches the throw here; a missing property or a non-text value throws
    /// inside the call and is wrapped by Parse.
    /// </summary>
    private static string Str(JsonElement e, string name) => e.GetProperty(name).GetString() ?? throw new ArtException($"{File}: \"{name}\" is not a text");

    private static SKColor Colour(string? hex) =>
        hex is not null && SKColor.TryParse(hex, out var c) ? c : throw new ArtException($"{File}: \"{hex}\" is not a colour (#RRGGBB)");
}

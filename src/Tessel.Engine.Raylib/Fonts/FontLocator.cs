namespace Tessel.Engine.Raylib.Fonts;

/// <summary>
/// Finds the fonts to draw text with. First the font file named by the player setting
/// <c>font</c> (<see cref="SettingName"/>; on the command line <c>--set font=/path/to/font.ttf</c>,
/// TTF, OTF and TTC/OTC collections accepted), then well-known system fonts and every font under
/// the system font folders (Linux: /usr/share/fonts and the XDG data folders; Windows:
/// C:\Windows\Fonts; macOS: /System/Library/Fonts and /Library/Fonts). A candidate counts as a
/// Chinese font only when its character map really has a glyph for '检' (<see cref="ChineseProbe"/>);
/// file names only decide the order in which candidates are checked.
/// </summary>
public sealed class FontLocator
{
    /// <summary>Name of the player setting that points at a font file.</summary>
    public const string SettingName = "font";

    /// <summary>The character a font must have to count as a Chinese font.</summary>
    public const char ChineseProbe = '检';

    private const int MaxScannedFiles = 20000;
    private static readonly string[] FontExtensions = [".ttf", ".ttc", ".otf", ".otc"];
    private static readonly string[] ChineseNameHints =
    [
        "cjk", "droidsansfallback", "wqy", "wenquanyi", "sourcehan", "source han", "notosanssc", "notoserifsc",
        "msyh", "yahei", "simsun", "simhei", "simkai", "dengxian", "deng.", "pingfang", "hiragino", "heiti",
        "songti", "stheiti", "uming", "ukai", "arphic", "sarasa", "fallback", "han", "hei", "song", "ming", "kai",
    ];
    private static readonly string[] StyleNamePenalties =
        ["bold", "black", "heavy", "light", "thin", "italic", "oblique", "mono", "condensed", "medium", "semibold", "extra"];
    private static readonly string[] LatinNamePenalties = ["math", "symbol", "emoji", "serif", "dingbat"];

    private readonly FontSearchPaths paths;
    private List<string>? scanned;

    /// <summary>A locator for this machine's font folders.</summary>
    public FontLocator() : this(FontSearchPaths.ForCurrentSystem()) { }

    internal FontLocator(FontSearchPaths paths) => this.paths = paths;

    /// <summary>Picks the fonts; <paramref name="settingPath"/> is the value of the setting <c>font</c>, or null.</summary>
    public FontSelection Locate(string? settingPath)
    {
        var fonts = new List<string>();
        var maps = new List<CharacterMap>();
        string? settingProblem = null;

        if (!string.IsNullOrWhiteSpace(settingPath))
        {
            var full = Path.GetFullPath(ExpandHome(settingPath.Trim()));
            var map = File.Exists(full) ? FontProbe.ReadCharacterMap(full) : null;
            if (map is null)
                settingProblem = $"the setting \"{SettingName}\" names \"{settingPath}\", which is not a readable TTF, OTF or TTC font file";
            else
            {
                fonts.Add(full);
                maps.Add(map);
            }
        }

        if (!maps.Any(m => m.Contains(ChineseProbe)) && FindChinese() is { } chinese)
        {
            fonts.Add(chinese.Path);
            maps.Add(chinese.Map);
        }
        var hasChinese = maps.Any(m => m.Contains(ChineseProbe));

        if (!maps.Any(CoversLatin) && FindLatin() is { } latin)
        {
            fonts.Add(latin.Path);
            maps.Add(latin.Map);
        }

        string? warning = null;
        if (!hasChinese)
        {
            warning = (settingProblem is null ? "" : Capitalise(settingProblem) + ". ") +
                $"No font with Chinese glyphs was found, so Chinese text will not show (Latin text falls back to {(fonts.Count > 0 ? Path.GetFileName(fonts[0]) : "Raylib's built-in font")}). " +
                $"Point the setting \"{SettingName}\" at a TTF, OTF or TTC font that has them, for example " +
                $"--set {SettingName}=/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf (Debian package fonts-droid-fallback).";
        }
        else if (settingProblem is not null)
        {
            warning = Capitalise(settingProblem) + $"; using {fonts[0]} instead.";
        }
        return new FontSelection(fonts, hasChinese, warning);
    }

    private (string Path, CharacterMap Map)? FindChinese()
    {
        foreach (var path in paths.PreferredChinese)
            if (File.Exists(path) && FontProbe.ReadCharacterMap(path) is { } map && map.Contains(ChineseProbe)) return (path, map);
        foreach (var path in Scanned().OrderBy(ChineseRank).ThenBy(p => p, StringComparer.Ordinal))
            if (FontProbe.ReadCharacterMap(path) is { } map && map.Contains(ChineseProbe)) return (path, map);
        return null;
    }

    private (string Path, CharacterMap Map)? FindLatin()
    {
        foreach (var path in paths.PreferredLatin)
            if (File.Exists(path) && FontProbe.ReadCharacterMap(path) is { } map && CoversLatin(map)) return (path, map);
        foreach (var path in Scanned().OrderBy(LatinRank).ThenBy(p => p, StringComparer.Ordinal))
            if (FontProbe.ReadCharacterMap(path) is { } map && CoversLatin(map)) return (path, map);
        return null;
    }

    private static bool CoversLatin(CharacterMap map) => map.Contains('A') && map.Contains('z') && map.Contains('0') && map.Contains('%');

    private List<string> Scanned()
    {
        if (scanned is not null) return scanned;
        scanned = [];
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 10 };
        foreach (var dir in paths.ScanDirectories.Distinct())
        {
            if (!Directory.Exists(dir)) continue;
            try
            {
                foreach (var file in Directory.EnumerateFiles(dir, "*", options))
                {
                    if (!FontExtensions.Contains(Path.GetExtension(file).ToLowerInvariant())) continue;
                    scanned.Add(file);
                    if (scanned.Count >= MaxScannedFiles) return scanned;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A folder that vanishes or refuses listing mid-scan just contributes nothing.
            }
        }
        return scanned;
    }

    private static int ChineseRank(string path)
    {
        var name = Path.GetFileName(path).ToLowerInvariant();
        var rank = ChineseNameHints.Any(name.Contains) ? 0 : 100;
        if (StyleNamePenalties.Any(name.Contains)) rank += 10;
        return rank;
    }

    private static int LatinRank(string path)
    {
        var name = Path.GetFileName(path).ToLowerInvariant();
        var rank = name.Contains("sans") ? 0 : 20;
        if (StyleNamePenalties.Any(name.Contains)) rank += 10;
        if (LatinNamePenalties.Any(p => name.Contains(p) && !(p == "serif" && name.Contains("sans")))) rank += 40;
        return rank;
    }

    private static string ExpandHome(string path) =>
        path == "~" || path.StartsWith("~/", StringComparison.Ordinal)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), path.TrimStart('~').TrimStart('/'))
            : path;

    private static string Capitalise(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}

/*
 * Checks how FontLocator turns the font setting and its search paths into an ordered font list, a
 * Chinese-coverage flag and a warning. Most tests write synthetic or copied fonts into a temporary
 * directory, build a locator restricted to chosen paths, and inspect the selection that Locate
 * returns. A usable setting font leads the list, and other fonts join to fill in missing Chinese
 * or Latin glyphs. The last tests load fonts directly through FontFace and FontProbe, with intact
 * and truncated data.
 */
using Tessel.Engine.Raylib.Fonts;
using Tessel.Engine.Raylib.Tests.Support;
using Tessel.Testing;

namespace Tessel.Engine.Raylib.Tests.Fonts;

public class FontLocatorTests
{
    /// <summary>
    /// Glyph numbers start at 1 because 0 means a missing glyph: 'A' is 1, 'a' is 27, '0' is 53 and
    /// the space is 65.
    /// </summary>
    private static readonly Dictionary<int, int> LatinOnly =
        "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789%. ".Select((c, i) => (c, i + 1)).ToDictionary(p => (int)p.c, p => p.Item2);

    /// <summary>
    /// A list left out becomes empty instead of falling back to the system's paths, so the result
    /// depends on the paths the test names and not on the machine's installed fonts.
    /// </summary>
    private static FontLocator Locator(string[]? chinese = null, string[]? latin = null, string[]? scan = null) =>
        new(new FontSearchPaths(chinese ?? [], latin ?? [], scan ?? []));

    [Fact]
    public void The_setting_is_named_font()
    {
        Assert.Equal("font", FontLocator.SettingName);
        Assert.Equal("font", RaylibPresenterOptions.FontSetting);
        var options = RaylibPresenterOptions.FromSettings("t", 10, 20, new Dictionary<string, string> { ["font"] = "/x.ttf" });
        Assert.Equal("/x.ttf", options.FontPath);
        Assert.Equal((10, 20), (options.Width, options.Height));
    }

    [Fact]
    public void This_systems_fonts_include_one_whose_character_map_has_Chinese()
    {
        // The parameterless locator searches the real system, so this test needs a Chinese font
        // installed on the machine that runs it.
        var selection = new FontLocator().Locate(null);

        Assert.True(selection.HasChinese);
        Assert.Null(selection.Warning);
        var chinese = selection.Fonts.First(f => FontProbe.Covers(f, '检'));
        var face = FontFace.Load(chinese);
        Assert.True(face.Map.GlyphId('检') > 0);
        Assert.True(face.AdvanceUnits(face.Map.GlyphId('检')) > 0);
        // Descent is measured from the baseline with up as positive, hence the negative value.
        Assert.True(face.Ascent > 0 && face.Descent < 0 && face.UnitsPerEm > 0);
    }

    [Fact]
    public void The_setting_comes_first_and_a_collection_is_accepted()
    {
        using var dir = new TempDir();
        var ttc = dir.File("我的字体.ttc");
        // The member with Chinese glyphs is first in the collection, so the setting alone
        // satisfies the Chinese check and the configured DroidFull must stay out of the list.
        File.WriteAllBytes(ttc, SfntFile.WriteCollection(File.ReadAllBytes(TestFonts.Droid), CmapBuilder.Font(LatinOnly)));

        var selection = Locator(chinese: [TestFonts.DroidFull]).Locate(ttc);

        Assert.Equal([ttc], selection.Fonts);
        Assert.True(selection.HasChinese);
        Assert.Null(selection.Warning);
    }

    [Fact]
    public void A_setting_font_without_Chinese_is_kept_and_a_Chinese_system_font_joins_it()
    {
        using var dir = new TempDir();
        var latin = dir.File("latin.ttf");
        File.WriteAllBytes(latin, CmapBuilder.Font(LatinOnly));

        // The Latin path does not exist and must be passed over without a warning; only the
        // setting's own gap, Chinese, is filled, behind the setting font.
        var selection = Locator(chinese: [TestFonts.DroidFull], latin: ["/nonexistent/DejaVuSans.ttf"]).Locate(latin);

        Assert.Equal([latin, TestFonts.DroidFull], selection.Fonts);
        Assert.True(selection.HasChinese);
        Assert.Null(selection.Warning);
    }

    [Fact]
    public void A_Latin_font_is_added_when_the_Chinese_font_has_no_Latin_letters()
    {
        using var dir = new TempDir();
        var latin = dir.File("fonts/SomeSans-Regular.ttf");
        File.WriteAllBytes(latin, CmapBuilder.Font(LatinOnly));

        // DroidFull has no Latin letters, so the scan has to supply them. The file lies in a
        // subdirectory of the scanned path, so the scan must descend.
        var selection = Locator(chinese: [TestFonts.DroidFull], scan: [dir.Path]).Locate(null);

        Assert.Equal([TestFonts.DroidFull, latin], selection.Fonts);
    }

    [Fact]
    public void A_missing_setting_file_is_reported_naming_the_setting_and_the_system_font_is_used()
    {
        // A bad setting does not stop the search: the system font is still selected, and the
        // warning carries both the setting's name and the path the user gave.
        var selection = Locator(chinese: [TestFonts.DroidFull]).Locate("/no/such/font.ttf");

        Assert.Equal(TestFonts.DroidFull, selection.Fonts[0]);
        Assert.True(selection.HasChinese);
        Assert.NotNull(selection.Warning);
        Assert.Contains("\"font\"", selection.Warning);
        Assert.Contains("/no/such/font.ttf", selection.Warning);
    }

    [Fact]
    public void A_setting_file_that_is_not_a_font_is_reported()
    {
        using var dir = new TempDir();
        var junk = dir.File("junk.ttf");
        // The text is longer than a font header, so the file must be refused for its content and
        // not just for being short.
        File.WriteAllText(junk, "this is not a font, just text long enough to have a header");

        var selection = Locator(chinese: [TestFonts.DroidFull]).Locate(junk);

        Assert.Equal([TestFonts.DroidFull], selection.Fonts);
        Assert.Contains("\"font\"", selection.Warning);
    }

    [Fact]
    public void Scanning_trusts_the_character_map_not_the_file_name()
    {
        // The file with a Chinese font's name holds only Latin glyphs, while the plainly named
        // x.ttf holds the Chinese ones. The text file beside it must not disturb the scan.
        using var dir = new TempDir();
        var pretender = dir.File("noto/NotoSansCJK-Regular.ttf");
        File.WriteAllBytes(pretender, CmapBuilder.Font(LatinOnly));
        var real = dir.File("other/x.ttf");
        File.Copy(TestFonts.Droid, real);
        File.WriteAllText(dir.File("other/readme.txt"), "not a font");

        // The preferred path is absent, which leaves the Chinese choice to the scan.
        var selection = Locator(chinese: ["/nonexistent/NotoSansCJK-Regular.ttc"], scan: [dir.Path]).Locate(null);

        Assert.Equal(real, selection.Fonts[0]);
        Assert.True(selection.HasChinese);
        Assert.Contains(pretender, selection.Fonts); // as the Latin font
    }

    [Fact]
    public void Preferred_fonts_win_over_scanned_ones()
    {
        using var dir = new TempDir();
        File.Copy(TestFonts.Droid, dir.File("a.ttf"));

        // Both candidates have Chinese glyphs, so only the order of the search decides between
        // them.
        var selection = Locator(chinese: [TestFonts.DroidFull], scan: [dir.Path]).Locate(null);

        Assert.Equal(TestFonts.DroidFull, selection.Fonts[0]);
    }

    [Fact]
    public void Without_any_Chinese_font_there_is_one_warning_that_names_the_setting()
    {
        using var dir = new TempDir();
        // One scan directory is empty and the other does not exist; neither may make Locate throw.
        var selection = Locator(scan: [dir.Path, "/nonexistent/fonts"]).Locate(null);

        Assert.Empty(selection.Fonts);
        Assert.False(selection.HasChinese);
        Assert.NotNull(selection.Warning);
        Assert.Contains("--set font=", selection.Warning);
        Assert.Contains("\"font\"", selection.Warning);
    }

    [Fact]
    public void A_bad_setting_and_no_Chinese_font_still_make_a_single_warning()
    {
        // Two problems share the one Warning string, so neither message may overwrite the other.
        var selection = Locator().Locate("/no/such/font.ttc");

        Assert.False(selection.HasChinese);
        Assert.Contains("/no/such/font.ttc", selection.Warning);
        Assert.Contains("No font with Chinese glyphs", selection.Warning);
    }

    [Fact]
    public void Synthetic_fonts_load_with_their_metrics()
    {
        // Every metric gets a different value, so that reading one field in place of another fails
        // the test.
        var face = FontFace.FromFileBytes(CmapBuilder.Font(LatinOnly, unitsPerEm: 2048, ascent: 1900, descent: -500, lineGap: 67, advance: 1234), "synthetic");

        Assert.Equal(2048, face.UnitsPerEm);
        Assert.Equal((1900, -500, 67), (face.Ascent, face.Descent, face.LineGap));
        Assert.Equal(1234, face.AdvanceUnits(face.Map.GlyphId('A')));
        Assert.True(face.Contains('%'));
        Assert.False(face.Contains('检'));
    }

    [Fact]
    public void Truncated_font_files_are_not_fonts()
    {
        var font = CmapBuilder.Font(LatinOnly);
        // Cutting 40 bytes off the end leaves the header intact but the table data short, while 8
        // bytes cannot even hold the 12-byte header.
        Assert.Throws<InvalidDataException>(() => FontFace.FromFileBytes(font[..(font.Length - 40)], "cut"));
        Assert.Throws<InvalidDataException>(() => FontFace.FromFileBytes(new byte[8], "tiny"));

        using var dir = new TempDir();
        var cut = dir.File("cut.ttf");
        File.WriteAllBytes(cut, File.ReadAllBytes(TestFonts.Droid)[..4096]);
        // FontProbe answers null for a damaged or absent file where FontFace throws, so a search
        // can move on to its next candidate.
        Assert.Null(FontProbe.ReadCharacterMap(cut));
        Assert.Null(FontProbe.ReadCharacterMap(dir.File("absent.ttf")));
    }
}

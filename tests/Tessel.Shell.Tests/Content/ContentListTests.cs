using Tessel.Shell.Content;

namespace Tessel.Shell.Tests.Content;

public sealed class ContentListTests
{
    /// <summary>
    /// Two digests of valid form. This one contains letters, so the upper-case row really tests
    /// folding.
    /// </summary>
    private const string A = "0123456789abcdef0123456789abcdef";
    private const string F = "ffffffffffffffffffffffffffffffff";

    public static TheoryData<string, string[]> ManifestCases => new()
    {
        // text, expected entries as name|md5|size in order
        { $"a.ab|{A}|100\nb.ab|{F}|7\n", [$"a.ab|{A}|100", $"b.ab|{F}|7"] },
        { $"a.ab|{A}|100\r\nb.ab|{F}|7\r\n", [$"a.ab|{A}|100", $"b.ab|{F}|7"] },
        { $"a.ab|{A}|100\rb.ab|{F}|7", [$"a.ab|{A}|100", $"b.ab|{F}|7"] },
        { $"a.ab|{A}|100\nb.ab|{A}|1\na.ab|{F}|7\n", [$"a.ab|{F}|7", $"b.ab|{A}|1"] },
        { $"ABWorld|{A}|42|extra|fields\n", [$"ABWorld|{A}|42"] },
        { $"z.ab|{A}|0009223372036854775807\n", [$"z.ab|{A}|9223372036854775807"] },
        { $"lua/Main.ab|{A}|0\n\n\n", [$"lua/Main.ab|{A}|0"] },
        { $"x.ab|{A.ToUpperInvariant()}|3", [$"x.ab|{A}|3"] }, // the same digest, kept as local digests are written
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(ManifestCases))]
    public void Manifest_parses_lines_in_order_of_first_occurrence(string text, string[] expected)
    {
        Assert.True(ManifestFile.TryParse(text, out var entries, out var error), error);
        Assert.Equal(expected, entries.Select(e => ManifestFile.FormatLine(e.Key, e.Value)));
    }

    [Theory]
    [InlineData($"a.ab|{A}|100\nb.ab|{A}\n", "line 2")]
    [InlineData($"a.ab|{A}|ten\n", "line 1")]
    [InlineData($"a.ab|{A}|\n", "line 1")]
    [InlineData($"a.ab|{A}|99999999999999999999\n", "line 1")]
    [InlineData($"a.ab|{A}|+6\n", "line 1")]                   // a size is decimal digits only
    [InlineData($"a.ab|{A}| 6\n", "line 1")]
    [InlineData($"a.ab|{A}|6 \n", "line 1")]
    [InlineData($"a.ab|{A}|\u0666\n", "line 1")]                // a digit of another script
    [InlineData($"a.ab|{A}|1e3\n", "line 1")]
    [InlineData($"a.ab|{A}|1\nb.ab|{A}|-5\n", "line 2")]
    [InlineData($"a.ab|zz|1\n", "line 1")]
    [InlineData($"a.ab|{A}0|1\n", "line 1")]
    [InlineData($" big|{A}|1\n", "line 1")]
    [InlineData($"big |{A}|1\n", "line 1")]
    [InlineData($"b\u0001ig|{A}|1\n", "line 1")]
    public void Manifest_with_a_damaged_line_is_invalid_as_a_whole(string text, string where)
    {
        Assert.False(ManifestFile.TryParse(text, out _, out var error));
        Assert.StartsWith(where, error);
        Assert.Throws<FormatException>(() => ManifestFile.Parse(text));
    }

    [Fact]
    public void Manifest_null_is_empty() => Assert.Empty(ManifestFile.Parse(null));

    [Fact]
    public void Manifest_format_round_trips()
    {
        var entries = new OrderedDictionary<string, FileHash> { ["z.ab"] = new(A, 5), ["ABWorld"] = new(F, 0), ["lua/x.ab"] = new(A, 1L << 40) };
        var text = ManifestFile.Format(entries);
        Assert.Equal($"z.ab|{A}|5\nABWorld|{F}|0\nlua/x.ab|{A}|1099511627776\n", text);
        Assert.Equal(entries.Select(e => (e.Key, e.Value.Md5, e.Value.Size)), ManifestFile.Parse(text).Select(e => (e.Key, e.Value.Md5, e.Value.Size)));
    }

    [Theory]
    [InlineData("a|b.ab")]
    [InlineData("../a.ab")]
    [InlineData(" a.ab")]
    [InlineData("a\nb")]
    public void Lists_refuse_names_they_cannot_carry(string name)
    {
        Assert.Throws<ArgumentException>(() => ManifestFile.Format([new(name, new FileHash(A, 1))]));
        Assert.Throws<ArgumentException>(() => DlcList.Format([name]));
    }

    [Fact]
    public void DlcList_trims_lines_and_skips_empty_ones()
    {
        Assert.Equal(["a.ab", "b.ab", "lua/c.ab"], DlcList.Parse("  a.ab \r\n\r\nb.ab\n\t lua/c.ab\r\na.ab\n"));
        Assert.Empty(DlcList.Parse(null));
        Assert.Equal(["a.ab", "b.ab"], DlcList.Parse(DlcList.Format(["a.ab", "b.ab"])));
    }

    [Theory]
    [InlineData("1.0.0|1.0.3", "1.0.0", "1.0.3")]
    [InlineData(" 1.0.0 | 1.0.3 \r\n", "1.0.0", "1.0.3")]
    [InlineData("1.0.1B|R2\n", "1.0.1b", "r2")]
    [InlineData("\uFEFF1.0.0|1.0.0", "1.0.0", "1.0.0")]
    public void Version_fields_are_trimmed_and_lower_cased(string text, string package, string resource)
    {
        Assert.True(VersionText.TryParse(text, out var p, out var r));
        Assert.Equal((package, resource), (p, r));
        Assert.Equal(package, VersionText.Field(text, 0));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("1.0.0")]
    [InlineData("1.0.0|")]
    [InlineData("  |1.0.0")]
    [InlineData("1.0.0|1.0.3|later")]
    [InlineData("1.0.0|1.0\u00073")]
    [InlineData("1.0.0|1.0.\uFFFD")]                // what undecodable bytes become
    [InlineData("../../../apkevil|1.0.2")]            // the package version names a file
    [InlineData("1.0/0|1.0.2")]
    [InlineData("1.0.0\\x|1.0.2")]
    public void Version_without_exactly_two_valid_fields_is_no_version(string? text) => Assert.False(VersionText.TryParse(text, out _, out _));

    [Theory]
    [InlineData("1.0.0|1.0.3", VersionCheck.Valid)]
    [InlineData("1.0.0\uFFFD1.0.3", VersionCheck.Malformed)]      // the "|" flipped in transit
    [InlineData("1.0.0", VersionCheck.Malformed)]                 // cut short
    [InlineData("\u001f\uFFFD\b\0|x", VersionCheck.Malformed)]      // a compressed body
    [InlineData("1.0.0|", VersionCheck.Malformed)]
    [InlineData("1.0/0|1.0.2", VersionCheck.Unsafe)]              // a version, but not one a file may be named after
    [InlineData("..|1.0.2", VersionCheck.Unsafe)]
    [InlineData("1.0.0|c:x", VersionCheck.Unsafe)]
    [InlineData("../x|1.0\u0007", VersionCheck.Malformed)]         // damaged outranks unsafe: it is fetched again
    public void Version_check_tells_a_damaged_text_from_one_that_breaks_a_rule(string text, VersionCheck expected) =>
        Assert.Equal(expected, VersionText.Check(text, out _, out _));

    [Theory]
    [InlineData("1.0.0", "1.0.0|x")]
    [InlineData("1.0.0", " 1.0.0")]
    [InlineData("1.0.0", "")]
    [InlineData("1.0.0\n", "2")]
    public void Version_format_refuses_bad_fields(string package, string resource) =>
        Assert.Throws<ArgumentException>(() => VersionText.Format(package, resource));

    [Fact]
    public void Version_format_writes_the_two_fields() => Assert.Equal("1.0.0|1.0.3", VersionText.Format("1.0.0", "1.0.3"));
}

/*
 * Checks how the installer reads its lists and works out from them what to download, keep or
 * delete. The tests lay out up to three places through the rig, the shipped package, the local
 * folder and the server, then boot and step frames until the world, a finished plan or an error
 * status is reached. Damaged lists are written after rig.Shipped and rig.Remote, which would
 * otherwise overwrite them. The last test calls the digest, progress and line-splitting helpers
 * directly, without a boot.
 */
using Tessel.Engine;
using Tessel.Shell.Content;
using Tessel.Shell.Update;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Boot;

public sealed class ManifestTests : IAsyncLifetime
{
    private readonly BootRig rig = new();
    private static readonly byte[] Current = BootRig.Bytes("current content");
    private static readonly byte[] Stale = BootRig.Bytes("stale content");

    public async Task InitializeAsync() => await rig.StartServerAsync();
    public async Task DisposeAsync() => await rig.DisposeAsync();

    // local / package: "current", "stale" or null (absent).
    [Theory]
    [InlineData(false, "current", "stale", false, false)]
    [InlineData(false, "stale", "current", true, false)]
    [InlineData(false, null, "current", false, false)]
    [InlineData(false, null, "stale", true, false)]
    [InlineData(false, null, null, true, false)]
    [InlineData(true, "stale", "current", false, true)]
    [InlineData(true, "current", null, false, false)]
    [InlineData(true, null, null, false, false)]
    public void The_difference_requests_changed_files_and_deletes_stale_on_demand_ones(
        bool onDemand, string? local, string? package, bool requested, bool deleted)
    {
        // The server's copy is Current in each row, so "stale" means a digest that differs from
        // the manifest. A local copy takes precedence over the package: with local "stale" and
        // package "current" the file is still requested.
        static byte[]? Of(string? which) => which switch { "current" => Current, "stale" => Stale, _ => null };
        rig.Shipped("1.0.0|1.0.0", package is null ? [] : [("x.ab", Of(package)!)]);
        rig.Local(null, local is null ? [] : [("x.ab", Of(local)!)]);
        rig.Remote("1.0.0|1.0.1", [("x.ab", Current)], dlc: onDemand ? ["x.ab"] : []);
        using var log = new LogCapture(rig.Log);
        rig.Boot();
        rig.StepUntilWorld();

        Assert.Equal(requested ? 1 : 0, rig.Requests("ABWorld/x.ab"));
        Assert.Contains("downloadCount=" + (requested ? 1 : 0), log.Lines);
        Assert.Contains("downloadSize=" + (requested ? ByteSize.Megabytes(Current.Length) : "0.00"), log.Lines);
        var path = Path.Join(rig.External, "x.ab");
        // Three outcomes are told apart: a stale on-demand file is gone, a requested or already
        // present file has the expected bytes, and otherwise no local file appears. The last
        // covers a good package copy, which is used without being copied out.
        if (deleted) Assert.False(File.Exists(path));
        else if (requested || local is not null) Assert.Equal(requested ? Current : Of(local), File.ReadAllBytes(path));
        else Assert.False(File.Exists(path));
        Assert.Equal("1.0.0|1.0.1", rig.LocalText("version.txt"));
        Assert.Equal(onDemand, rig.Gm.IsOnDemand("x.ab"));
        // On-demand names are matched by case, so "X.ab" is not found even in the rows that list
        // "x.ab".
        Assert.False(rig.Gm.IsOnDemand("X.ab"));
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    public void Manifests_parse_alike_whatever_the_line_ends_and_a_repeated_name_keeps_the_last_line(string eol)
    {
        // The closing empty string makes the text end in a line end, which must not produce an
        // entry. "a.ab" comes twice, with sizes 100 and 7, and 7 must win; the surplus fields of
        // "b.ab" are ignored.
        var text = string.Join(eol,
            "a.ab|0123456789abcdef0123456789abcdef|100",
            "b.ab|" + BootRig.Md5(Current) + "|" + Current.Length + "|extra|fields",
            "a.ab|ffffffffffffffffffffffffffffffff|7",
            "");
        rig.Shipped("1.0.0|1.0.0", [("b.ab", Current)]);
        // The blanks around " a.ab " are trimmed in the on-demand list, so the table holds "a.ab".
        rig.Remote("1.0.0|1.0.1", [], manifestText: text, dlc: [" a.ab "]);
        rig.Boot();
        // Stops as soon as the plan exists, because the tables are all this test needs and the
        // server has no body for "a.ab".
        rig.StepUntil(() => rig.Installer.Comparison?.Plan is not null);

        var tables = rig.Session.Tables;
        Assert.Equal(["a.ab", "b.ab"], tables.Server.Keys);
        Assert.Equal("ffffffffffffffffffffffffffffffff", tables.Server["a.ab"].Md5);
        Assert.Equal(7, tables.Server["a.ab"].Size);
        Assert.Equal(Current.Length, tables.Server["b.ab"].Size);
        Assert.Equal(["b.ab"], tables.Package.Keys);
        Assert.Equal(["a.ab"], tables.OnDemand);
    }

    public static TheoryData<string, string> BadLists => new()
    {
        { "files.txt", "a.ab|0123456789abcdef0123456789abcdef\n" },
        { "files.txt", "a.ab|0123456789abcdef0123456789abcdef|12kb\n" },
        { "files.txt", "../evil.ab|0123456789abcdef0123456789abcdef|3\n" },
        { "files.txt", "/tmp/evil.ab|0123456789abcdef0123456789abcdef|3\n" },
        { "files.txt", "sub\\evil.ab|0123456789abcdef0123456789abcdef|3\n" },
        { "files.txt", "sub/../../evil.ab|0123456789abcdef0123456789abcdef|3\n" },
        { "dlc.txt", "../evil.ab\n" },
        { "dlc.txt", "/etc/passwd\n" },
    };

    [Theory, MemberData(nameof(BadLists))]
    public void A_damaged_list_or_a_name_outside_the_root_stops_the_update_before_anything_is_written(string list, string line)
    {
        var good = ("good.ab", Current);
        rig.Shipped("1.0.0|1.0.0").Remote("1.0.0|1.0.1", [good]);
        var path = Path.Join(rig.ContentDir, list);
        // For files.txt the bad line follows a valid one, so the missing request for good.ab shows
        // that one bad line rejects the whole list. For dlc.txt the manifest stays valid.
        File.WriteAllText(path, (list == "files.txt" ? BootRig.ManifestOf([good]) : "") + line);
        BootRig.WriteUnder(Path.Join(rig.ContentDir, "ABWorld"), "../evil.ab", Stale);
        using var log = new LogCapture(rig.Log);
        rig.Boot();
        // The status is derived from the row: a line with '|' and without "evil" has a bad field
        // and expects "list format error", the rest expect "list contains an illegal file name".
        // "/etc/passwd" has no '|' and so falls in the second group. New rows must keep to this
        // pattern.
        var expected = line.Contains('|') && !line.Contains("evil") ? "资源清单格式错误" : "资源清单包含非法文件名";
        rig.StepUntil(() => rig.Status == expected);
        rig.StepFrames(10);

        Assert.Equal(expected, rig.Status);
        Assert.True(rig.InstallerVisible);
        Assert.Equal("(none)", rig.LocalText("version.txt"));
        Assert.Equal(0, rig.Requests("ABWorld/good.ab"));
        // GetFiles looks at the top level only, so the log in its own sub-folder does not count.
        Assert.Empty(Directory.GetFiles(rig.External));
        Assert.False(File.Exists(Path.Join(rig.Root, "evil.ab")));
        Assert.Contains(log.Messages, m => m.Type == LogType.Error && m.Text.StartsWith("InstallerHash " + list));
        Assert.DoesNotContain("evil.ab", rig.Session.Tables.Server.Keys);
    }

    [Fact]
    public void A_damaged_package_manifest_stops_the_installer_too()
    {
        rig.Shipped("1.0.0|1.0.0").Remote("1.0.0|1.0.1", [("a.ab", Current)]);
        // Leaves out the size, so the line has two fields where three are needed. The package list
        // is read before the server's is requested, hence no request for files.txt.
        File.WriteAllText(Path.Join(rig.Package, "files.txt"), "a.ab|" + BootRig.Md5(Current) + "\n");
        rig.Boot();
        rig.StepUntil(() => rig.Status == "资源清单格式错误");
        rig.StepFrames(5);
        Assert.Equal("资源清单格式错误", rig.Status);
        Assert.Equal(0, rig.Requests("files.txt"));
        Assert.Empty(rig.Session.Tables.Package);
    }

    [Fact]
    public void md5file_of_an_empty_file_is_the_digest_of_no_bytes_and_DLCInfo_divides_in_single_precision()
    {
        using var dir = new TempDir();
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Tessel.Shell.Files.FileDigest.Md5Hex(dir.File("empty", [])));
        Assert.Equal(BootRig.Md5(Current), Tessel.Shell.Files.FileDigest.Md5Hex(dir.File("x", Current)));
        Assert.Equal(0.25f, new DownloadGroup { FileCount = 4, FinishedCount = 1 }.Progress);
        // Zero of zero files gives NaN because the division is done in floating point; in integers
        // it would throw.
        Assert.True(float.IsNaN(new DownloadGroup().Progress));
        Assert.Empty(new DownloadGroup().RequestQueue);
        // '\r' and '\n' each split on their own, so "\r\n" leaves an empty entry between "a" and
        // "b" that a caller has to expect.
        Assert.Equal(["a", "", "b", "c"], TextLines.ToStringArray("a\r\nb\nc"));
    }
}

/*
 * Checks what the installer removes from the external root when it starts. Each test prepares
 * shipped, local and remote content, boots the rig and steps some frames, then compares the files
 * left on disk with the log lines about deletions. One test covers the clearing after a new
 * package version, the other the removal of partial downloads.
 */
namespace Tessel.Shell.Tests.Boot;

public sealed class StorageTests : IAsyncLifetime
{
    private readonly BootRig rig = new();

    public async Task InitializeAsync() => await rig.StartServerAsync();
    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// Only the first version field decides, compared without regard to case or outer spaces: "
    /// 1.0.0A " equals "1.0.0a", and 1.0.9 against 1.0.5 changes nothing. A missing or empty local
    /// version does not clear either.
    /// </summary>
    [Theory]
    [InlineData(null, "1.0.1|1.0.5", false)]
    [InlineData("1.0.0|1.0.9", "1.0.1|1.0.5", true)]
    [InlineData("1.0.0|1.0.9", "1.0.0|1.0.5", false)]
    [InlineData(" 1.0.0A |1.0.9", "1.0.0a|1.0.5", false)]
    [InlineData("", "1.0.1|1.0.5", false)]
    public void A_new_package_version_clears_the_external_root_but_keeps_the_log(string? local, string shipped, bool cleared)
    {
        rig.Shipped(shipped).Local(local, ("a.ab", BootRig.Bytes("a")), ("com.tessel.sample_1.0.1.apk", BootRig.Bytes("apk")));
        rig.Remote(shipped, []);
        Directory.CreateDirectory(Path.Join(rig.External, "sub"));
        File.WriteAllText(Path.Join(rig.External, "sub", "kept.ab"), "kept");
        using var log = new LogCapture(rig.Log);
        rig.Boot();
        rig.StepFrames(3);

        // Only the top level is listed, as the clearing does not descend: sub/kept.ab must survive
        // in every row.
        var remaining = Directory.GetFiles(rig.External).Select(Path.GetFileName).Order().ToList();
        if (cleared)
        {
            Assert.Empty(remaining);
            var lines = log.Lines.Where(l => l.Contains("InstallerClear")).ToList();
            Assert.Equal(3, lines.Count);
            // The counter must run in order from 1 to 3, but the order of the files is left open,
            // so their names are sorted before they are compared.
            for (var i = 0; i < 3; i++) Assert.StartsWith($"[{i + 1}/3] InstallerClear aFile={rig.External}/", lines[i]);
            Assert.Equal(["a.ab", "com.tessel.sample_1.0.1.apk", "version.txt"], lines.Select(l => Path.GetFileName(l.Split("aFile=")[1])).Order());
        }
        else Assert.Contains("a.ab", remaining);
        Assert.True(File.Exists(Path.Join(rig.External, "log", "log1.txt")));
        Assert.True(File.Exists(Path.Join(rig.External, "sub", "kept.ab")));
    }

    [Fact]
    public void Partial_downloads_are_deleted_at_start_in_every_directory_and_complete_files_kept()
    {
        // Partial files are placed at three depths, and one is named like a directory, to show
        // that the suffix alone decides.
        rig.Shipped("1.0.0|1.0.0").Local("1.0.0|1.0.0", ("a.ab", BootRig.Bytes("a")), ("a.ab.downloading", BootRig.Bytes("partial")),
            ("ABWorld.downloading", BootRig.Bytes("p")), ("big/x.ab.downloading", BootRig.Bytes("p")), ("big/deep/y.ab.downloading", BootRig.Bytes("p")));
        rig.Remote("1.0.0|1.0.0", []);
        using var log = new LogCapture(rig.Log);
        rig.Boot();
        rig.StepUntilWorld();

        // The complete a.ab survives although its partial twin, a.ab.downloading, is deleted.
        Assert.Equal(["a.ab", "version.txt"], Directory.GetFiles(rig.External).Select(Path.GetFileName).Order());
        Assert.Empty(Directory.GetFiles(rig.External, "*.downloading", SearchOption.AllDirectories));
        Assert.Contains("ClearDownloadingFile filePath=" + rig.External + "/a.ab.downloading", log.Lines);
        Assert.Contains("ClearDownloadingFile filePath=" + rig.External + "/big/deep/y.ab.downloading", log.Lines);
    }
}

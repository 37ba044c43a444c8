/*
 * Feeds the seed files to the readers for version texts, manifests, on-demand lists, manifest
 * records and bundles, and fails on the first one refused. Lists must also have entries, and
 * bundles must yield their assets, so that a file which parses to nothing does not count as read.
 */
using Tessel.Engine;
using Tessel.Shell.Content;

namespace Tessel.Fuzz.Tests;

/// <summary>
/// The seed files are what `tessel build` and `tessel publish` wrote; the device's readers must
/// take every one of them, or the mutations start from input that is already refused.
/// </summary>
public sealed class SeedCorpusTests
{
    [Fact]
    public void The_device_reads_every_file_the_tools_wrote()
    {
        foreach (var seed in SeedFiles.Of("version-text"))
            Assert.True(VersionText.TryParse(Text.Decode(seed), out _, out _));
        foreach (var seed in SeedFiles.Of("manifest-lines"))
            Assert.True(ManifestFile.TryParse(Text.Decode(seed), out var entries, out var error) && entries.Count > 0, error);
        foreach (var seed in SeedFiles.Of("on-demand-list"))
            Assert.True(DlcList.TryParse(Text.Decode(seed), out var names, out var error) && names.Count > 0, error);

        using var publisher = ManifestKeys.LoadPublic(SeedFiles.ReadText("keys/manifest.pub"));
        var signatures = new List<bool>();
        foreach (var seed in SeedFiles.Of("manifest-record"))
        {
            Assert.True(ManifestRecord.TryParse(Text.Decode(seed), out var record, out var error), error);
            signatures.Add(record!.IsSignedBy(publisher));
        }
        // There must be exactly two records, one signed by the publisher's key and one not.
        // Sorting puts false first, so the order of the files does not matter.
        Assert.Equal([false, true], signatures.Order());

        var owner = new AssetBundles();
        foreach (var file in Directory.GetFiles(Path.Join(SeedFiles.Root, "bundle-reader")))
        {
            var bundle = AssetBundle.Read(file, owner, Log.Quiet());
            Assert.False(bundle.IsEmpty, file);
        }
        // Loading starts only after all bundles have been read into the one owner, so it does not
        // depend on the directory's order. Each is looked up by its file name.
        foreach (var bundle in Directory.GetFiles(Path.Join(SeedFiles.Root, "bundle-reader")).Select(f => owner.Find(Path.GetFileName(f))!))
            foreach (var entry in bundle.Entries)
                Assert.True(bundle.LoadAsset(entry.Name, entry.Type) is not null, $"{bundle.Name}: {entry.Name} ({entry.Type})");
        owner.UnloadAll(unloadAllObjects: true);
    }
}

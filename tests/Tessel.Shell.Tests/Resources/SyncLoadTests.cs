/*
 * Checks naming, lookup, caching and synchronous reads of the resource manager over bundles in
 * temporary roots. Each test writes its bundles and manifest through the rig, starts the manager
 * and loads; then it inspects the returned assets, the manager's own dictionaries and its read
 * counter. The counter is compared with a value taken after Start, so reads made during
 * initialisation do not count. One rig serves one test, as the test framework builds a new
 * instance for each case.
 */
using Tessel.Engine;
using Tessel.Shell.Resources;

namespace Tessel.Shell.Tests.Resources;

public sealed class SyncLoadTests : IDisposable
{
    private readonly ResourceRig rig = new();

    public void Dispose() => rig.Dispose();

    private static void Texts(BundleWriter w, params string[] names)
    {
        foreach (var n in names) w.AddText(n, System.Text.Encoding.UTF8.GetBytes("text of " + n));
    }

    [Theory]
    [InlineData("Ui/Panels/LoginPanel", "ui_panels", "LoginPanel")]
    [InlineData("Map/Map01/scene_a", "map_map01", "scene_a")]
    [InlineData("ui/", "ui", "")]
    [InlineData("/Main", "", "Main")]
    public void Paths_split_into_bundle_and_asset(string path, string abname, string assetname)
    {
        // The last slash divides bundle from asset. The folders before it are lowered and joined
        // with underscores, while the asset keeps its case: "Map/Map01/scene_a" gives "map_map01"
        // and "scene_a". Either side may be empty.
        var p = ABPath.Parse(path);
        Assert.Equal((abname, assetname), (p.abname, p.assetname));
        Assert.Equal(Files.FileUtils.Md5Sum(abname) + ".ab", p.abnameHash);
    }

    [Fact]
    public void Naming_existence_and_categories()
    {
        // Names and paths need no manifest, so Init is left out.
        var rm = rig.Start(init: false);
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e.ab", ResourceManager.GetABNameHash(""));
        // Parsed paths are cached under the exact text. Two spellings that differ in case get
        // separate entries, yet lead to the same bundle file because the bundle name is lowered
        // before hashing.
        Assert.NotSame(rm.GetABPath("UI/Main"), rm.GetABPath("ui/Main"));
        Assert.Equal(rm.GetABPath("UI/Main").abnameHash, rm.GetABPath("ui/Main").abnameHash);
        Assert.Same(rm.GetABPath("UI/Main"), rm.GetABPath("UI/Main"));
        Assert.Throws<ArgumentException>(() => rm.GetABPath("nopath"));
        // A path that fails to parse must leave no entry behind.
        Assert.DoesNotContain("nopath", rm.abPathDict.Keys);
        Assert.Equal("abcd", ResourceManager.ConcatString("a", "b", "c", "d"));

        rig.Bundle("shipped", w => Texts(w, "x"));
        Assert.True(rm.ExistsAB("shipped"));
        Assert.False(rm.ExistsDownloadAB("shipped"));
        // A bundle in the external root counts both as existing and as downloaded; a shipped one
        // merely exists.
        rig.Bundle("got", w => Texts(w, "x"), shipped: false);
        Assert.True(rm.ExistsAB("got") && rm.ExistsDownloadAB("got"));
        Assert.False(rm.ExistsAB("nowhere"));

        Assert.True(rm.IsCacheAB("ui_effect_glow"));
        Assert.True(rm.IsCacheAB("map_01"));
        // The prefix is matched with its underscore: "ui_effect_glow" passes and "uieffect_glow"
        // does not.
        Assert.False(rm.IsCacheAB("uieffect_glow"));
        Assert.False(rm.IsCacheAB("Model_a"));
    }

    [Theory]
    [InlineData(new string[0], "a.hd", "a.hd")]
    [InlineData(new[] { "sd", "hd" }, "a.hd", "a.sd")]
    [InlineData(new[] { "hd", "sd" }, "a.sd", "a.hd")]
    [InlineData(new[] { "xx" }, "a.hd", "a.hd")]
    [InlineData(new[] { "sd" }, "b.ab", "b.ab")]
    public void Variants_remap_to_the_first_active_variant_of_the_same_base(string[] active, string name, string expected)
    {
        // Two variants share the base "a", and "c.sd" belongs to another base. With sd and hd
        // active, "a.hd" becomes "a.sd", since sd stands first in the active list. A name stays as
        // it is when no active variant fits, as with xx, or when its base has no variants, as with
        // "b.ab".
        var w = new BundleWriter().AddManifest(new Dictionary<string, string[]>(), ["a.hd", "a.sd", "c.sd"]);
        w.WriteTo(Path.Join(rig.Internal, ResourceManager.ManifestBundle));
        var rm = rig.Start();
        rm.m_Variants = active;
        Assert.Equal(expected, rm.RemapVariantName(name));
    }

    [Fact]
    public void The_external_copy_wins_over_the_shipped_one()
    {
        rig.Bundle("ui_main", w => w.AddText("who", "shipped"u8.ToArray()));
        // The same name is written into both roots with different text, so the text that comes
        // back tells which file was read.
        rig.Bundle("ui_main", w => w.AddText("who", "downloaded"u8.ToArray()), shipped: false);
        rig.Manifest();
        var rm = rig.Start();
        Assert.Equal("downloaded", rm.LoadAsset<TextAsset>("ui_main", "who")!.Text);
    }

    [Fact]
    public void Two_assets_of_a_bundle_read_it_and_its_dependencies_once()
    {
        rig.Bundle("common", w => w.AddTexture("Tex", ResourceRig.Png));
        // The sprite points into the bundle "common" for its texture, so it is complete once that
        // dependency has been read too.
        rig.Bundle("ui_main", w => w.AddSprite("Star", new AssetRef(ResourceManager.GetABNameHash("common"), "Tex"), new RectF(0, 0, 2, 2), default)
            .AddText("a", [1]), dependsOn: "common");
        rig.Manifest();
        var rm = rig.Start();
        var reads = rm.ReadCount;
        var star = rm.Load("Ui/Main/Star", AssetType.Sprite) as Sprite;
        Assert.NotNull(star?.Texture);
        Assert.NotNull(rm.LoadAsset("ui_main", "a", AssetType.TextAsset));
        // One read for ui_main and one for common; the text asset comes from the bundle already
        // loaded.
        Assert.Equal(2, rm.ReadCount - reads);
        // The asset cache has an entry for the bundle asked for, none for the dependency.
        Assert.Equal(["ui_main"], rm.assetLoadedList.Keys);
        Assert.Same(star, rm.Load("Ui/Main/Star", AssetType.Sprite));
        // The second load of the sprite returned the same object and left the read count at two.
        Assert.Equal(2, rm.ReadCount - reads);
    }

    [Fact]
    public void The_root_type_and_the_object_type_share_one_cache_entry_and_misses_are_cached()
    {
        rig.Bundle("ui_main", w => w.AddTemplate("Panel", """{"format":"tessel-template","version":1,"object":{"name":"Panel"}}"""));
        rig.Manifest();
        var rm = rig.Start();
        var first = rm.LoadAsset("ui_main", "Panel", AssetType.Object);
        Assert.IsType<ObjectTemplate>(first);
        Assert.Same(first, rm.LoadAsset("ui_main", "Panel", AssetType.GameObject));
        // One type key serves both requests. With two, the template would be cached twice and a
        // later lookup could miss it.
        Assert.Single(rm.assetLoadedList["ui_main"]);
        Assert.Null(rm.LoadAsset("ui_main", "Nope", AssetType.TextAsset));
        // The miss is stored as a key under its type.
        Assert.True(rm.assetLoadedList["ui_main"][AssetType.TextAsset].ContainsKey("Nope"));
    }

    [Fact]
    public void The_request_window_counts_cacheable_bundles_only_and_holds_2000()
    {
        rig.Bundle("model_a", w => Texts(w, "x"));
        rig.Bundle("ui_main", w => Texts(w, "x"));
        rig.Manifest();
        var rm = rig.Start();
        // One load more than the window holds: the count for the bundle and the queue length both
        // stop at 2000.
        for (var i = 0; i < 2001; i++) rm.LoadAsset("model_a", "x", AssetType.TextAsset);
        Assert.Equal(2000, rm.assetRequestDict["model_a"]);
        Assert.Equal(2000, rm.assetRequestQueue.Count);
        rm.LoadAsset("ui_main", "x", AssetType.TextAsset);
        // A bundle whose prefix IsCacheAB accepts is neither counted nor queued.
        Assert.False(rm.assetRequestDict.ContainsKey("ui_main"));
        Assert.Equal(2000, rm.assetRequestQueue.Count);
    }

    [Fact]
    public void A_bundle_that_cannot_be_read_returns_null_and_keeps_its_empty_entry()
    {
        rig.Manifest();
        var rm = rig.Start();
        var reads = rm.ReadCount;
        Assert.Null(rm.LoadAsset("ui_gone", "x", AssetType.TextAsset));
        Assert.Null(rm.LoadAsset("ui_gone", "y", AssetType.TextAsset));
        Assert.Empty(rm.assetLoadedList);
        // The failed read leaves an empty bundle in the loaded list. That entry answers the second
        // load, so the counter rises by one and not two.
        Assert.True(rm.abLoadedList[ResourceManager.GetABNameHash("ui_gone")].IsEmpty);
        Assert.Equal(1, rm.ReadCount - reads);
    }

    [Fact]
    public void Without_a_manifest_a_load_fails_with_an_error_and_init_logs_it()
    {
        var rm = rig.Start();
        // Init logs the missing manifest and returns; it is the later load that throws.
        Assert.Contains("[ERROR] ResourceManager.Initialize", rig.Errors);
        Assert.Throws<InvalidOperationException>(() => rm.LoadAsset("ui_main", "x", AssetType.TextAsset));
    }

    [Fact]
    public void A_dependency_cycle_reads_each_bundle_once_and_is_logged()
    {
        var a = rig.Bundle("cyc_a", w => Texts(w, "x"));
        var b = rig.Bundle("cyc_b", w => Texts(w, "x"));
        string ha = Path.GetFileName(a), hb = Path.GetFileName(b);
        // Given raw, because each bundle here lists the other and also itself. Loading must still
        // end after one read of each.
        rig.Manifest(new() { [ha] = [hb, ha], [hb] = [ha, hb] });
        var rm = rig.Start();
        var reads = rm.ReadCount;
        Assert.NotNull(rm.LoadAsset("cyc_a", "x", AssetType.TextAsset));
        Assert.Equal(2, rm.ReadCount - reads);
        Assert.Contains(rig.Errors, e => e.Contains("dependency cycle"));
        Assert.False(rm.abLoadedList[ha].IsEmpty);
        Assert.False(rm.abLoadedList[hb].IsEmpty);
    }

    [Theory]
    [InlineData("../outside.ab")]
    [InlineData("sub/x.ab")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    [InlineData("a\\b.ab")]
    public void Names_that_would_leave_a_root_are_refused(string name)
    {
        // A readable bundle lies just above the two roots, so "../outside.ab" would load if the
        // name were not refused.
        File.WriteAllBytes(Path.Join(rig.Dir.Path, "outside.ab"), new BundleWriter().AddText("x", [1]).ToArray());
        rig.Manifest();
        var rm = rig.Start();
        Assert.True(rm.ReadAB(name).IsEmpty);
        AssetBundle? got = null;
        rig.Host.StartTask(rm.ReadABAsync(name, b => got = b));
        // No frame is stepped between starting the task and this check: the refusal has to reach
        // the callback at once, with an empty bundle and not null.
        Assert.True(got?.IsEmpty);
        Assert.Contains(rig.Errors, e => e.Contains("refused"));
    }

    [Fact]
    public void Init_reads_the_package_manifest_when_no_update_check_did_and_a_second_init_keeps_what_is_loaded()
    {
        rig.Bundle("ui_main", w => Texts(w, "x"));
        rig.Manifest();
        File.WriteAllText(Path.Join(rig.Internal, "files.txt"),
            ResourceManager.GetABNameHash("ui_main") + "|0123456789abcdef0123456789abcdef|10\n");
        // Drops the row that the rig added for the shipped bundle, so that Init has to fill the
        // table from files.txt.
        rig.Session.Tables.Package.Clear();
        var rm = rig.Start();
        Assert.True(rm.ExistsAB("ui_main"));
        var a = rm.LoadAsset("ui_main", "x", AssetType.TextAsset);
        rm.Init();
        // The second Init must leave the asset cache alone: the same object comes back.
        Assert.Same(a, rm.LoadAsset("ui_main", "x", AssetType.TextAsset));
        Assert.True(rm.IsLoadedAB(ResourceManager.GetABNameHash("ui_main")));
    }
}

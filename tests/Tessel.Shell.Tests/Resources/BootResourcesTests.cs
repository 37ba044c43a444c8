/*
 * Boots the shell with small bundles written into the package folder, or with loose files only,
 * and checks where scripts, atlases and other resources come from. ShipBundles must write its
 * files before rig.Boot, and a few frames must then pass before the resource manager and script
 * host are used. Atlas requests go through the host's AtlasRequests hook, which the Request helper
 * wraps to count the answers.
 */
using System.Text;
using Tessel.Engine;
using Tessel.Scripting.Engine;
using Tessel.Shell.Files;
using Tessel.Shell.Resources;
using Tessel.Shell.Tests.Boot;

namespace Tessel.Shell.Tests.Resources;

/// <summary>The boot component with content from bundles: the resource manager, scripts from bundles, the atlas hook.</summary>
public sealed class BootResourcesTests : IAsyncLifetime
{
    private readonly BootRig rig = new();

    public Task InitializeAsync() => Task.CompletedTask;
    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// pcall keeps the failed require from ending the script, so its error text can be stored in
    /// missing and read by a test.
    /// </summary>
    private const string Main = """
        loaded_from = "bundle"
        local ok, err = pcall(require, "net.login")
        missing = err
        atlas_tag = nil
        """;

    /// <summary>
    /// Writes three content bundles, the ABWorld manifest that gives each of them an empty
    /// dependency list, and files.txt. No lua_net bundle is shipped, which is what makes the
    /// require in Main fail. The texture in ui_main deliberately shares the name MainUI with the
    /// atlas, for the test that asks for the wrong type.
    /// </summary>
    private void ShipBundles()
    {
        Directory.CreateDirectory(rig.Package);
        var files = new List<string>();
        void Ship(string abname, BundleWriter w)
        {
            // Bundles lie on disk under the hash of their name, so the file name must come from
            // the same function that the resource manager offers. The manifest and files.txt list
            // these hashed names too.
            var file = ResourceManager.GetABNameHash(abname);
            w.WriteTo(Path.Join(rig.Package, file));
            files.Add(file);
        }
        // The script is stored under the MD5 of its file name, not under "Main.lua" itself.
        Ship("lua", new BundleWriter().AddText(FileUtils.Md5Sum("Main.lua"), Encoding.UTF8.GetBytes(Main)));
        var tex = new AssetRef("", "coin");
        Ship("spriteatlas_mainui", new BundleWriter().AddTexture("coin", ResourceRig.Png).AddAtlas("MainUI", "MainUI", [("coin", tex, new RectF(0, 0, 2, 2), default)]));
        Ship("ui_main", new BundleWriter().AddTexture("MainUI", ResourceRig.Png));
        new BundleWriter().AddManifest(files.ToDictionary(f => f, _ => Array.Empty<string>()), []).WriteTo(Path.Join(rig.Package, "ABWorld"));
        // The package manifest lists the shipped bundles; no update check reads it on this host.
        File.WriteAllText(Path.Join(rig.Package, "files.txt"), string.Concat(files.Select(f => f + "|00000000000000000000000000000000|1\n")));
    }

    private void BootWithBundles()
    {
        ShipBundles();
        rig.Boot(isUpgradeAB: false, isLoadAB: true);
    }

    /// <summary>
    /// The count is copied into the result as soon as Request returns. A result of (1, null)
    /// therefore means that the callback already ran, once, with null; an answer arriving later
    /// would show as 0.
    /// </summary>
    private (int Calls, SpriteAtlas? Atlas) Request(string tag)
    {
        var calls = 0;
        SpriteAtlas? atlas = null;
        rig.Host.AtlasRequests.Request(tag, a => { calls++; atlas = a; });
        return (calls, atlas);
    }

    [Fact]
    public void The_world_reads_its_scripts_from_bundles_and_a_missing_bundle_is_the_script_error()
    {
        ShipBundles();
        rig.Boot(isUpgradeAB: false, isLoadAB: true);
        rig.StepFrames(3);
        var lua = rig.Host.Services.Find<ScriptHost>()!.Lua!;
        Assert.Equal("bundle", lua.Run("return loaded_from")[0]);
        // The module net.login is looked up in the bundle lua_net, and the error names that
        // bundle.
        Assert.Contains("[ERROR] ExistsAB=lua_net", (string)lua.Run("return missing")[0]!);
        Assert.NotNull(rig.Session.Resources);
    }

    [Fact]
    public void A_second_InstallerEnd_keeps_one_resource_manager_and_what_it_loaded()
    {
        BootWithBundles();
        rig.StepFrames(3);
        var rm = rig.Session.Resources!;
        // Loaded before the second InstallerEnd so that the last assert can compare references: a
        // manager that was replaced or emptied would hand out a different object.
        var loaded = rm.LoadAsset("ui_main", "MainUI", AssetType.Texture);
        rig.Gm.InstallerEnd();
        // Init is called again directly as well, so repeating it must not drop loaded assets
        // either.
        rm.Init();
        rig.StepFrames(3);
        Assert.Same(rm, rig.Session.Resources);
        Assert.Single(rig.Host.Find("Boot")!.GetComponentsInChildren<ResourceManager>());
        Assert.Single(rig.Host.Find("Boot")!.GetComponentsInChildren<ScriptHost>());
        Assert.Same(loaded, rm.LoadAsset("ui_main", "MainUI", AssetType.Texture));
    }

    [Fact]
    public void Before_the_resource_manager_exists_an_atlas_request_gets_null_once()
    {
        ShipBundles();
        // The update check waits for a server that is not there: InstallerEnd does not come.
        rig.Boot(isUpgradeAB: true, isLoadAB: true);
        rig.StepFrames(2);
        Assert.Null(rig.Session.Resources);
        // The request is answered at once with null instead of being held until a manager appears.
        Assert.Equal((1, null), Request("MainUI"));
    }

    /// <summary>
    /// The tag MainUI is served from the bundle spriteatlas_mainui. An unknown tag and one with a
    /// path in it must still get their single callback, with null.
    /// </summary>
    [Theory]
    [InlineData("MainUI", true)]
    [InlineData("Nothing", false)]
    [InlineData("../MainUI", false)]
    public void Atlas_requests_are_answered_once_from_the_atlas_bundle(string tag, bool found)
    {
        BootWithBundles();
        rig.StepFrames(3);
        var (calls, atlas) = Request(tag);
        Assert.Equal(1, calls);
        Assert.Equal(found, atlas is not null);
        if (found) Assert.Equal("MainUI", atlas!.Tag);
    }

    [Fact]
    public void An_asset_of_another_type_under_the_atlas_name_gives_null_not_an_error_in_the_engine()
    {
        BootWithBundles();
        rig.StepFrames(3);
        // ui_main holds a texture named MainUI; the atlas bundle of "Main_UI" does not exist at all.
        Assert.Equal((1, null), Request("Main_UI"));
        // Request takes only a tag and cannot name a bundle, so the type mismatch is provoked on
        // the manager directly.
        Assert.Null(rig.Session.Resources!.LoadSpriteAtlas("ui_main", "MainUI"));
    }

    [Fact]
    public void Without_bundles_atlases_and_resources_come_from_the_built_in_folder()
    {
        // The built-in lookup uses the tag twice, as folder and as file name: MainUI gives
        // Resources/SpriteAtlas/MainUI/MainUI.ab under the data path.
        var atlasFile = Path.Join(rig.DataPath, "Resources", "SpriteAtlas", "MainUI", "MainUI.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(atlasFile)!);
        new BundleWriter().AddTexture("coin", ResourceRig.Png)
            .AddAtlas("MainUI", "MainUI", [("coin", new AssetRef("", "coin"), new RectF(0, 0, 2, 2), default)]).WriteTo(atlasFile);
        rig.Script("Main.lua", "x = 1");
        rig.Boot(isUpgradeAB: false);
        rig.StepFrames(3);
        Assert.Null(rig.Session.Resources);
        Assert.Equal("MainUI", Request("MainUI").Atlas!.Tag);
        Assert.Equal((1, null), Request("Other"));

        var calls = new List<object?>();
        // A missing path and a path leading out of the folder must both report null through the
        // callback; only the third names a file that exists.
        rig.Gm.ResourcesLoadAsync("Nothing/Here", AssetType.Texture, ResourceRig.Callback(calls));
        rig.Gm.ResourcesLoadAsync("../../escape", AssetType.Texture, ResourceRig.Callback(calls));
        rig.Gm.ResourcesLoadAsync("SpriteAtlas/MainUI/MainUI", AssetType.SpriteAtlas, ResourceRig.Callback(calls));
        // The loads finish on other threads in real time: a loaded machine needs more than a second.
        rig.StepUntil(() => { lock (calls) return calls.Count >= 3; });
        Assert.Equal(3, calls.Count);
        // Results are counted by kind and not by position, because loads on other threads may
        // finish in any order. Three callbacks split into two nulls and one atlas.
        Assert.Equal(2, calls.Count(c => c is null));
        Assert.Single(calls.OfType<SpriteAtlas>());
    }
}

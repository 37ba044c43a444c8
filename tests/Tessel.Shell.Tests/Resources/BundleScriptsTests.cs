/*
 * Checks how BundleScripts finds Lua modules: a module name becomes a file path, the path gives a
 * bundle and a digest as asset name, and Read returns bytes and chunk name, or null with the
 * reason available from DescribeMissing.
 */
using System.Text;
using Tessel.Engine;
using Tessel.Shell.Files;
using Tessel.Shell.Resources;

namespace Tessel.Shell.Tests.Resources;

public sealed class BundleScriptsTests : IDisposable
{
    private readonly ResourceRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData("main.lua", "lua", "main.lua")]
    [InlineData("Main", "lua", "Main.lua")]
    [InlineData("a/b/c", "lua_a_b", "c.lua")]
    [InlineData("core.registry", "lua_core", "registry.lua")]
    [InlineData("Net/Protocol/login.lua", "lua_net_protocol", "login.lua")]
    public void Modules_map_to_a_script_bundle_and_the_digest_of_the_file_name(string module, string bundle, string file)
    {
        // Dots and slashes both separate folders. The folders are lowercased into the bundle name,
        // while the file name keeps its case: Net/Protocol/login.lua gives lua_net_protocol and
        // login.lua.
        Assert.Equal((bundle, FileUtils.Md5Sum(file)), BundleScripts.Locate(BundleScripts.FileOf(module)));
    }

    [Fact]
    public void A_script_is_read_from_its_bundle_again_after_its_asset_was_released()
    {
        // The text starts with a byte order mark, which Read must strip before Lua sees the
        // source.
        rig.Bundle("lua_core", w => w.AddText(FileUtils.Md5Sum("registry.lua"), Encoding.UTF8.GetBytes("\uFEFFreturn 42")));
        rig.Manifest();
        var scripts = new BundleScripts(rig.Start());
        var first = scripts.Read("core.registry")!;
        Assert.Equal("return 42", Encoding.UTF8.GetString(first.Bytes));
        Assert.Equal("@lua_core/core/registry.lua", first.ChunkName);
        // Reading releases the asset, so the second Read cannot depend on the first one's object.
        Assert.True(rig.Resources.LoadAsset<TextAsset>("lua_core", FileUtils.Md5Sum("registry.lua"))!.IsReleased);
        Assert.Equal(first.Bytes, scripts.Read("core.registry")!.Bytes);
        Assert.Equal("scripts=2 lua_core=2", scripts.Summary());

        // Here the bundle exists but lacks the asset; ui.panel below has no bundle at all, and the
        // messages differ.
        Assert.Null(scripts.Read("core.missing"));
        Assert.Contains("no asset for 'core/missing.lua'", scripts.DescribeMissing("core.missing"));
        Assert.Null(scripts.Read("ui.panel"));
        Assert.Equal("\n\t[ERROR] ExistsAB=lua_ui", scripts.DescribeMissing("ui.panel"));
    }

    [Fact]
    public void Without_a_manifest_a_script_is_missing_with_the_reason()
    {
        rig.Bundle("lua", w => w.AddText(FileUtils.Md5Sum("Main.lua"), [1]));
        var scripts = new BundleScripts(rig.Start());
        Assert.Null(scripts.Read("Main"));
        Assert.Contains("no manifest", scripts.DescribeMissing("Main"));
    }
}

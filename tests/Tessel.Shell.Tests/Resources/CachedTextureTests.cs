using Tessel.Engine;
using Tessel.Shell.Resources;

namespace Tessel.Shell.Tests.Resources;

/// <summary>The asset cache holds the textures of what it keeps, so a sprite it hands out again after a scene switch still draws.</summary>
public sealed class CachedTextureTests : IDisposable
{
    private readonly ResourceRig rig = new();

    public void Dispose() => rig.Dispose();

    private static Action<BundleWriter> Icon() => w => w
        .AddTexture("Tex", ResourceRig.Png)
        .AddSprite("Icon", new AssetRef("", "Tex"), new RectF(0, 0, 2, 2), default);

    [Fact]
    public void A_cached_sprite_keeps_its_texture_across_a_scene_switch_and_a_cleared_bundle_lets_go_of_its_own()
    {
        Directory.CreateDirectory(Path.Join(rig.Data, "Scenes"));
        File.WriteAllText(Path.Join(rig.Data, "Scenes", "next.scene"), """{"format":"tessel-scene","version":1,"name":"next","objects":[]}""");
        rig.Bundle("ui_icons", Icon());
        rig.Bundle("effect_a", Icon());
        rig.Manifest();
        var rm = rig.Start();
        rm.GameObject.DontDestroyOnLoad();
        var kept = rm.LoadAsset<Sprite>("ui_icons", "Icon")!;
        var cleared = rm.LoadAsset<Sprite>("effect_a", "Icon")!;
        // Out of the request window, so the switch clears the cacheable bundle.
        rm.assetRequestQueue.Clear();
        rm.assetRequestDict.Clear();

        var done = 0;
        rm.LoadScene("next", new ResourceCallback(_ => done++));
        Assert.True(rig.StepUntil(() => done == 1));
        rig.Step(2);
        Assert.True(kept.Texture!.IsLoaded, "the cache let go of a sprite it still hands out");
        Assert.Same(kept, rm.LoadAsset<Sprite>("ui_icons", "Icon"));
        Assert.False(cleared.Texture!.IsLoaded, "a cleared bundle's texture stayed");

        // A table handed in by a script replaces the cache: the old one's holds go with it.
        rm.assetLoadedList = new(StringComparer.Ordinal);
        rig.Host.UnloadUnusedAssets();
        Assert.False(kept.Texture.IsLoaded);
        Assert.Equal(0, rig.Host.Textures.Count);
    }
}

using System.Runtime.CompilerServices;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.Content;

/// <summary>
/// A texture's bytes stay in <see cref="TextureMemory"/> while something that can draw it holds
/// it, and go once nothing does. Everything that makes the objects under test lives in methods of
/// its own, so no local of a test method keeps them reachable.
/// </summary>
public sealed class TextureReleaseTests : IDisposable
{
    private readonly Folder dir = new();
    private readonly EngineHost host;
    private readonly GameObject canvas;
    private readonly string bundleFile;

    public TextureReleaseTests()
    {
        host = BundleTestFiles.Host(dir.Path);
        canvas = host.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        bundleFile = dir.Write("icons.ab", new BundleWriter()
            .AddTexture("Tex", BundleTestFiles.Png)
            .AddSprite("Icon", new AssetRef("", "Tex"), new RectF(0, 0, 2, 2), default)
            .AddTemplate("Panel", """{"format":"tessel-template","version":1,"object":{"name":"Panel","components":[{"type":"Image","sprite":"@:Icon"}]}}""")
            .ToArray());
    }

    public void Dispose()
    {
        host.Dispose();
        dir.Dispose();
    }

    private void Collect()
    {
        for (var i = 0; i < 2; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            host.Step(1 / 30f);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private (string Key, GameObject Shown) ReadAndShow(bool unload)
    {
        var bundle = AssetBundle.Read(bundleFile, host.Bundles, host.Log);
        var sprite = bundle.LoadAsset<Sprite>("Icon")!;
        var go = host.CreateObject("Icon");
        go.Transform.SetParent(canvas.Transform);
        go.AddComponent<Image>().SetSprite(sprite);
        host.Step(1 / 30f);
        if (unload) bundle.Unload(false);
        return (sprite.Texture!.Key, go);
    }

    [Fact]
    public void A_texture_goes_once_its_image_is_destroyed_and_its_bundle_unloaded_and_stays_while_an_image_shows_it()
    {
        var (key, shown) = ReadAndShow(unload: true);
        Assert.Contains(host.Frame.Commands, c => c.Texture == key);

        // However many collections run, the live image keeps it; it still draws.
        for (var i = 0; i < 5; i++) Collect();
        Assert.True(TextureMemory.Contains(key));
        Assert.Contains(host.Frame.Commands, c => c.Texture == key);

        GameObject.Destroy(shown);
        Collect();
        Assert.False(TextureMemory.Contains(key));
        Assert.Null(TextureMemory.Find(key));
    }

    // Each way to keep a key to draw: it holds the texture until it is dropped.
    public static TheoryData<string> Holders => ["image by key", "texture2d", "template", "material"];

    [MethodImpl(MethodImplOptions.NoInlining)]
    private (string Key, Action Drop) Hold(string holder, object?[] keep)
    {
        var bundle = AssetBundle.Read(bundleFile, host.Bundles, host.Log);
        var texture = bundle.LoadAsset<Texture>("Tex")!;
        var key = texture.Key;
        switch (holder)
        {
            case "image by key":
                // What a script does: it passes the key on, as a new string.
                var go = host.CreateObject("ByKey");
                go.Transform.SetParent(canvas.Transform);
                go.AddComponent<Image>().Sprite = new string(key.AsSpan());
                keep[0] = go;
                bundle.Unload(false);
                return (key, () => GameObject.Destroy((GameObject)keep[0]!));
            case "texture2d":
                keep[0] = Texture2D.FromFile(key);
                break;
            case "template":
                keep[0] = bundle.LoadAsset<ObjectTemplate>("Panel");
                break;
            case "material":
                keep[0] = new Material { MainTexture = Texture2D.FromFile(key) };
                break;
        }
        bundle.Unload(false);
        return (key, () => keep[0] = null);
    }

    // Objects a template makes after its bundle went still draw the texture.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private string? MakeAndDestroyPanel(object?[] keep)
    {
        var panel = ((ObjectTemplate)keep[0]!).Instantiate(host, canvas);
        var key = panel.GetComponent<Image>()!.Sprite;
        Assert.True(TextureMemory.Contains(key!));
        GameObject.Destroy(panel);
        return key;
    }

    [Theory]
    [MemberData(nameof(Holders))]
    public void What_draws_by_key_holds_the_texture_until_it_is_dropped(string holder)
    {
        var keep = new object?[1];
        var (key, drop) = Hold(holder, keep);
        Collect();
        Assert.True(TextureMemory.Contains(key), holder + " let its texture go");
        if (holder == "template") Assert.Equal(key, MakeAndDestroyPanel(keep));

        drop();
        Collect();
        Assert.False(TextureMemory.Contains(key), holder + " kept its texture after it was dropped");
    }

    [Fact]
    public void Reading_a_bundle_again_after_each_unload_keeps_the_textures_in_memory_bounded()
    {
        var keys = new List<string>();
        for (var round = 0; round < 30; round++)
        {
            var (key, shown) = ReadAndShow(unload: true);
            keys.Add(key);
            GameObject.Destroy(shown);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            host.Step(1 / 30f);
        }
        Collect();
        Assert.Equal(30, keys.Distinct().Count());
        Assert.DoesNotContain(keys, TextureMemory.Contains);
    }

    [Fact]
    public void Unload_with_its_objects_releases_the_textures_at_once_and_an_image_still_naming_one_keeps_its_key()
    {
        var bundle = AssetBundle.Read(bundleFile, host.Bundles, host.Log);
        var texture = bundle.LoadAsset<Texture>("Tex")!;
        var text = bundle.LoadAsset<Sprite>("Icon")!;
        var go = host.CreateObject("Icon");
        go.Transform.SetParent(canvas.Transform);
        var image = go.AddComponent<Image>();
        image.SetSprite(text);

        bundle.Unload(true);

        Assert.False(TextureMemory.Contains(texture.Key));
        Assert.False(texture.IsLoaded);
        // The image still names the key; a window finds no bytes for it and draws the plain color.
        host.Step(1 / 30f);
        Assert.Contains(host.Frame.Commands, c => c.Texture == texture.Key);
        Assert.Null(bundle.LoadAsset<Texture>("Tex"));
    }

    [Fact]
    public void A_window_queue_hears_each_released_key_and_one_disposed_hears_nothing()
    {
        using var releases = TextureMemory.Subscribe();
        var other = TextureMemory.Subscribe();
        other.Dispose();
        var texture = Texture.FromPng("t", BundleTestFiles.Png, out _)!;
        texture.Release();
        texture.Release();

        var heard = new List<string>();
        while (releases.TryDequeue(out var key)) if (key == texture.Key) heard.Add(key);
        Assert.Equal(2, heard.Count);
        while (other.TryDequeue(out var key)) Assert.NotEqual(texture.Key, key);
        Assert.False(texture.IsLoaded);
    }
}

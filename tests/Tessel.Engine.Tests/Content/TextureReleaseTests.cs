/*
 * Follows one bundled texture from loading to release and checks when the host's store lets it go.
 * The constructor writes a bundle with a texture, a sprite on it and a template showing the
 * sprite; tests read it, show the texture through objects under a canvas, then unload, destroy or
 * step frames. A loaded bundle, an object that shows the texture and a frame already built all
 * count as holders. A C# reference in the test does not, so IsLoaded can turn false on a texture
 * the test still has in hand. Released keys are read from a subscription to the store.
 */
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.Content;

/// <summary>
/// A texture stays in its host's <see cref="TextureStore"/> while something that can show it holds
/// it, whatever is unloaded meanwhile, and goes at the next unload (or frame) once nothing does.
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
        // Parent of what the tests want drawn; Child hangs its objects under it.
        canvas = host.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        // Written once and read as often as a test needs, also by a second host.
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

    /// <summary>
    /// Without an argument this reads into the test's own host. The bundle list and log come from
    /// the same host, so the textures land in that host's store.
    /// </summary>
    private AssetBundle Read(EngineHost? of = null) => AssetBundle.Read(bundleFile, (of ?? host).Bundles, (of ?? host).Log);

    private GameObject Child(string name)
    {
        var go = host.CreateObject(name);
        go.Transform.SetParent(canvas.Transform);
        return go;
    }

    /// <summary>
    /// Empties the queue, so a later call returns only keys released since this one.
    /// </summary>
    private static List<string> Drain(TextureStore.Releases releases)
    {
        var keys = new List<string>();
        while (releases.TryDequeue(out var k)) keys.Add(k);
        return keys;
    }

    // Each way an object shows a texture of a bundle.
    public static TheoryData<string> Holders => ["image by sprite", "image by key", "image material", "canvas renderer", "template instance"];

    /// <summary>
    /// Returns the object whose destruction should free the texture. A name added to Holders
    /// without a case here would give an object that shows nothing, and the test would fail on
    /// IsLoaded.
    /// </summary>
    private GameObject Show(string holder, AssetBundle bundle, Texture texture)
    {
        // The template creates its own object, so this returns before an empty child is made.
        if (holder == "template instance") return bundle.LoadAsset<ObjectTemplate>("Panel")!.Instantiate(host, canvas);
        var go = Child(holder);
        switch (holder)
        {
            case "image by sprite": go.AddComponent<Image>().SetSprite(bundle.LoadAsset<Sprite>("Icon")); break;
            // What a script does: it passes the key on, as a new string.
            case "image by key": go.AddComponent<Image>().Sprite = new string(texture.Key.AsSpan()); break;
            case "image material": go.AddComponent<Image>().Material = new Material { MainTexture = Texture2D.FromFile(texture.Key, host.Textures) }; break;
            case "canvas renderer":
                // Finds the loaded texture in the host's store by its key; no file is read from
                // the folder.
                var t2d = Texture2D.FromFile(texture.Key, host.Textures);
                var graphic = new MeshGraphic(t2d);
                go.AddComponent(graphic);
                graphic.CanvasRenderer.SetMaterial(null, t2d);
                break;
        }
        return go;
    }

    // A graphic that draws a mesh of its own through its canvas renderer, as a raw image does.
    private sealed class MeshGraphic(Texture2D texture) : Graphic
    {
        public override Texture2D? MainTexture => texture;

        /// <summary>
        /// Supplies one triangle, so the frame has a mesh that carries the texture.
        /// </summary>
        protected override void UpdateGeometry()
        {
            var mesh = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)] };
            mesh.Triangles = [0, 1, 2];
            CanvasRenderer.SetMesh(mesh);
        }
    }

    [Theory]
    [MemberData(nameof(Holders))]
    public void What_shows_a_texture_keeps_it_across_every_unload_and_it_goes_the_frame_after_its_object_is_destroyed(string holder)
    {
        // Subscribed before the texture is loaded, so a release at any point of the test would be
        // recorded.
        using var releases = host.Textures.Subscribe();
        var bundle = Read();
        var texture = bundle.LoadAsset<Texture>("Tex")!;
        var shown = Show(holder, bundle, texture);

        // Ends the bundle's own hold but leaves loaded assets alone. From here on only the shown
        // object keeps the texture, through a sweep, the destruction of an unrelated object and
        // three frames.
        bundle.Unload(false);
        host.UnloadUnusedAssets();
        GameObject.Destroy(Child("other"));
        for (var i = 0; i < 3; i++) host.Step(1 / 30f);
        Assert.True(texture.IsLoaded, holder + " let its texture go");
        // Depending on the holder, the texture is drawn as a command naming its key or as a mesh,
        // so either counts.
        Assert.True(host.Frame.Commands.Any(c => c.Texture == texture.Key) || host.Frame.Meshes.Any(m => m.Texture?.Source == texture || m.TexturePath == texture.Key), holder + " does not draw it");

        // The frame already built still names it: it stays until that frame is done with.
        GameObject.Destroy(shown);
        Assert.True(texture.IsLoaded);
        Assert.Empty(Drain(releases));
        // The new frame no longer names the texture, which removes the last hold on it.
        host.Step(1 / 30f);
        Assert.False(texture.IsLoaded, holder + " kept its texture after it was destroyed");
        Assert.Null(host.Textures.Find(texture.Key));
        // The key is reported exactly once.
        Assert.Equal([texture.Key], Drain(releases));
    }

    // Unloads that release what nobody holds any more, without a frame in between.
    public static TheoryData<string> Unloads => ["UnloadUnusedAssets", "another bundle unloaded", "another object destroyed", "the next frame"];

    [Theory]
    [MemberData(nameof(Unloads))]
    public void A_texture_let_go_of_stays_until_the_next_unload(string unload)
    {
        var bundle = Read();
        var sprite = bundle.LoadAsset<Sprite>("Icon")!;
        var image = Child("Icon").AddComponent<Image>();
        // No frame is stepped while the image shows the sprite, so no built frame holds the
        // texture and the unloads below can release it at once.
        image.SetSprite(sprite);
        bundle.Unload(false);
        Assert.True(sprite.Texture!.IsLoaded);
        var other = AssetBundle.Read(dir.Write("other.ab", new BundleWriter().AddText("t", [1]).ToArray()), host.Bundles, host.Log);

        // Clearing the sprite ends the last hold but releases nothing by itself; that takes one of
        // the events below.
        image.SetSprite(null);
        Assert.True(sprite.Texture.IsLoaded);
        switch (unload)
        {
            case "UnloadUnusedAssets": host.UnloadUnusedAssets(); break;
            case "another bundle unloaded": other.Unload(false); break;
            // The destroyed object never showed the texture: any destruction sets off the release
            // of what is no longer held.
            case "another object destroyed": GameObject.Destroy(Child("other")); break;
            case "the next frame": host.Step(1 / 30f); break;
        }
        Assert.False(sprite.Texture.IsLoaded, "still loaded after " + unload);
    }

    [Fact]
    public void A_loaded_bundle_holds_what_it_decoded_and_unloading_it_releases_what_nothing_shows()
    {
        var bundle = Read();
        var texture = bundle.LoadAsset<Texture>("Tex")!;
        var template = bundle.LoadAsset<ObjectTemplate>("Panel")!;
        // No object shows the texture yet, so only the loaded bundle keeps it through the sweep
        // and the frame.
        host.UnloadUnusedAssets();
        host.Step(1 / 30f);
        Assert.True(texture.IsLoaded);
        Assert.Equal(texture.Key, template.Instantiate(host, canvas).GetComponent<Image>()!.Sprite);

        // Takes the template's instance with it. That leaves the bundle as the only holder, so
        // unloading it brings the store to zero textures and zero bytes.
        GameObject.Destroy(canvas);
        bundle.Unload(false);
        Assert.False(texture.IsLoaded);
        Assert.Null(bundle.LoadAsset<Texture>("Tex"));
        Assert.Equal((0, 0L), (host.Textures.Count, host.Textures.Bytes));
    }

    [Fact]
    public void Two_hosts_reading_one_bundle_never_share_a_texture()
    {
        // Being a local, this host is disposed at the end of the test, before Dispose removes the
        // folder around it.
        using var second = BundleTestFiles.Host(Path.Join(dir.Path, "second"));
        using var heardBySecond = second.Textures.Subscribe();
        var mine = Read().LoadAsset<Texture>("Tex")!;
        var theirs = Read(second).LoadAsset<Texture>("Tex")!;

        // Both textures come from the same file, yet each host gives its own a different key, and
        // neither store finds the other's.
        Assert.NotEqual(mine.Key, theirs.Key);
        Assert.Null(second.Textures.Find(mine.Key));
        Assert.Null(host.Textures.Find(theirs.Key));
        // A key of the other host names nothing here, so nothing here holds or draws it.
        var go = new GameObject("Stray", second);
        var image = go.AddComponent<Image>();
        image.Sprite = mine.Key;

        mine.Release();
        Assert.False(mine.IsLoaded);
        Assert.True(theirs.IsLoaded);
        // The release in the first host is not announced to subscribers of the second, whose
        // single texture stays.
        Assert.Empty(Drain(heardBySecond));
        Assert.Equal(1, second.Textures.Count);
    }

    [Fact]
    public void Reading_a_bundle_again_after_each_unload_keeps_the_store_bounded_and_never_reuses_a_key()
    {
        var keys = new List<string>();
        for (var round = 0; round < 30; round++)
        {
            var bundle = Read();
            var go = Child("Icon");
            go.AddComponent<Image>().SetSprite(bundle.LoadAsset<Sprite>("Icon"));
            host.Step(1 / 30f);
            // Loading by name returns the texture the sprite already uses, so this records the key
            // of the current round.
            keys.Add(bundle.LoadAsset<Texture>("Tex")!.Key);
            bundle.Unload(false);
            GameObject.Destroy(go);
            host.Step(1 / 30f);
            // Checked in each round, so a texture left behind shows up at once and not only as
            // growth at the end.
            Assert.Equal(0, host.Textures.Count);
        }
        // A repeated key would let something that still names an old texture show a newer one.
        Assert.Equal(30, keys.Distinct().Count());
        Assert.DoesNotContain(keys, host.Textures.Contains);
    }

    [Fact]
    public void Unload_with_its_objects_releases_the_textures_at_once_and_an_image_still_naming_one_keeps_its_key()
    {
        var bundle = Read();
        var texture = bundle.LoadAsset<Texture>("Tex")!;
        var image = Child("Icon").AddComponent<Image>();
        image.SetSprite(bundle.LoadAsset<Sprite>("Icon")!);

        // With true, the textures go even though an image still shows one, and without waiting for
        // a frame.
        bundle.Unload(true);

        Assert.False(texture.IsLoaded);
        // The image still names the key; a window finds no bytes for it and draws the plain color.
        host.Step(1 / 30f);
        // Releasing does not reset the image, so its draw command still carries the old key.
        Assert.Contains(host.Frame.Commands, c => c.Texture == texture.Key);
        Assert.Null(bundle.LoadAsset<Texture>("Tex"));
    }
}

/*
 * Checks the life of render textures: when they take memory, who releases them, and how cameras
 * and raw images use them. The texture store keeps the count and the bytes, a camera draws into
 * its target during a step, and a raw image then names the target by its key. Making the object
 * only describes it; memory is taken by the first use or an explicit create, and given back by a
 * release, by unloading the owning scene or by unloading the runtime.
 */
using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.World;

public class RenderTextureTests
{
    [Fact]
    public void A_render_texture_counts_in_the_store_from_its_first_use_until_released_and_its_camera_draws_nothing_meanwhile()
    {
        using var world = new WorldScene();
        var store = world.Host.Textures;
        // Taken before anything is created, so that only the difference caused by the render
        // texture is compared.
        var before = store.Bytes;
        var rt = new RenderTexture(store, 64, 32, 16);
        Assert.False(rt.IsCreated);
        world.Camera.TargetTexture = rt;
        world.Step();
        Assert.True(rt.IsCreated);
        Assert.Equal(1, store.RenderTextureCount);
        // Four bytes a pixel for colour and two for the 16-bit depth: 64 * 32 * 6 = 12288.
        Assert.Equal(64 * 32 * (4 + 2), store.Bytes - before);
        Assert.Same(rt, store.FindRenderTexture(rt.Key));
        Assert.Contains(world.Frame.Commands, c => c.Kind == DrawKind.BeginTarget && c.Texture == rt.Key && c.Rect == new RectF(0, 0, 64, 32));

        rt.Release();
        Assert.False(rt.IsCreated);
        Assert.Equal((0, before), (store.RenderTextureCount, store.Bytes));
        // Gives the camera something to draw, otherwise the empty command list below would prove
        // nothing.
        world.Sprite("seen", Vector3.Zero);
        world.Step();
        // Neither into the texture nor, instead, onto the screen.
        Assert.Empty(world.Frame.Commands);
        Assert.Null(store.FindRenderTexture(rt.Key));

        // Created again explicitly, it takes its memory again and the camera may use it again.
        Assert.True(rt.Create());
        // Creating it again while it exists succeeds but must not count its memory twice, as the
        // count of 1 confirms.
        Assert.True(rt.Create());
        Assert.Equal(1, store.RenderTextureCount);
        world.Step();
        Assert.Contains(world.Frame.Commands, c => c.Kind == DrawKind.BeginTarget);
    }

    [Fact]
    public void Unloading_a_scene_releases_the_render_textures_it_owns_and_unloading_the_runtime_releases_the_rest()
    {
        using var world = new WorldScene();
        var store = world.Host.Textures;
        var scene = world.Host.Scenes.ActiveScene;
        // Loaded additively, so a second scene stays open with a texture of its own when the first
        // is unloaded.
        var additive = world.Host.Scenes.LoadScene(new SceneDefinition { Name = "other", BuildIndex = 5 }, LoadSceneMode.Additive);
        var owned = new RenderTexture(store, 8, 8) { Owner = scene };
        var other = new RenderTexture(store, 8, 8) { Owner = additive };
        var free = new RenderTexture(store, 8, 8);
        foreach (var t in new[] { owned, other, free }) t.Create();
        world.Host.Scenes.UnloadScene(scene);
        // Only the texture owned by the unloaded scene goes. The one without an owner outlives
        // scenes and is released with the runtime.
        Assert.Equal((false, true, true), (owned.IsCreated, other.IsCreated, free.IsCreated));
        world.Host.UnloadRuntime();
        Assert.Equal((false, false), (other.IsCreated, free.IsCreated));
        Assert.Equal(0, store.RenderTextureCount);
    }

    /// <summary>
    /// Each row breaks one rule and keeps the other values acceptable: zero width, a height one
    /// above the maximum, an unsupported depth, an unsupported format.
    /// </summary>
    public static TheoryData<int, int, int, RenderTextureFormat> BadSizes => new()
    {
        { 0, 8, 24, RenderTextureFormat.ARGB32 },
        { 8, RenderTexture.MaxSize + 1, 24, RenderTextureFormat.ARGB32 },
        { 8, 8, 7, RenderTextureFormat.ARGB32 },
        { 8, 8, 24, RenderTextureFormat.Shadowmap },
    };

    [Theory]
    [MemberData(nameof(BadSizes))]
    public void A_render_texture_of_a_size_depth_or_format_it_cannot_have_is_refused(int w, int h, int depth, RenderTextureFormat format)
    {
        var store = new TextureStore();
        // The refusal comes from the constructor, before the store has counted anything.
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(store, w, h, depth, format));
        Assert.Equal(0, store.RenderTextureCount);
    }

    [Fact]
    public void A_camera_draws_into_its_render_texture_which_reads_back_and_shows_on_a_raw_image()
    {
        using var world = new WorldScene();
        var store = world.Host.Textures;
        // A minimap camera: 1 unit high over 8 x 8 pixels, a red sprite over its left half.
        var mapCamera = world.Host.CreateObject("Map Camera").AddComponent<Camera>();
        mapCamera.Transform.LocalPosition = new Vector3(0, 0, -10);
        mapCamera.OrthographicSize = 0.5f;
        mapCamera.BackgroundColor = new Color(0, 0, 1);
        var rt = new RenderTexture(store, 8, 8);
        mapCamera.TargetTexture = rt;
        // At 100 sprite pixels a unit this is 0.5 x 1 units centred at x = -0.25, so it covers
        // -0.5 to 0, the left four pixel columns of the target.
        world.Sprite("left", new Vector3(-0.25f, 0, 0), 50, 100, new Color(1, 0, 0));
        var canvas = world.Host.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var rawRect = new GameObject("map", canvas).EnsureRectTransform();
        rawRect.AnchorMin = rawRect.AnchorMax = rawRect.Pivot = Vector2.Zero;
        rawRect.SizeDelta = new Vector2(80, 80);
        var raw = rawRect.GameObject.AddComponent<RawImage>();
        raw.Texture = rt;
        raw.UvRect = new RectF(0, 0, 0.5f, 1);
        world.Step();

        var pixels = rt.ReadPixels();
        // Column 1 lies under the sprite and column 6 shows the camera's background; both are well
        // away from the edge between columns 3 and 4.
        Assert.Equal(new Color(1, 0, 0), pixels.GetPixel(1, 4));
        Assert.Equal(new Color(0, 0, 1), pixels.GetPixel(6, 4));
        // Texture-to-texture draws come first, and the raw image names the target by its key with the left half's coordinates.
        Assert.Equal(DrawKind.BeginTarget, world.Frame.Commands[0].Kind);
        var shown = Assert.Single(world.Frame.Commands, c => c.Kind == DrawKind.Quad && c.Texture == rt.Key);
        Assert.Equal(new RectF(0, 0, 0.5f, 1), shown.Uv);
        // The image is 80 high at the bottom of a screen 300 high, so its top is at 220.
        Assert.Equal(new RectF(0, 220, 80, 80), shown.Rect);

        // Released, it reads back empty and the raw image draws nothing of it.
        rt.Release();
        // Another step is needed because the command list still holds the frame drawn before the
        // release.
        world.Step();
        Assert.Equal(Color.Clear, rt.ReadPixels().GetPixel(1, 4));
        Assert.DoesNotContain(world.Frame.Commands, c => c.Texture == rt.Key);
    }

    [Fact]
    public void A_raw_image_refuses_what_is_not_a_texture()
    {
        using var world = new WorldScene();
        var raw = world.Host.CreateObject("raw").AddComponent<RawImage>();
        // The property accepts a mesh at compile time, so the kind of object is checked when it is
        // assigned.
        Assert.Throws<ArgumentException>(() => raw.Texture = new Mesh());
        raw.Texture = new Texture2D(2, 2);
        Assert.IsType<Texture2D>(raw.Texture);
    }
}

using System.Numerics;
using Tessel.Testing;

namespace Tessel.Engine.Raylib.Tests.Window;

// The world drawn by the window: sorted sprites and a camera's render texture on a raw image.
public sealed partial class RaylibPresenterWindowTests
{
    private static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1), Gray = Color.FromHex("#808080");

    private static EngineHost WorldHost(out Camera camera)
    {
        var host = new EngineHost(new EngineOptions { Log = Log.Quiet(), ScreenWidth = WindowFixture.Width, ScreenHeight = WindowFixture.Height });
        camera = host.CreateObject("Main Camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.BackgroundColor = Gray;
        return host;
    }

    private static SpriteRenderer Square(EngineHost host, float x, Color color, string layer, int order)
    {
        var obj = host.CreateObject("square");
        obj.Transform.LocalPosition = new Vector3(x, 0, 0);
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite("square", null, new RectF(0, 0, 200, 200), default);
        (r.Color, r.SortingLayerName, r.SortingOrder) = (color, layer, order);
        return r;
    }

    [Fact]
    public void Sprites_cover_each_other_in_sorting_order_in_pixels()
    {
        using var host = WorldHost(out _);
        // Listed back to front the wrong way: the layers, not the scene order, decide.
        // Flipped ones are wound the other way and must draw all the same.
        Square(host, -0.5f, Red, "Foreground", 0).FlipX = true;
        Square(host, 0, Green, "Default", 5);
        Square(host, 0.5f, Blue, "Background", 9).FlipY = true;
        host.Step(1 / 30f);
        var pixels = Shoot("world-sorting.png", host.Frame);

        // 37.5 pixels a unit around the centre (333.5, 187.5).
        foreach (var (units, color) in new[] { (-1.25f, Red), (0f, Red), (0.75f, Green), (1.25f, Blue), (2f, Gray) })
        {
            var x = (int)(333.5f + units * 37.5f);
            Assert.True(pixels.IsColor(x, 187, color), $"{units} units: " + pixels.Describe(x, 187));
        }
    }

    [Fact]
    public void A_cameras_render_texture_shows_on_a_raw_image_in_pixels_and_leaves_the_GPU_when_released()
    {
        using var host = WorldHost(out var main);
        const int MapLayer = 8;
        main.CullingMask = ~(1 << MapLayer);
        var map = host.CreateObject("Map Camera").AddComponent<Camera>();
        map.Transform.LocalPosition = new Vector3(0, 0, -10);
        map.OrthographicSize = 1;
        map.BackgroundColor = Blue;
        map.CullingMask = 1 << MapLayer;
        var rt = new RenderTexture(host.Textures, 32, 32);
        map.TargetTexture = rt;
        // Over the map's top left quarter: a map drawn upside down would show it at the bottom.
        var left = Square(host, -1, Red, "Default", 0);
        left.Transform.LocalPosition = new Vector3(-1, 1, 0);
        left.GameObject.Layer = MapLayer;
        var canvas = host.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var rect = new GameObject("map", canvas).EnsureRectTransform();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(200, 200);
        rect.GameObject.AddComponent<RawImage>().Texture = rt;
        host.Step(1 / 30f);
        var pixels = Shoot("world-render-texture.png", host.Frame);

        // The raw image covers screen rows 175..375 from the left edge.
        Assert.True(pixels.IsColor(50, 225, Red), "map top left: " + pixels.Describe(50, 225));
        Assert.True(pixels.IsColor(150, 225, Blue), "map top right: " + pixels.Describe(150, 225));
        Assert.True(pixels.IsColor(50, 325, Blue), "map bottom left: " + pixels.Describe(50, 325));
        // The main camera does not see the map's layer.
        Assert.True(pixels.IsColor(400, 100, Gray), "screen: " + pixels.Describe(400, 100));
        Assert.Equal(1, window.Run(p => p.RenderTargetCount));

        rt.Release();
        host.Step(1 / 30f);
        pixels = Shoot("world-render-texture-released.png", host.Frame);
        Assert.Equal(0, window.Run(p => p.RenderTargetCount));
        Assert.True(pixels.IsColor(50, 225, Gray), "released: " + pixels.Describe(50, 225));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_textured_world_mesh_shows_its_texture_upright_through_either_camera(bool orthographic)
    {
        using var host = WorldHost(out var camera);
        camera.Orthographic = orthographic;
        // Perspective: 60 degrees high at 10 units away sees about 11.5 units, near what the orthographic camera sees.
        camera.FieldOfView = 60;
        var quad = host.CreateObject("quad");
        quad.AddComponent<MeshFilter>().SharedMesh = Square(-2, -2, 4);
        var renderer = quad.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(WorldShaders.Sprite) { MainTexture = FourColours() };
        host.Step(1 / 30f);
        var pixels = Shoot(orthographic ? "world-texture-ortho.png" : "world-texture-perspective.png", host.Frame);

        // A unit quarter up and left of the centre (333, 187) shows the texture's top left, blue; down and right its bottom right, green.
        var unit = orthographic ? 37.5f : WindowFixture.Height / (2 * 10 * MathF.Tan(MathF.PI / 6));
        foreach (var (dx, dy, color) in new[] { (-1, -1, Blue), (1, -1, new Color(1, 1, 0)), (-1, 1, Red), (1, 1, Green) })
        {
            int x = (int)(333.5f + dx * unit), y = (int)(187.5f + dy * unit);
            Assert.True(pixels.IsColor(x, y, color), $"({dx}, {dy}): " + pixels.Describe(x, y));
        }
        var edge = (int)(333.5f + 2.3f * unit);
        Assert.True(pixels.IsColor(edge, 187, Gray), "outside: " + pixels.Describe(edge, 187));
    }
}

/*
 * Follows textures from upload to unload through the window's TextureCount and the colours drawn.
 * ShowAlone puts a red PNG on an image and leaves that image as the holder; the first test then
 * ends one texture by destroying its object and another by releasing it early. The second test
 * draws one texture key in frames of two stores. Presenting a frame is what uploads and unloads,
 * so the counts move only after a Shoot or Present.
 */
using Tessel.Engine.Raylib.Tests.Support;
using Tessel.Engine.Rendering;
using Tessel.Testing;
using RL = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib.Tests.Window;

public sealed partial class RaylibPresenterWindowTests
{
    private static byte[] RedPng()
    {
        using var dir = new TempDir();
        var image = RL.GenImageColor(8, 8, new Raylib_cs.Color(255, 0, 0, 255));
        Assert.True(RL.ExportImage(image, dir.File("red.png")));
        RL.UnloadImage(image);
        // The bytes are read before the temporary directory is disposed at the end of the method.
        return File.ReadAllBytes(dir.File("red.png"));
    }

    // An image of a texture only it holds, as after its bundle was unloaded.
    private static (GameObject Object, Image Image, Texture Texture) ShowAlone(EngineHost host, GameObject canvas, byte[] png, float x)
    {
        var texture = Texture.FromPng(host.Textures, "red", png, out _)!;
        var rt = new GameObject("image", canvas).EnsureRectTransform();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = System.Numerics.Vector2.Zero;
        rt.SizeDelta = new System.Numerics.Vector2(64, 64);
        rt.AnchoredPosition = new System.Numerics.Vector2(x, 20);
        var image = rt.GameObject.AddComponent<Image>();
        image.SetSprite(new Sprite("red", texture, new RectF(0, 0, 8, 8), default));
        // Dropped only once the image has it, so that the image is left as the one holder.
        host.Textures.Drop(texture);
        return (rt.GameObject, image, texture);
    }

    private static (int X, int Y) CentreOf(DrawList frame, string key)
    {
        // Single throws unless exactly one command draws the key. An image at x 20 and 64 wide has
        // its centre at 20 + 32 = 52.
        var r = frame.Commands.Single(c => c.Texture == key).Rect;
        return ((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2));
    }

    [Fact]
    public void A_texture_its_host_releases_leaves_the_GPU_before_the_next_frame_and_a_released_key_draws_its_color()
    {
        var png = RedPng();
        var gray = Color.FromHex("#808080");
        using var host = new EngineHost(new EngineOptions { Log = Log.Quiet(), ScreenWidth = WindowFixture.Width, ScreenHeight = WindowFixture.Height });
        var canvas = host.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var destroyed = ShowAlone(host, canvas, png, 20);
        var early = ShowAlone(host, canvas, png, 100);
        host.Step(1 / 30f);
        // Read after the step but before the first shot: the two textures are not uploaded yet,
        // which is why the next count is 2 higher.
        var before = window.Run(p => p.TextureCount);
        var (x, y) = CentreOf(host.Frame, destroyed.Texture.Key);
        var pixels = Shoot("memory-textures.png", host.Frame);
        Assert.True(pixels.IsColor(x, y, Color.FromHex("#FF0000")), pixels.Describe(x, y));
        Assert.Equal(before + 2, window.Run(p => p.TextureCount));

        // Its image goes: the host releases the texture with the next frame, and the window unloads it before drawing that frame.
        GameObject.Destroy(destroyed.Object);
        host.Step(1 / 30f);
        Assert.False(destroyed.Texture.IsLoaded);
        window.Run(p => p.Present(host.Frame));
        Assert.Equal(before + 1, window.Run(p => p.TextureCount));

        // One released early (a bundle unloaded with its objects) while an image still names it.
        early.Texture.Release();
        // Gray over the red texture would give a dark red, so a gray pixel proves that the image
        // drew without it.
        early.Image.Color = gray;
        host.Step(1 / 30f);
        (x, y) = CentreOf(host.Frame, early.Texture.Key);
        using (var log = new LogCapture(window.Log, window.ThreadId))
        {
            pixels = Shoot("released-texture.png", host.Frame);
            // A second draw of the same frame: the warning must come once, not with each frame.
            window.Run(p => p.Present(host.Frame));
            Assert.Single(log.Warnings, w => w.Contains("was released"));
        }
        Assert.True(pixels.IsColor(x, y, gray), pixels.Describe(x, y));
        Assert.Equal(before, window.Run(p => p.TextureCount));
    }

    [Fact]
    public void A_frame_of_one_host_never_draws_a_texture_of_another()
    {
        var png = RedPng();
        var gray = Color.FromHex("#808080");
        var mine = new TextureStore();
        var texture = Texture.FromPng(mine, "red", png, out _)!;
        var own = Frame(mine);
        own.AddQuad(new RectF(20, 20, 64, 64), Color.White, texture.Key);
        // This shot uploads the texture, so the key is known to the window when the other store's
        // frame asks for it.
        Assert.True(Shoot("own-texture.png", own).IsColor(50, 50, Color.FromHex("#FF0000")));

        // The same key in a frame of another host: uploaded or not, it is not that host's to draw.
        var other = Frame(new TextureStore());
        other.AddQuad(new RectF(20, 20, 64, 64), gray, texture.Key);
        var pixels = Shoot("other-host.png", other);
        Assert.True(pixels.IsColor(50, 50, gray), pixels.Describe(50, 50));
    }
}

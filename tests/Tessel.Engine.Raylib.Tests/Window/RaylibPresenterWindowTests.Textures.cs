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
        return File.ReadAllBytes(dir.File("red.png"));
    }

    [Fact]
    public void A_texture_its_host_releases_leaves_the_GPU_at_the_next_frame_and_a_released_key_draws_its_color()
    {
        var png = RedPng();
        var gray = Color.FromHex("#808080");
        var store = new TextureStore();
        var dropped = Texture.FromPng(store, "red", png, out _)!;
        var held = Texture.FromPng(store, "held", png, out _)!;
        var frame = Frame(store);
        frame.AddQuad(new RectF(20, 20, 64, 64), Color.White, dropped.Key);
        frame.AddQuad(new RectF(100, 20, 64, 64), Color.White, held.Key);
        var before = window.Run(p => p.TextureCount);
        var pixels = Shoot("memory-textures.png", frame);
        Assert.True(pixels.IsColor(50, 50, Color.FromHex("#FF0000")), pixels.Describe(50, 50));
        Assert.Equal(before + 2, window.Run(p => p.TextureCount));

        // Its maker lets go and the host unloads: the window unloads it before its next frame.
        store.Drop(dropped);
        Assert.Equal(1, store.ReleaseUnheld());
        window.Run(p => p.Present(Frame(store)));
        Assert.Equal(before + 1, window.Run(p => p.TextureCount));

        // One released early (a bundle unloaded with its objects) while a quad still names it.
        held.Release();
        var stale = Frame(store);
        stale.AddQuad(new RectF(100, 20, 64, 64), gray, held.Key);
        using (var log = new LogCapture(window.Log, window.ThreadId))
        {
            pixels = Shoot("released-texture.png", stale);
            window.Run(p => p.Present(stale));
            Assert.Single(log.Warnings, w => w.Contains("was released"));
        }
        Assert.True(pixels.IsColor(130, 50, gray), pixels.Describe(130, 50));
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
        Assert.True(Shoot("own-texture.png", own).IsColor(50, 50, Color.FromHex("#FF0000")));

        // The same key in a frame of another host: uploaded or not, it is not that host's to draw.
        var other = Frame(new TextureStore());
        other.AddQuad(new RectF(20, 20, 64, 64), gray, texture.Key);
        var pixels = Shoot("other-host.png", other);
        Assert.True(pixels.IsColor(50, 50, gray), pixels.Describe(50, 50));
    }
}

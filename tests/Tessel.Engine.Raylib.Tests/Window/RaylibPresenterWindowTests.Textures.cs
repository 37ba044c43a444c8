/*
 * Tests how long textures made from PNG bytes stay on the GPU. A draw list names a texture by its
 * key, so a texture can disappear while a frame still mentions it; the test follows the
 * presenter's texture count through collection and explicit release.
 */
using System.Runtime.CompilerServices;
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
        // Read before the using declaration deletes the directory on return.
        return File.ReadAllBytes(dir.File("red.png"));
    }

    // Only the key leaves this method: nothing of the test holds the texture.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string UnheldTexture(byte[] png) => Texture.FromPng("red", png, out _)!.Key;

    [Fact]
    public void A_texture_nobody_holds_leaves_the_GPU_at_the_next_frame_and_a_released_key_draws_its_color()
    {
        var png = RedPng();
        var gray = Color.FromHex("#808080");
        var key = UnheldTexture(png);
        var held = Texture.FromPng("held", png, out _)!;
        var frame = Frame();
        frame.AddQuad(new RectF(20, 20, 64, 64), Color.White, key);
        frame.AddQuad(new RectF(100, 20, 64, 64), Color.White, held.Key);
        // Other tests share the window and may have left textures, so later counts are relative to
        // this one.
        var before = window.Run(p => p.TextureCount);
        var pixels = Shoot("memory-textures.png", frame);
        Assert.True(pixels.IsColor(50, 50, Color.FromHex("#FF0000")), pixels.Describe(50, 50));
        Assert.Equal(before + 2, window.Run(p => p.TextureCount));

        // held is used again further down, which keeps it alive through this collection; only the
        // unheld texture can go.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(TextureMemory.Contains(key));
        // The count drops during a present, so an empty frame is needed before checking it.
        window.Run(p => p.Present(Frame()));
        Assert.Equal(before + 1, window.Run(p => p.TextureCount));

        // One released early (a bundle unloaded with its objects) while a quad still names it.
        held.Release();
        var stale = Frame();
        stale.AddQuad(new RectF(100, 20, 64, 64), gray, held.Key);
        using (var log = new LogCapture(window.Log, window.ThreadId))
        {
            pixels = Shoot("released-texture.png", stale);
            // Shoot has already presented this frame once; the second time must not repeat the
            // warning.
            window.Run(p => p.Present(stale));
            Assert.Single(log.Warnings, w => w.Contains("was released"));
        }
        Assert.True(pixels.IsColor(130, 50, gray), pixels.Describe(130, 50));
        Assert.Equal(before, window.Run(p => p.TextureCount));
    }
}

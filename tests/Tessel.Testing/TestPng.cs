using RL = Raylib_cs.Raylib;

namespace Tessel.Testing;

/// <summary>Small PNG files made with Raylib's image functions (no window needed).</summary>
public static class TestPng
{
    /// <summary>A white disc filling a transparent square: opaque within <paramref name="size"/>/2 of the centre.</summary>
    public static unsafe byte[] Disc(int size)
    {
        var image = RL.GenImageColor(size, size, new Raylib_cs.Color(0, 0, 0, 0));
        RL.ImageDrawCircle(&image, size / 2, size / 2, size / 2, new Raylib_cs.Color(255, 255, 255, 255));
        return Export(image);
    }

    private static byte[] Export(Raylib_cs.Image image)
    {
        using var dir = new TempDir();
        var path = dir.File("image.png");
        try { Assert.True(RL.ExportImage(image, path)); }
        finally { RL.UnloadImage(image); }
        return File.ReadAllBytes(path);
    }
}

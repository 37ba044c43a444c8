namespace Tessel.Engine.Raylib.Text;

/// <summary>
/// The pixel sizes glyphs are rasterised at. Text is drawn from the smallest size at least as
/// large as asked for and scaled down (by at most a third), so small UI text stays crisp under a
/// plain bilinear filter, which a single large rasterisation scaled to a quarter would not.
/// </summary>
internal static class SizeBuckets
{
    public static readonly int[] Sizes = [12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128];

    public static int Count => Sizes.Length;

    public static int IndexFor(float fontSize)
    {
        for (var i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= fontSize) return i;
        return Sizes.Length - 1;
    }
}

namespace Tessel.Engine;

/// <summary>The texture particles draw with when their renderer names none: a white dot whose alpha falls off smoothly to its edge.</summary>
internal static class SoftDot
{
    public const int Size = 32;

    public static Texture2D Make()
    {
        var pixels = new Color[Size * Size];
        var c = (Size - 1) / 2f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (Size / 2f);
                var a = System.Math.Clamp(1f - d, 0f, 1f);
                // Smoothstep keeps a solid core and a soft rim, rather than a cone of light.
                pixels[y * Size + x] = new Color(1, 1, 1, a * a * (3 - 2 * a));
            }
        }
        var texture = new Texture2D(Size, Size) { Name = "ParticleDot" };
        texture.SetPixels(pixels);
        return texture;
    }
}

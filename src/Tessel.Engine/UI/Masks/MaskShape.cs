/*
 * Turns the image behind a mask into one alpha byte per texel and answers from it whether a point
 * falls inside. Mask.Contains calls Load when its sprite key changes, keeps the result and asks it
 * on later hits. The failure paths in Load return a shape with null alpha, which Contains takes as
 * the full rectangle, so a bad sprite is not read again on every hit.
 */
using StbImageSharp;

namespace Tessel.Engine;

/// <summary>
/// The alpha of a mask's sprite, kept to answer pointer hits without a window. Textures are
/// decoded once per mask and sprite; one too large or unreadable is logged and counts as its
/// whole rectangle.
/// </summary>
internal sealed class MaskShape
{
    // 16 million texels: a 4096 x 4096 sprite, 16 MiB of alpha.
    private const long MaxTexels = 4096L * 4096;

    private readonly byte[]? alpha;
    private readonly int width, height;

    private MaskShape(string key, byte[]? alpha, int width, int height)
    {
        Key = key;
        this.alpha = alpha;
        this.width = width;
        this.height = height;
    }

    public string Key { get; }

    public bool Contains(float u, float v)
    {
        if (alpha is null) return true;
        // A fraction of exactly 1 would land one past the end: with width 64, u = 1 gives 64,
        // clamped to 63.
        var x = System.Math.Clamp((int)(u * width), 0, width - 1);
        var y = System.Math.Clamp((int)(v * height), 0, height - 1);
        // The threshold is rounded up to a whole byte: 0.01 * 255 = 2.55 becomes 3, so alpha 3 is
        // inside and 2 is outside.
        return alpha[y * width + x] >= (byte)MathF.Ceiling(Mask.AlphaThreshold * 255);
    }

    public static MaskShape Load(string key, TextureStore textures, Log log)
    {
        byte[]? png = null;
        try
        {
            if (key.StartsWith(TextureStore.Prefix, StringComparison.Ordinal)) textures.TryGet(key, out png);
            else if (File.Exists(key)) png = File.ReadAllBytes(key);
            if (png is null) return new MaskShape(key, null, 0, 0);
            if (!Texture.TryReadSize(png, out var w, out var h, out var error))
            {
                log.Warning($"mask sprite {key} is not a readable image ({error}): its whole rectangle takes pointer hits");
                return new MaskShape(key, null, 0, 0);
            }
            // Checked before decoding, so an oversized image never has its pixels unpacked;
            // multiplying as long keeps large sides from overflowing int.
            if ((long)w * h > MaxTexels || w <= 0 || h <= 0)
            {
                log.Warning($"mask sprite {key} is {w}x{h}, above {MaxTexels} texels: its whole rectangle takes pointer hits");
                return new MaskShape(key, null, 0, 0);
            }
            var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
            var alpha = new byte[image.Width * image.Height];
            for (var i = 0; i < alpha.Length; i++) alpha[i] = image.Data[i * 4 + 3];
            return new MaskShape(key, alpha, image.Width, image.Height);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            log.Warning($"mask sprite {key} could not be read ({e.Message}): its whole rectangle takes pointer hits");
            return new MaskShape(key, null, 0, 0);
        }
    }
}

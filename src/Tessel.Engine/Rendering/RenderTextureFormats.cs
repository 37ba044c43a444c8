namespace Tessel.Engine;

/// <summary>The few formats a render texture can have here, and what a pixel of each takes.</summary>
internal static class RenderTextureFormats
{
    public static int BytesPerPixel(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.ARGB32 or RenderTextureFormat.Default => 4,
        RenderTextureFormat.RGB565 or RenderTextureFormat.ARGB4444 => 2,
        RenderTextureFormat.ARGBHalf => 8,
        _ => throw new ArgumentOutOfRangeException(nameof(format), $"render texture format {format} is not one of ARGB32, Default, RGB565, ARGB4444, ARGBHalf"),
    };
}

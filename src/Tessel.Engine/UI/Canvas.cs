using System.Numerics;

namespace Tessel.Engine;

/// <summary>A root of UI drawn over the screen; its children lay out in canvas units.</summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases draw in ascending order; equal orders keep scene order.</summary>
    public int SortingOrder { get; set; }
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Scales a canvas to the screen. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the scale
/// blends, in log space, between fitting the reference width (match 0) and height (match 1).
/// </summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1334, 750);

    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ScaleFactor(int screenWidth, int screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return 1f;
        var logW = MathF.Log2(screenWidth / ReferenceResolution.X);
        var logH = MathF.Log2(screenHeight / ReferenceResolution.Y);
        return MathF.Pow(2, logW + (logH - logW) * MatchWidthOrHeight);
    }
}

/// <summary>The scene's view: clear color and the depth textures it generates.</summary>
public sealed class Camera : Component
{
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f);
    public DepthTextureMode DepthTextureMode { get; set; }
}

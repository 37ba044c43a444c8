using System.Numerics;

namespace Tessel.Engine;

/// <summary>A root of UI drawn over the screen; its children lay out in canvas units.</summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases draw in ascending order; equal orders keep scene order.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Overlays draw over everything; a camera's canvases are part of its image (and its effects).</summary>
    public CanvasRenderMode RenderMode { get; set; }
}

public enum CanvasRenderMode { ScreenSpaceOverlay, ScreenSpaceCamera }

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
public sealed partial class Camera : Component
{
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f);
    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>Orthographic: <see cref="OrthographicSize"/> is half the view's height in world units; otherwise <see cref="FieldOfView"/> (vertical, degrees).</summary>
    public bool Orthographic { get; set; } = true;
    public float OrthographicSize { get; set; } = 5f;
    public float FieldOfView { get; set; } = 60f;
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>
    /// The ray through a screen point (pixels, origin top left, y down, as <c>Input.mousePosition</c>).
    /// The camera sits at its object's position and looks along +z with y up.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screen, int screenWidth, int screenHeight)
    {
        var h = System.Math.Max(1, screenHeight);
        var aspect = System.Math.Max(1, screenWidth) / (float)h;
        var nx = screen.X / System.Math.Max(1, screenWidth) * 2f - 1f;
        var ny = 1f - screen.Y / h * 2f;
        var origin = Transform.Position;
        if (Orthographic)
            return new Ray(origin + new Vector3(nx * OrthographicSize * aspect, ny * OrthographicSize, 0), Vector3.UnitZ);
        var tan = MathF.Tan(FieldOfView * (MathF.PI / 360f));
        return new Ray(origin, Vector3.Normalize(new Vector3(nx * tan * aspect, ny * tan, 1f)));
    }
}

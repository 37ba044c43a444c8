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

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize, ConstantPhysicalSize }
public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }
public enum PhysicalUnit { Centimeters, Millimeters, Inches, Points, Picas }

/// <summary>
/// Scales a canvas to the screen. <see cref="CanvasScaleMode.ConstantPixelSize"/> uses
/// <see cref="ScaleFactorSetting"/> as it is; <see cref="CanvasScaleMode.ScaleWithScreenSize"/>
/// fits the <see cref="ReferenceResolution"/> to the screen: blended in log space between its width
/// (match 0) and height (match 1), or the smaller of the two scales (expand: the whole reference
/// shows) or the larger (shrink: the reference covers the screen);
/// <see cref="CanvasScaleMode.ConstantPhysicalSize"/> makes a canvas unit one
/// <see cref="PhysicalUnit"/> on the device's screen (its DPI, else <see cref="FallbackScreenDpi"/>).
/// </summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1334, 750);
    public ScreenMatchMode ScreenMatchMode { get; set; }

    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The scale of the constant pixel size mode.</summary>
    public float ScaleFactorSetting { get; set; } = 1f;

    public PhysicalUnit PhysicalUnit { get; set; } = PhysicalUnit.Points;
    public float FallbackScreenDpi { get; set; } = 96f;

    /// <summary>The scale the canvas is drawn at now, for the host's screen.</summary>
    public float CurrentScaleFactor => ScaleFactor(Host.ScreenWidth, Host.ScreenHeight);

    public float ScaleFactor(int screenWidth, int screenHeight)
    {
        float scale;
        switch (ScaleMode)
        {
            case CanvasScaleMode.ConstantPixelSize: scale = ScaleFactorSetting; break;
            case CanvasScaleMode.ConstantPhysicalSize:
                var dpi = GameObject?.Host.App.Device.ScreenDpi ?? 0;
                if (dpi <= 0) dpi = FallbackScreenDpi;
                scale = dpi / UnitsPerInch(PhysicalUnit);
                break;
            default:
                if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
                var w = screenWidth / ReferenceResolution.X;
                var h = screenHeight / ReferenceResolution.Y;
                scale = ScreenMatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(w, h),
                    ScreenMatchMode.Shrink => MathF.Max(w, h),
                    _ => MathF.Pow(2, MathF.Log2(w) + (MathF.Log2(h) - MathF.Log2(w)) * System.Math.Clamp(MatchWidthOrHeight, 0f, 1f)),
                };
                break;
        }
        // A zero or negative scale would divide the canvas' size by nothing.
        return scale > 0 && float.IsFinite(scale) ? scale : 1f;
    }

    private static float UnitsPerInch(PhysicalUnit unit) => unit switch
    {
        PhysicalUnit.Centimeters => 2.54f,
        PhysicalUnit.Millimeters => 25.4f,
        PhysicalUnit.Inches => 1f,
        PhysicalUnit.Picas => 6f,
        _ => 72f,
    };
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

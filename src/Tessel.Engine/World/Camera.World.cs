using System.Numerics;

namespace Tessel.Engine;

// What a camera needs to draw the world: its view volume, where on its target it draws, and what it sees.
public sealed partial class Camera
{
    public float NearClipPlane { get; set; } = 0.3f;

    /// <summary>Cameras draw in ascending depth; a later one draws over an earlier one.</summary>
    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Bit n set: objects on layer n are drawn. All layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The part of its target it draws into, as fractions of the target from its bottom left.</summary>
    public RectF Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>
    /// Where it draws instead of the screen; null draws to the screen. A texture not yet created
    /// is created when the camera first draws into it; one released draws nothing until it is
    /// created again (it never falls back to the screen).
    /// </summary>
    public RenderTexture? TargetTexture { get; set; }

    public bool Sees(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>The viewport in the target's pixels (origin top left, y down), clipped to the target.</summary>
    public RectF PixelRect(int targetWidth, int targetHeight)
    {
        var x0 = System.Math.Clamp(Rect.X, 0f, 1f) * targetWidth;
        var x1 = System.Math.Clamp(Rect.XMax, 0f, 1f) * targetWidth;
        var y0 = System.Math.Clamp(Rect.Y, 0f, 1f) * targetHeight;
        var y1 = System.Math.Clamp(Rect.YMax, 0f, 1f) * targetHeight;
        return new RectF(x0, targetHeight - y1, System.Math.Max(0, x1 - x0), System.Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// From world units to the target's pixels: a point p goes to (X/W, Y/W) of p × this matrix,
    /// whose Z is the point's distance along the view (+z). The camera sits at its object's
    /// position, looks along +z with y up and turns with its object about z.
    /// </summary>
    public Matrix4x4 WorldToScreenMatrix(int targetWidth, int targetHeight)
    {
        var view = Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateRotationZ(-Transform.LocalRotation * (MathF.PI / 180f));
        var r = PixelRect(targetWidth, targetHeight);
        var w = System.Math.Max(r.Width, 1e-3f);
        var h = System.Math.Max(r.Height, 1e-3f);
        float cx = r.X + w / 2, cy = r.Y + h / 2;
        if (Orthographic)
        {
            var k = h / (2 * System.Math.Max(OrthographicSize, 1e-6f));
            return view * new Matrix4x4(
                k, 0, 0, 0,
                0, -k, 0, 0,
                0, 0, 1, 0,
                cx, cy, 0, 1);
        }
        var tan = MathF.Tan(System.Math.Clamp(FieldOfView, 1e-3f, 179f) * (MathF.PI / 360f));
        var ky = h / (2 * tan);
        // W is the depth, so dividing by it gives the perspective; the viewport's centre rides along in the z row.
        return view * new Matrix4x4(
            ky, 0, 0, 0,
            0, -ky, 0, 0,
            cx, cy, 1, 1,
            0, 0, 0, 0);
    }

    /// <summary>A world point in the target's pixels (origin top left, y down), z its distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int targetWidth, int targetHeight)
    {
        var p = Vector4.Transform(new Vector4(world, 1), WorldToScreenMatrix(targetWidth, targetHeight));
        var w = System.Math.Abs(p.W) < 1e-9f ? 1e-9f : p.W;
        return new Vector3(p.X / w, p.Y / w, p.Z);
    }
}

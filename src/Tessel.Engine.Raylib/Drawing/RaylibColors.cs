namespace Tessel.Engine.Raylib.Drawing;

internal static class RaylibColors
{
    public static Raylib_cs.Color ToRaylib(this Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>The same color with full alpha: the frame itself is opaque, whatever the clear color says.</summary>
    public static Raylib_cs.Color ToOpaqueRaylib(this Color c) => new(c.R8, c.G8, c.B8, (byte)255);
}

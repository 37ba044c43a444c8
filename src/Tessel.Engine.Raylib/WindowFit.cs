namespace Tessel.Engine.Raylib;

/// <summary>
/// The window's size on the screen it opens on: as asked when it fits, else scaled down with its
/// aspect ratio kept (the UI scales with the window), leaving room for a title bar and a panel.
/// </summary>
public static class WindowFit
{
    private const double UsableWidth = 0.95;
    private const double UsableHeight = 0.9;

    /// <summary>The size to open; a screen of unknown size (0) leaves the asked size.</summary>
    public static (int Width, int Height) Within(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || width <= screenWidth && height <= screenHeight) return (width, height);
        var scale = Math.Min(screenWidth * UsableWidth / width, screenHeight * UsableHeight / height);
        return (Math.Max(1, (int)Math.Floor(width * scale)), Math.Max(1, (int)Math.Floor(height * scale)));
    }
}

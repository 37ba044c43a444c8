namespace Tessel.Engine.Raylib.Tests;

public sealed class WindowFitTests
{
    [Theory]
    [InlineData(1334, 750, 1920, 1080, 1334, 750)]  // fits: as asked
    [InlineData(1334, 750, 1334, 750, 1334, 750)]   // exactly the screen
    [InlineData(1334, 750, 1280, 1024, 1216, 683)]  // xvfb-run's default screen: by width
    [InlineData(1334, 750, 1600, 720, 1152, 648)]   // a short screen: by height
    [InlineData(1334, 750, 1024, 768, 972, 546)]
    [InlineData(1334, 750, 0, 0, 1334, 750)]        // screen size unknown
    public void A_window_larger_than_its_screen_shrinks_with_its_aspect_ratio(int w, int h, int screenW, int screenH, int fitW, int fitH)
    {
        var (width, height) = WindowFit.Within(w, h, screenW, screenH);
        Assert.Equal((fitW, fitH), (width, height));
        if (screenW > 0) Assert.True(width <= screenW && height <= screenH);
    }
}

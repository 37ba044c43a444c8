using System.Numerics;
using Tessel.Testing;

namespace Tessel.Engine.Tests.Looks;

public class CanvasScalerTests
{
    [Theory]
    // mode, match mode, match, screen, device dpi, expected scale
    [InlineData(CanvasScaleMode.ConstantPixelSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1920, 1080, 96f, 1.5f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 2000, 500, 96f, 2f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 1f, 2000, 500, 96f, 1f)]
    // Half way in log space between 2 and 1.
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 2000, 500, 96f, 1.4142135f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 0f, 2000, 500, 96f, 1f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Shrink, 0f, 2000, 500, 96f, 2f)]
    // Points: 72 to the inch, so a 144 dpi screen draws a canvas unit as two pixels.
    [InlineData(CanvasScaleMode.ConstantPhysicalSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 800, 600, 144f, 2f)]
    // No known dpi: the fallback's 96.
    [InlineData(CanvasScaleMode.ConstantPhysicalSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 800, 600, 0f, 96f / 72f)]
    public void Scaler_modes_give_the_canvas_scale(CanvasScaleMode mode, ScreenMatchMode matchMode, float match, int w, int h, float dpi, float expected)
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = w, ScreenHeight = h, Log = Log.Quiet() });
        host.App.Device.ScreenDpi = dpi;
        var canvas = new GameObject("Canvas", host);
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent(new CanvasScaler
        {
            ScaleMode = mode,
            ScreenMatchMode = matchMode,
            MatchWidthOrHeight = match,
            ReferenceResolution = new Vector2(1000, 500),
            ScaleFactorSetting = 1.5f,
        }) as CanvasScaler;
        Assert.Equal(expected, scaler!.CurrentScaleFactor, 4);

        // The canvas draws at that scale: a 10-unit square at the bottom left.
        var rt = new GameObject("square", canvas).EnsureRectTransform();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(10, 10);
        rt.GameObject.AddComponent<Image>();
        host.Step(0.01f);
        var quad = Assert.Single(host.Frame.Commands);
        Assert.Equal(10 * expected, quad.Rect.Width, 3);
        Assert.Equal(h - 10 * expected, quad.Rect.Y, 3);
    }
}

using System.Numerics;
using Tessel.Testing;

namespace Tessel.Engine.Tests.UI.Controls;

/// <summary>Control shapes and checks the control tests share, over a <see cref="UiScene"/> (400 x 300, scale 1).</summary>
internal static class ControlRig
{
    public static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }

    public static string? SelectedName(this UiScene ui) => ui.EventSystem.CurrentSelected?.Name;

    /// <summary>A child filling its parent, anchors to be set by the control.</summary>
    public static RectTransform Filling(UiScene ui, string name, GameObject parent, Vector2 sizeDelta = default)
    {
        var obj = new GameObject(name, parent);
        obj.AddComponent<Image>();
        var rt = obj.EnsureRectTransform();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>A slider over a screen rectangle whose track is its whole rectangle and whose handle is 20 units long.</summary>
    public static Slider Slider(UiScene ui, float x, float y, float w, float h, ControlDirection direction)
    {
        var obj = ui.Rect("slider", x, y, w, h);
        var slider = obj.AddComponent<Slider>();
        var area = Filling(ui, "Handle Slide Area", obj);
        area.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        var horizontal = direction is ControlDirection.LeftToRight or ControlDirection.RightToLeft;
        var handle = Filling(ui, "Handle", area.GameObject, horizontal ? new Vector2(20, 0) : new Vector2(0, 20));
        slider.Direction = direction;
        slider.FillRect = Filling(ui, "Fill", obj);
        slider.FillRect.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        slider.HandleRect = handle;
        return slider;
    }
}

using System.Numerics;
using Tessel.Engine;

namespace Tessel.Testing;

/// <summary>
/// A host with an "EventSystem" and a "Canvas" (scale 1, so canvas units are pixels), stepped at
/// 30 frames per second with injected pointer input. Rectangles are given in screen pixels, top left.
/// </summary>
public sealed class UiScene : IDisposable
{
    public const float Frame = 1f / 30f;

    public UiScene(int width = 400, int height = 300, EngineHost? host = null)
    {
        Host = host ?? new EngineHost(new EngineOptions { ScreenWidth = width, ScreenHeight = height, Log = Log.Quiet() });
        EventSystemObject = Host.CreateObject("EventSystem");
        EventSystem = EventSystemObject.AddComponent<EventSystem>();
        CanvasObject = Host.CreateObject("Canvas");
        CanvasObject.EnsureRectTransform();
        Canvas = CanvasObject.AddComponent<Canvas>();
        Raycaster = CanvasObject.AddComponent<GraphicRaycaster>();
    }

    public EngineHost Host { get; }
    public GameObject EventSystemObject { get; }
    public EventSystem EventSystem { get; }
    public GameObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public GraphicRaycaster Raycaster { get; }

    /// <summary>A UI object at a screen rectangle of a parent (the canvas when null), with an image unless told otherwise.</summary>
    public GameObject Rect(string name, float x, float y, float w, float h, GameObject? parent = null, bool image = true)
    {
        parent ??= CanvasObject;
        var obj = new GameObject(name, parent);
        var rt = obj.EnsureRectTransform();
        // Anchored at the parent's bottom left, so the offset is the parent's own screen rectangle's.
        var origin = ScreenOrigin(parent);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x - origin.X, (Host.ScreenHeight - y - h) - origin.Y);
        if (image) obj.AddComponent<Image>();
        return obj;
    }

    private Vector2 ScreenOrigin(GameObject parent)
    {
        if (parent == CanvasObject || !UiSpace.TryLocate(parent, Host.ScreenWidth, Host.ScreenHeight, out var r, out _)) return Vector2.Zero;
        var canvasRect = new RectF(0, 0, Host.ScreenWidth, Host.ScreenHeight);
        return new Vector2(r.X - canvasRect.X, r.Y - canvasRect.Y);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Step(Frame);
    }

    public void MoveTo(float x, float y) { Host.Input.InjectPointer(new Vector2(x, y)); Step(); }
    public void Press(float x, float y) { Host.Input.InjectPointer(new Vector2(x, y)); Host.Input.InjectButton(0, true); Step(); }
    public void Release(float x, float y) { Host.Input.InjectPointer(new Vector2(x, y)); Host.Input.InjectButton(0, false); Step(); }
    public void Tap(float x, float y) { Press(x, y); Release(x, y); }

    /// <summary>Press, move in <paramref name="steps"/> frames to the end point, release there.</summary>
    public void Drag(float x0, float y0, float x1, float y1, int steps = 5)
    {
        Press(x0, y0);
        for (var i = 1; i <= steps; i++) MoveTo(x0 + (x1 - x0) * i / steps, y0 + (y1 - y0) * i / steps);
        Release(x1, y1);
    }

    public void Dispose() => Host.Dispose();
}

using Tessel.Engine.Rendering;

namespace Tessel.Engine.UI;

/// <summary>Lays out every canvas and writes its graphics into the frame's draw list, in sibling order.</summary>
public static class UiRenderer
{
    // Scratch lists reused frame after frame so that a steady frame allocates nothing; a host is
    // stepped on one thread at a time, and a render never starts another on the same thread.
    [ThreadStatic] private static List<GameObject>? rootsScratch;
    [ThreadStatic] private static List<(Canvas canvas, int order)>? canvasScratch;

    private static readonly Comparison<(Canvas canvas, int order)> ByOrder = static (a, b) =>
        a.canvas.SortingOrder != b.canvas.SortingOrder ? a.canvas.SortingOrder.CompareTo(b.canvas.SortingOrder) : a.order.CompareTo(b.order);

    public static void Render(EngineHost host, DrawList list)
    {
        var camera = host.Scenes.MainCamera;
        list.ClearColor = camera?.BackgroundColor ?? Color.Black;
        var roots = rootsScratch ??= new List<GameObject>(16);
        var canvases = canvasScratch ??= new List<(Canvas, int)>(8);
        try
        {
            host.Scenes.CollectRoots(roots);
            var index = 0;
            foreach (var root in roots) CollectCanvases(root, insideCanvas: false, canvases, ref index);
            canvases.Sort(ByOrder);
            var dataPath = host.Storage.Data.Location;
            foreach (var (canvas, _) in canvases)
            {
                var scale = canvas.GetComponent<CanvasScaler>()?.ScaleFactor(list.Width, list.Height) ?? 1f;
                var units = new RectF(0, 0, list.Width / scale, list.Height / scale);
                Walk(canvas.GameObject, units, scale, list, dataPath, isCanvasRoot: true);
            }
        }
        finally
        {
            roots.Clear();
            canvases.Clear();
        }
    }

    // The outermost active canvases, in scene order (a canvas inside another draws as part of it).
    private static void CollectCanvases(GameObject obj, bool insideCanvas, List<(Canvas, int)> into, ref int index)
    {
        if (obj.IsDestroyed) return;
        var canvas = obj.GetComponent<Canvas>();
        if (canvas is not null && !insideCanvas && canvas.IsActiveAndEnabled) into.Add((canvas, index++));
        var inside = insideCanvas || canvas is not null;
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) CollectCanvases(children[i], inside, into, ref index);
    }

    /// <summary>The screen rectangle (pixels, y down) of a UI object, or null outside any canvas.</summary>
    public static RectF? ScreenRectOf(GameObject obj, int screenWidth, int screenHeight)
    {
        var chain = new List<GameObject>();
        for (var o = obj; o is not null; o = o.Parent) chain.Add(o);
        chain.Reverse();
        var canvasIndex = chain.FindIndex(o => o.GetComponent<Canvas>() is not null);
        if (canvasIndex < 0) return null;
        var scale = chain[canvasIndex].GetComponent<CanvasScaler>()?.ScaleFactor(screenWidth, screenHeight) ?? 1f;
        var rect = new RectF(0, 0, screenWidth / scale, screenHeight / scale);
        for (var i = canvasIndex + 1; i < chain.Count; i++)
            if (chain[i].RectTransform is { } rt) rect = rt.ComputeRect(rect);
        return ToScreen(rect, scale, screenHeight);
    }

    private static void Walk(GameObject obj, RectF parentRect, float scale, DrawList list, string dataPath, bool isCanvasRoot)
    {
        if (!obj.ActiveInHierarchy) return;
        var rect = !isCanvasRoot && obj.RectTransform is { } rt ? rt.ComputeRect(parentRect) : parentRect;
        var screen = ToScreen(rect, scale, list.Height);
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.IsActiveAndEnabled) g.Draw(list, screen, scale, dataPath);
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], rect, scale, list, dataPath, false);
    }

    private static RectF ToScreen(RectF r, float scale, int screenHeight) =>
        new(r.X * scale, screenHeight - (r.Y + r.Height) * scale, r.Width * scale, r.Height * scale);
}

/// <summary>Registers the engine's own component types for scene files.</summary>
public static class UiComponents
{
    public static void RegisterIn(ComponentRegistry registry)
    {
        registry.Register<Canvas>();
        registry.Register<CanvasScaler>();
        registry.Register<Camera>();
        registry.Register<Image>();
        registry.Register<Text>();
    }
}

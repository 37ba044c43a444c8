using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.UI;

/// <summary>Lays out every canvas and writes its graphics into the frame's draw list, in sibling order.</summary>
public static class UiRenderer
{
    /// <summary>
    /// Lists a host's renders reuse frame after frame, so that a steady frame allocates nothing; a
    /// host is rendered on one thread at a time, and a render never starts another of the same host.
    /// </summary>
    internal sealed class Scratch
    {
        public readonly List<GameObject> Roots = new(16);
        public readonly List<(Canvas canvas, int order)> Canvases = new(8);
    }

    private static readonly Comparison<(Canvas canvas, int order)> ByOrder = static (a, b) =>
        a.canvas.SortingOrder != b.canvas.SortingOrder ? a.canvas.SortingOrder.CompareTo(b.canvas.SortingOrder) : a.order.CompareTo(b.order);

    public static void Render(EngineHost host, DrawList list)
    {
        var camera = host.Scenes.MainCamera;
        list.ClearColor = camera?.BackgroundColor ?? Color.Black;
        var roots = host.UiScratch.Roots;
        var canvases = host.UiScratch.Canvases;
        try
        {
            host.Scenes.CollectRoots(roots);
            var index = 0;
            foreach (var root in roots) CollectCanvases(root, insideCanvas: false, canvases, ref index);
            canvases.Sort(ByOrder);
            LayoutRebuilder.RunPending(host);
            MissingEventWiring.Check(host, canvases);
            RebuildDirty(host);
            // The camera's canvases are part of its image, so its effect applies to them; overlays come after.
            DrawCanvases(canvases, CanvasRenderMode.ScreenSpaceCamera, list, host);
            if (camera?.GetComponent<GrayscaleEffect>() is { IsActiveAndEnabled: true } gray) list.AddGrayscale(System.Math.Clamp(gray.Amount, 0f, 1f));
            DrawCanvases(canvases, CanvasRenderMode.ScreenSpaceOverlay, list, host);
        }
        finally
        {
            roots.Clear();
            canvases.Clear();
        }
    }

    private static void DrawCanvases(List<(Canvas canvas, int order)> canvases, CanvasRenderMode mode, DrawList list, EngineHost host)
    {
        var dataPath = host.Storage.Data.Location;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i].canvas;
            if (canvas.RenderMode != mode) continue;
            var scale = canvas.GetComponent<CanvasScaler>()?.ScaleFactor(list.Width, list.Height) ?? 1f;
            var units = new RectF(0, 0, list.Width / scale, list.Height / scale);
            Walk(canvas.GameObject, units, UiSpace.CanvasToScreen(scale, list.Height), scale, list, dataPath, isCanvasRoot: true);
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

    // A rebuild may mark more graphics dirty; those wait for the next frame.
    private static void RebuildDirty(EngineHost host)
    {
        var dirty = host.Ui.Dirty;
        var n = dirty.Count;
        for (var i = 0; i < n; i++)
        {
            var g = dirty[i];
            if (g.IsDestroyed) continue;
            try { g.RunRebuild(); }
            catch (Exception e) { host.Log.Exception(e); }
        }
        dirty.RemoveRange(0, n);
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

    private static void Walk(GameObject obj, RectF parentRect, in Matrix3x2 frame, float scale, DrawList list, string dataPath, bool isCanvasRoot, GroupState group = default)
    {
        if (!obj.ActiveInHierarchy) return;
        var looks = UiLooks.Read(obj, isCanvasRoot ? GroupState.None : group);
        group = looks.Group;
        var rect = !isCanvasRoot && obj.RectTransform is { } rt ? rt.ComputeRect(parentRect) : parentRect;
        var local = UiSpace.LocalMatrix(obj.Transform, rect);
        var toScreen = local * frame;
        // Axis-aligned quads and text take the bounds of a turned rectangle; meshes turn exactly.
        var screen = UiSpace.Bounds(rect, toScreen);
        var mask = looks.Mask;
        var rectMask = looks.RectMask;
        var pivotToScreen = UiSpace.PivotMatrix(obj.Transform, rect) * frame;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
            g.PivotToScreen = pivotToScreen;
            g.LastRect = rect;
            if (mask is { ShowMaskGraphic: false }) continue;
            var start = list.Commands.Count;
            g.Draw(list, screen, scale, dataPath);
            if (looks.Effects) UiEffects.Apply(obj, list, start, scale);
            list.MultiplyAlpha(start, group.Alpha);
        }
        // A mask without a sprite is its rectangle, which the cheaper scissor clips to exactly.
        var shape = mask?.ShapeTexture(dataPath);
        if (shape is not null) list.PushStencil(screen, shape, new RectF(0, 0, 1, 1));
        else if (mask is not null) list.PushClip(screen);
        if (rectMask) list.PushClip(screen);
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], rect, toScreen, scale, list, dataPath, false, group);
        if (rectMask) list.PopClip();
        if (shape is not null) list.PopStencil();
        else if (mask is not null) list.PopClip();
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
        registry.Register<EventSystem>();
        registry.Register<GraphicRaycaster>();
        registry.Register<EventTrigger>();
        registry.Register<Button>();
        UiControlComponents.RegisterIn(registry);
        registry.Register<InputField>();
        registry.Register<Mask>();
        UiLayoutComponents.RegisterIn(registry);
        registry.Register<ScrollRect>();
        registry.Register<CanvasRenderer>();
        registry.Register<GrayscaleEffect>();
        registry.Register<BoxCollider>();
        registry.Register<SphereCollider>();
        registry.Register<CapsuleCollider>();
        registry.Register<MeshCollider>();
        registry.Register<PolygonCollider2D>();
        registry.Register<Rigidbody>();
        registry.Register<SpriteRenderer>();
        registry.Register<MeshFilter>();
        registry.Register<MeshRenderer>();
        registry.Register<Light>();
        registry.Register<RawImage>();
    }
}

using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>
/// Draws one host's world into the frame's draw list, before the UI: first every camera that
/// renders into a texture, then the screen's cameras, each in ascending depth. A camera fills
/// its viewport with its background colour (when it clears), then draws the renderers it sees
/// (by layer, between its near and far planes) in sorting order, as meshes projected to pixels.
/// The ambient colour of the lighting is the setting <c>ambientLight</c> (a hex colour) unless a
/// script sets <see cref="AmbientLight"/>.
/// </summary>
public sealed class WorldRendering
{
    private readonly EngineHost host;
    // Reused frame after frame, so a steady world allocates nothing.
    private readonly List<GameObject> roots = new(16);
    private readonly List<(Camera camera, int order)> cameras = new(4);
    private readonly List<Renderer> renderers = new(64);
    private readonly List<Light> lights = new(8);
    private readonly List<Item> items = new(64);

    private readonly record struct Item(Renderer Renderer, int Layer, int Order, float Depth, int Index);

    private static readonly Comparison<(Camera camera, int order)> ByDepth = static (a, b) =>
        a.camera.Depth != b.camera.Depth ? a.camera.Depth.CompareTo(b.camera.Depth) : a.order.CompareTo(b.order);

    private static readonly Comparison<Item> BySorting = static (a, b) =>
        a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer)
        : a.Order != b.Order ? a.Order.CompareTo(b.Order)
        : a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth)
        : a.Index.CompareTo(b.Index);

    public WorldRendering(EngineHost host)
    {
        this.host = host;
        SortingLayers = new SortingLayers(host.Settings.Get("sortingLayers"));
        AmbientLight = host.Settings.Get("ambientLight") is { } hex ? Color.FromHex(hex) : new Color(0.25f, 0.25f, 0.25f);
        // What a scene made goes with it; what outlives every scene goes with the runtime.
        host.Scenes.SceneUnloaded += scene => host.Textures.ReleaseRenderTextures(scene);
    }

    public SortingLayers SortingLayers { get; }
    public Color AmbientLight { get; set; }

    /// <summary>The host's render step: installed before the UI's.</summary>
    public static void Render(EngineHost host, DrawList list) => host.World.Draw(list);

    private void Draw(DrawList list)
    {
        try
        {
            host.Scenes.CollectRoots(roots);
            var index = 0;
            foreach (var root in roots) Collect(root, ref index);
            if (cameras.Count == 0) return;
            cameras.Sort(ByDepth);
            // Textures first: a screen camera's image may show what they drew this frame.
            foreach (var (camera, _) in cameras)
                if (camera.TargetTexture is not null) DrawCamera(camera, list);
            foreach (var (camera, _) in cameras)
                if (camera.TargetTexture is null) DrawCamera(camera, list);
        }
        finally
        {
            roots.Clear();
            cameras.Clear();
            renderers.Clear();
            lights.Clear();
        }
    }

    // Everything outside the canvases, in scene order.
    private void Collect(GameObject obj, ref int index)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas: return;
                case Camera c when c.IsActiveAndEnabled: cameras.Add((c, index++)); break;
                case Renderer r when r.IsActiveAndEnabled: renderers.Add(r); break;
                case Light l when l.IsActiveAndEnabled: lights.Add(l); break;
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], ref index);
    }

    private void DrawCamera(Camera camera, DrawList list)
    {
        var target = camera.TargetTexture;
        int width = list.Width, height = list.Height;
        if (target is { IsReleased: true }) return;
        if (target is not null)
        {
            if (!target.IsCreated) target.Create();
            (width, height) = (target.Width, target.Height);
            list.BeginTarget(target.Key, width, height);
            target.DrawnIn = list;
            target.DrawnGeneration = list.Generation;
            target.DrawnFrom = list.Commands.Count;
        }
        var viewport = camera.PixelRect(width, height);
        // The main camera's background over the whole screen is the frame's clear colour already.
        var clearedByFrame = target is null && camera == host.Scenes.MainCamera && viewport == new RectF(0, 0, width, height);
        if (camera.ClearFlags == CameraClearFlags.SolidColor && !clearedByFrame) list.AddQuad(viewport, camera.BackgroundColor with { A = 1 });
        var worldToScreen = camera.WorldToScreenMatrix(width, height);
        try
        {
            for (var i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (!camera.Sees(r.GameObject.Layer)) continue;
                var bounds = r.Bounds;
                var near = Vector4.Transform(new Vector4(bounds.Center, 1), worldToScreen).Z;
                if (near + bounds.Extents.Z < camera.NearClipPlane || near - bounds.Extents.Z > camera.FarClipPlane) continue;
                items.Add(new Item(r, SortingLayers.OrderOf(r.SortingLayerName), r.SortingOrder, camera.Orthographic ? 0 : near, i));
            }
            items.Sort(BySorting);
            foreach (var item in items) Emit(item.Renderer, worldToScreen, list);
        }
        finally
        {
            items.Clear();
        }
        if (target is not null)
        {
            target.DrawnTo = list.Commands.Count;
            list.EndTarget();
        }
    }

    private void Emit(Renderer r, in Matrix4x4 worldToScreen, DrawList list)
    {
        if (!r.TryGetGeometry(out var g)) return;
        var color = g.Color;
        if (r.IsLit)
        {
            var tint = LightModel.Tint(AmbientLight, lights, r.Bounds.Center);
            color = new Color(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A);
        }
        if (g.Held is { } held) list.Hold(held);
        list.AddMesh(new MeshDraw(g.Mesh, Matrix3x2.Identity, color, g.Texture, g.TexturePath, r.DrawMaterial, r.LocalToWorld * worldToScreen));
    }
}

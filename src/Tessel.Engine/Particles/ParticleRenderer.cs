using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>
/// Writes every enabled particle system of a host into the frame's draw list: one quad batch per
/// system, its particles placed in world units and mapped to the screen by the registry's
/// <see cref="ParticleRegistry.WorldToScreen"/>.
/// </summary>
public static class ParticleRenderer
{
    private static int OrderOf(ParticleSystem s) => s.GetComponent<ParticleSystemRenderer>()?.SortingOrder ?? 0;

    public static void Render(EngineHost host, DrawList list)
    {
        var systems = host.Particles.Systems;
        if (systems.Count == 0) return;
        // A stable order: equal sorting orders keep the order they were enabled in.
        InsertionSort(systems);
        var view = host.Particles.WorldToScreen?.Invoke(host, list.Width, list.Height) ?? CameraView(host.Scenes.MainCamera, list.Width, list.Height);
        for (var i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            if (s.ParticleCount == 0 || !s.IsActiveAndEnabled) continue;
            var renderer = s.GetComponent<ParticleSystemRenderer>();
            if (renderer is not { IsActiveAndEnabled: true }) continue;
            Draw(host, s, renderer, view, list);
        }
    }

    /// <summary>
    /// World units to pixels as the camera sees the plane z = 0, through the same matrix the world
    /// renderer draws sprites with (its viewport, turn and projection), so particles line up with
    /// sprites. The camera turns about z only, so on that plane a perspective camera's depth is one
    /// number and the mapping stays affine. No camera: one unit a pixel, y up from the bottom left.
    /// </summary>
    public static Matrix3x2 CameraView(Camera? camera, int width, int height)
    {
        if (camera is null) return UiSpace.CanvasToScreen(1, height);
        var m = camera.WorldToScreenMatrix(width, height);
        // W of a point on the plane: 1 for an orthographic camera, the plane's depth for a perspective one.
        var w = System.Math.Max(1e-4f, System.Math.Abs(m.M44));
        return new Matrix3x2(m.M11 / w, m.M12 / w, m.M21 / w, m.M22 / w, m.M41 / w, m.M42 / w);
    }

    private static void Draw(EngineHost host, ParticleSystem s, ParticleSystemRenderer renderer, in Matrix3x2 view, DrawList list)
    {
        string? key = null;
        Texture2D? pixels = null;
        var uv = default(RectF);
        if (renderer.Sprite is { Texture: { IsLoaded: true } st } sprite)
        {
            key = st.Key;
            uv = sprite.Uv;
            list.Hold(st);
        }
        else if (renderer.Material?.MainTexture is { } mt)
        {
            if (mt.Source is { } source) { key = source.Key; list.Hold(source); }
            else if (mt.Path is { } path) key = path;
            else pixels = mt;
        }
        else pixels = host.Particles.DefaultTexture;

        var batch = list.AddQuadBatch(key, pixels, view);
        var live = s.Particles;
        batch.Reserve(live.Length);
        var local = s.Main.SimulationSpace == ParticleSystemSimulationSpace.Local;
        var origin = s.Transform.Position;
        var scale = s.Transform.LossyScale;
        var size = s.SizeOverLifetime;
        var color = s.ColorOverLifetime;
        for (var i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            var at = local ? origin + p.Position * scale : p.Position;
            var age = p.NormalizedAge;
            var side = p.StartSize * (size.Enabled ? size.Size.Evaluate(age, 1f) : 1f);
            var tint = p.StartColor;
            if (color.Enabled) tint = Multiply(tint, color.Color.Evaluate(age, 1f));
            batch.Add(new BatchQuad(new Vector2(at.X, at.Y), new Vector2(side, side), p.Rotation, tint, uv));
        }
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static void InsertionSort(List<ParticleSystem> systems)
    {
        for (var i = 1; i < systems.Count; i++)
        {
            var s = systems[i];
            var order = OrderOf(s);
            var j = i - 1;
            while (j >= 0 && OrderOf(systems[j]) > order)
            {
                systems[j + 1] = systems[j];
                j--;
            }
            systems[j + 1] = s;
        }
    }
}

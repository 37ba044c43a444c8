using System.Diagnostics;
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Bench.World;

/// <summary>
/// The world's drawing on 2,000 sprites that move every frame (over five sorting layers), a lit
/// mesh under four point lights and a minimap camera into a render texture: a whole headless
/// frame, the world's part of the draw list, and the bytes a steady frame allocates.
/// With --window (under xvfb-run), also the window's time to present such a frame.
/// Run: dotnet run -c Release --project bench/Tessel.Bench -- world [--window]
/// </summary>
public static class WorldBench
{
    public static int Run(string[] args)
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 1334, ScreenHeight = 750, Log = Log.Quiet() });
        var camera = host.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        var map = host.CreateObject("Map").AddComponent<Camera>();
        map.Transform.LocalPosition = new Vector3(0, 0, -10);
        map.TargetTexture = new RenderTexture(host.Textures, 256, 144);
        string[] layers = ["Background", "Default", "Foreground", "Default", "Default"];
        var sprite = new Sprite("dot", null, new RectF(0, 0, 20, 20), default);
        var moving = new Transform[2000];
        for (var i = 0; i < moving.Length; i++)
        {
            var r = host.CreateObject("s" + i).AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingLayerName = layers[i % layers.Length];
            r.SortingOrder = i % 7;
            r.FlipX = i % 2 == 0;
            moving[i] = r.Transform;
        }
        var hex = host.CreateObject("mesh");
        hex.AddComponent<MeshFilter>().SharedMesh = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)], Triangles = [0, 1, 2, 0, 2, 3] };
        hex.AddComponent<MeshRenderer>();
        for (var i = 0; i < 4; i++) host.CreateObject("light" + i).AddComponent<Light>().Transform.LocalPosition = new Vector3(i * 2 - 3, 0, 0);

        var t = 0f;
        void Frame()
        {
            t += 1 / 30f;
            for (var i = 0; i < moving.Length; i++)
                moving[i].LocalPosition = new Vector3(MathF.Sin(t + i) * 8, MathF.Cos(t * 0.7f + i) * 4, 0);
            host.Step(1 / 30f);
        }
        for (var i = 0; i < 60; i++) Frame();
        var frame = Ui.UiBench.Best(200, Frame);
        var list = new Tessel.Engine.Rendering.DrawList(host.Textures);
        var build = Ui.UiBench.Best(200, () =>
        {
            list.Reset(1334, 750);
            WorldRendering.Render(host, list);
        });

        const int frames = 500;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) Frame();
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;

        Console.WriteLine($"world: 2000 moving sprites, a lit mesh, 4 lights, a minimap; {host.Frame.Commands.Count} draw commands a frame");
        Console.WriteLine($"headless frame                   {frame / 1000,9:F1} µs");
        Console.WriteLine($"world's draw-list part           {build / 1000,9:F1} µs");
        Console.WriteLine($"allocated per frame              {perFrame,9:F0} B");
        if (Array.IndexOf(args, "--window") < 0) return 0;

        using var presenter = new Tessel.Engine.Raylib.RaylibPresenter(new Tessel.Engine.Raylib.RaylibPresenterOptions { Title = "world bench", Width = 1334, Height = 750, Log = Log.Quiet() });
        host.SetScreenSize(presenter.Width, presenter.Height);
        var present = Ui.UiBench.Best(30, () => { Frame(); presenter.Present(host.Frame); }) - frame;
        Console.WriteLine($"window: present a frame          {present / 1000,9:F1} µs (under Xvfb the GL rasteriser is the CPU)");
        return 0;
    }
}

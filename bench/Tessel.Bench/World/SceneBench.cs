using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Raylib;
using Tessel.Bench.Particles;

namespace Tessel.Bench.World;

/// <summary>
/// "scene": a whole world at 30 fps: 2,000 sprite renderers each played by a legacy Animation
/// (a looping clip moving, turning, fading and tinting it, a quarter of them swapping sprites too)
/// plus 5,000 particles in five fountains, under an orthographic main camera. Frame time (median,
/// p99) and managed bytes per frame in steady state, headless and, when a display exists, in the
/// window (step plus present). Options: --sprites N (2000), --particles N (5000), --frames F (900,
/// after 300 warm-up frames), --headless.
/// Run: xvfb-run -a dotnet run -c Release --project bench/Tessel.Bench -- scene
/// </summary>
public static class SceneBench
{
    private const int Width = 1334, Height = 750;

    public static int Run(string[] args)
    {
        var sprites = ParticleBench.IntOption(args, "--sprites", 2000);
        var particles = ParticleBench.IntOption(args, "--particles", 5000);
        var frames = ParticleBench.IntOption(args, "--frames", 900);
        Report("headless", Measure(sprites, particles, frames, presenter: null));
        if (args.Contains("--headless")) return 0;
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.WriteLine($"scene window: not measured ({problem})");
            return 0;
        }
        using var window = new RaylibPresenter(new RaylibPresenterOptions { Title = "scene bench", Width = Width, Height = Height, Log = Log.Quiet() });
        Report($"window {window.Width}x{window.Height}", Measure(sprites, particles, frames, window));
        return 0;
    }

    private sealed record Result(int Sprites, int Particles, double MedianMs, double P99Ms, double BytesPerFrame);

    private static Result Measure(int sprites, int particles, int frames, RaylibPresenter? presenter)
    {
        using var host = new EngineHost(new EngineOptions { Log = Log.Quiet(), ScreenWidth = Width, ScreenHeight = Height, Clock = new ManualClock() });
        var camera = host.CreateObject("Main Camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        var looks = new[] { new Sprite("a", null, new RectF(0, 0, 20, 20), default), new Sprite("b", null, new RectF(0, 0, 14, 26), default) };
        var clips = new[] { Clip("plain", looks, swaps: false), Clip("swapping", looks, swaps: true) };
        for (var i = 0; i < sprites; i++)
        {
            var go = host.CreateObject("s" + i);
            go.Transform.LocalPosition = new Vector3(-8 + 16f * (i % 50) / 50, -4.5f + 9f * (i / 50) / (sprites / 50 + 1), 0);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = looks[0];
            r.SortingOrder = i % 5;
            var anim = go.AddComponent<Engine.Animation>();
            var clip = clips[i % 4 == 0 ? 1 : 0];
            anim.AddClip(clip, clip.Name);
            anim.Play(clip.Name);
            // Not all in step: each starts at its own place in the loop.
            anim[clip.Name]!.Time = i % 30 / 30f;
        }
        const int systems = 5;
        for (var i = 0; i < systems; i++) ParticleBench.Fountain(host, i, systems, particles / systems);
        var f = Frames.SteadyFrames.Measure(host, presenter, 300, frames);
        var live = 0;
        foreach (var batch in host.Frame.QuadBatches) live += batch.Count;
        var drawn = host.Frame.Meshes.Count(m => m.Mesh.Name == "sprite");
        return new Result(drawn, live, f.MedianMs, f.P99Ms, f.BytesPerFrame);
    }

    // Two seconds of bobbing, a turn, a fade and a tint; the swapping one changes sprite every half second.
    private static AnimationClip Clip(string name, Sprite[] looks, bool swaps)
    {
        var clip = new AnimationClip(name) { WrapMode = WrapMode.Loop };
        clip.SetCurve("", "Transform", "localScale.x", AnimationCurve.EaseInOut(0, 1, 2, 1.5f));
        clip.SetCurve("", "Transform", "localEulerAngles.z", AnimationCurve.Linear(0, 0, 2, 360));
        clip.SetCurve("", "SpriteRenderer", "color.a", AnimationCurve.EaseInOut(0, 1, 2, 0.3f));
        clip.SetCurve("", "SpriteRenderer", "color.g", AnimationCurve.Linear(0, 1, 2, 0.5f));
        if (swaps)
            clip.SetObjectCurve("", "SpriteRenderer", "sprite",
                [new ObjectKeyframe(0, looks[0]), new ObjectKeyframe(0.5f, looks[1]), new ObjectKeyframe(1, looks[0]), new ObjectKeyframe(1.5f, looks[1])]);
        return clip;
    }

    private static void Report(string where, Result r) =>
        Console.WriteLine($"scene {where}: {r.Sprites} animated sprites drawn, {r.Particles} particles; frame median {r.MedianMs:F3} ms, p99 {r.P99Ms:F3} ms (30 fps budget 33.3 ms); {r.BytesPerFrame:F1} B allocated per frame");
}

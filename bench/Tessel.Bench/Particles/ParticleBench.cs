using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Raylib;

namespace Tessel.Bench.Particles;

/// <summary>
/// "particles": frame time and managed bytes per frame of a world of 5,000 live particles (five
/// looping fountains of 1,000, world space, gravity, size and colour over lifetime), headless and,
/// when a display exists, in the window (the frame's step plus its present). Options:
/// --particles N (5000), --frames F (900 measured after 300 warm-up frames), --headless (no window).
/// Run: dotnet run -c Release --project bench/Tessel.Bench -- particles (under xvfb-run for the window).
/// </summary>
public static class ParticleBench
{
    private const int Width = 1334, Height = 750;

    public static int Run(string[] args)
    {
        var particles = IntOption(args, "--particles", 5000);
        var frames = IntOption(args, "--frames", 900);
        Report("headless", Measure(particles, frames, presenter: null));
        if (args.Contains("--headless")) return 0;
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.WriteLine($"window: not measured ({problem})");
            return 0;
        }
        using var window = new RaylibPresenter(new RaylibPresenterOptions { Title = "particle bench", Width = Width, Height = Height, Log = Log.Quiet() });
        Report($"window {window.Width}x{window.Height}", Measure(particles, frames, window));
        return 0;
    }

    private sealed record Result(int Live, double MedianMs, double P99Ms, double BytesPerFrame, int Batches);

    private static Result Measure(int particles, int frames, RaylibPresenter? presenter)
    {
        using var host = new EngineHost(new EngineOptions { Log = Log.Quiet(), ScreenWidth = Width, ScreenHeight = Height });
        var camera = host.CreateObject("Main Camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        const int systems = 5;
        for (var i = 0; i < systems; i++) Fountain(host, i, systems, particles / systems);
        // 300 frames: two lifetimes and more, so every fountain is full and every buffer has its size.
        var f = Frames.SteadyFrames.Measure(host, presenter, 300, frames);
        var live = 0;
        foreach (var batch in host.Frame.QuadBatches) live += batch.Count;
        return new Result(live, f.MedianMs, f.P99Ms, f.BytesPerFrame, host.Frame.QuadBatches.Length);
    }

    // A fountain that keeps `count` particles alive: lives of 2 s at count/2 a second.
    internal static void Fountain(EngineHost host, int index, int of, int count)
    {
        var s = host.CreateObject("fountain" + index).AddComponent<ParticleSystem>();
        s.Transform.LocalPosition = new Vector3(-8 + 16f * (index + 0.5f) / of, -4, 0);
        s.UseAutoRandomSeed = false;
        s.RandomSeed = (uint)(index + 1);
        var main = s.Main;
        main.MaxParticles = count;
        main.Duration = 1;
        main.StartLifetime = 2f;
        main.StartSpeed = new MinMaxCurve(6, 8);
        main.StartSize = new MinMaxCurve(0.1f, 0.3f);
        main.StartColor = new MinMaxGradient(new Color(0.7f, 0.9f, 1), new Color(0.3f, 0.6f, 1));
        main.GravityModifier = 0.8f;
        main.SimulationSpace = ParticleSystemSimulationSpace.World;
        s.Emission.RateOverTime = count / 2f + 1;
        s.Shape.ShapeType = ParticleSystemShapeType.Cone;
        s.Shape.Angle = 15;
        s.Shape.Radius = 0.2f;
        s.SizeOverLifetime.Enabled = true;
        s.SizeOverLifetime.Size = new MinMaxCurve(1, ParticleCurve.Linear(1, 0.3f));
        s.ColorOverLifetime.Enabled = true;
        s.ColorOverLifetime.Color = new MinMaxGradient(Gradient.Between(Color.White, new Color(0.2f, 0.4f, 1, 0)));
    }

    private static void Report(string where, Result r) =>
        Console.WriteLine($"particles {where}: {r.Live} live in {r.Batches} batches; frame median {r.MedianMs:F3} ms, p99 {r.P99Ms:F3} ms; {r.BytesPerFrame:F1} B allocated per frame");

    internal static int IntOption(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}

using System.Diagnostics;
using Tessel.Engine;
using Tessel.Shell;

namespace Tessel.Bench.Frames;

/// <summary>
/// "frames": managed bytes per idle frame of three scenes, stepped headless, and the cost of frame
/// pacing beside a plain sleep to each deadline. Options: --frames N (measured frames per scene,
/// 1000), --seconds S (real time per pacing run, 5), --rounds R (interleaved pacing rounds, 3).
/// </summary>
public static class FramesBench
{
    // 30 s of play: the first seconds of a scene grow its pools (boxes of structs returned to Lua,
    // handle tables) to the size Lua's collection cycle needs; what follows is the steady state.
    private const int WarmUp = 900;

    public static int Run(string[] args)
    {
        var frames = IntOption(args, "--frames", 1000);
        var seconds = IntOption(args, "--seconds", 5);
        var rounds = IntOption(args, "--rounds", 3);

        Console.WriteLine($"managed bytes per frame: GC.GetAllocatedBytesForCurrentThread over {frames} headless frames after {WarmUp} warm-up frames");
        Console.WriteLine("| scene | draw commands | bytes per frame | µs per frame |");
        Console.WriteLine("|---|---:|---:|---:|");
        foreach (var scene in new[] { "installer", "dev", "world" })
        {
            using var s = FrameScenes.Open(scene);
            for (var i = 0; i < WarmUp; i++) s.Step();
            var watch = Stopwatch.StartNew();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++) s.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            watch.Stop();
            Console.WriteLine($"| {scene} | {s.Host.Frame.Commands.Count} | {(double)bytes / frames:0.#} | {watch.Elapsed.TotalMicroseconds / frames:0.0} |");
        }

        Console.WriteLine();
        Console.WriteLine($"pacing at 30 fps, {seconds} s per run, {rounds} rounds interleaved; medians of the rounds");
        var contenders = new (string Name, Func<int, Pacing.Result> Run)[]
        {
            ("plain Thread.Sleep to each deadline", Pacing.PlainSleep),
            ("SystemClock.WaitUntil to each deadline (pacing alone)", Pacing.ClockAlone),
            ("Tessel FrameLoop, empty host (pacing and frame work)", Pacing.FrameLoop),
            ("sleep, then Thread.Yield for the last ms (before)", Pacing.SleepThenYield),
        };
        var results = contenders.Select(_ => new List<Pacing.Result>()).ToArray();
        var frameCount = seconds * 30;
        for (var r = 0; r < rounds; r++)
            for (var c = 0; c < contenders.Length; c++)
                results[c].Add(contenders[c].Run(frameCount));
        var plainCpu = Median(results[0].Select(x => x.CpuPercent));
        Console.WriteLine("| pacing | fps | interval p50 ms | interval p99 ms | late p99 ms | CPU % of one core | CPU / plain sleep |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
        for (var c = 0; c < contenders.Length; c++)
        {
            var rs = results[c];
            var cpu = Median(rs.Select(x => x.CpuPercent));
            Console.WriteLine($"| {contenders[c].Name} | {Median(rs.Select(x => x.Fps)):0.00} | {Median(rs.Select(x => x.P50)):0.000} | {Median(rs.Select(x => x.P99)):0.000} | {Median(rs.Select(x => x.LateP99)):0.000} | {cpu:0.00} | {cpu / plainCpu:0.00}x |");
        }
        return 0;
    }

    private static double Median(IEnumerable<double> values)
    {
        var a = values.Order().ToArray();
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}

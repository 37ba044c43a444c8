using System.Diagnostics;
using Tessel.Engine;
using Tessel.Engine.Raylib;

namespace Tessel.Bench.Frames;

/// <summary>Frames at 30 fps after a warm-up: their times (median, p99) and the managed bytes each allocated.</summary>
internal static class SteadyFrames
{
    public readonly record struct Figures(double MedianMs, double P99Ms, double BytesPerFrame);

    public static Figures Measure(EngineHost host, RaylibPresenter? presenter, int warmUp, int frames)
    {
        for (var i = 0; i < warmUp; i++) Frame(host, presenter);
        var times = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Frame(host, presenter);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        Array.Sort(times);
        return new Figures(times[frames / 2], times[(int)(frames * 0.99)], bytes);
    }

    /// <summary>One frame: the window's events and size first when there is one, then the step, then the present.</summary>
    public static void Frame(EngineHost host, RaylibPresenter? presenter)
    {
        if (presenter is not null)
        {
            presenter.PollEvents(host.Input);
            host.SetScreenSize(presenter.Width, presenter.Height);
        }
        host.Step(1 / 30f);
        presenter?.Present(host.Frame);
    }
}

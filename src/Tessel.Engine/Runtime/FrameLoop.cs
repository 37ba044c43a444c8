using System.Diagnostics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>
/// Drives a host in real time or headless. Real time sleeps until each frame's deadline (a fixed
/// Sleep drifts, and timers round 33.3 ms down); headless advances one target frame time per
/// frame without waiting, so scripted runs finish as fast as the frames compute.
/// </summary>
public sealed class FrameLoop
{
    private readonly EngineHost host;
    private readonly IPresenter? presenter;

    public FrameLoop(EngineHost host, IPresenter? presenter, bool headless)
    {
        this.host = host;
        this.presenter = presenter;
        Headless = headless;
    }

    public bool Headless { get; }

    /// <summary>Stop after this many frames (0: run until quit or the window closes).</summary>
    public long FrameLimit { get; init; }

    /// <summary>Called after each frame is presented, with the frame number (1-based).</summary>
    public Action<long>? AfterFrame { get; init; }

    public long FramesRun { get; private set; }

    public void Run()
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var deadline = last;
        while (!host.HasQuit)
        {
            var rate = System.Math.Max(1, host.App.TargetFrameRate);
            var frameTime = 1.0 / rate;
            float dt;
            if (Headless) dt = (float)frameTime;
            else
            {
                deadline += frameTime;
                var now = clock.Elapsed.TotalSeconds;
                var wait = deadline - now;
                if (wait > 0) SleepPrecise(clock, deadline);
                else if (wait < -frameTime) deadline = now; // far behind: do not try to catch up
                now = clock.Elapsed.TotalSeconds;
                dt = (float)(now - last);
                last = now;
            }

            if (presenter is not null)
            {
                presenter.PollEvents(host.Input);
                host.SetScreenSize(presenter.Width, presenter.Height);
                if (presenter.CloseRequested) host.Quit();
            }
            host.Step(dt);
            FramesRun++;
            if (presenter is not null && !host.HasQuit) presenter.Present(host.Frame);
            AfterFrame?.Invoke(FramesRun);
            if (FrameLimit > 0 && FramesRun >= FrameLimit && !host.HasQuit)
            {
                host.Quit();
                host.RunQuit();
            }
        }
    }

    private static void SleepPrecise(Stopwatch clock, double deadline)
    {
        // Sleep in the coarse part, then yield for the last millisecond.
        while (true)
        {
            var remaining = deadline - clock.Elapsed.TotalSeconds;
            if (remaining <= 0) return;
            if (remaining > 0.002) Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.001));
            else Thread.Yield();
        }
    }
}

using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>
/// Drives a host in real time or headless, on the host's clock. Real time waits until each
/// frame's deadline (a fixed sleep drifts, and timers round 33.3 ms down); headless advances one
/// target frame time per frame without waiting, so scripted runs finish as fast as the frames
/// compute.
/// </summary>
public sealed class FrameLoop
{
    private readonly EngineHost host;
    private readonly IPresenter? presenter;
    private bool texturesStale;

    public FrameLoop(EngineHost host, IPresenter? presenter, bool headless)
    {
        this.host = host;
        this.presenter = presenter;
        Headless = headless;
    }

    public bool Headless { get; }

    /// <summary>Stop after this many frames (0: run until quit or the window closes).</summary>
    public long FrameLimit { get; init; }

    /// <summary>Stop once this much real time has passed on the host's clock (null: no limit).</summary>
    public TimeSpan? TimeLimit { get; init; }

    /// <summary>Headless frames keep the target frame time in real time while this says so.</summary>
    public Func<bool>? PacedWhile { get; init; }

    /// <summary>Called after each frame is presented, with the frame number (1-based).</summary>
    public Action<long>? AfterFrame { get; init; }

    public long FramesRun { get; private set; }

    /// <summary>True when the run ended because <see cref="TimeLimit"/> was reached.</summary>
    public bool TimedOut { get; private set; }

    public void Run()
    {
        var clock = host.Clock;
        var started = clock.Elapsed;
        var last = started;
        var deadline = started;
        void Stale() => texturesStale = true;
        host.AssetsUnloaded += Stale;
        try
        {
            while (!host.HasQuit)
            {
                var frameTime = TimeSpan.FromSeconds(1.0 / System.Math.Max(1, host.App.TargetFrameRate));
                float dt;
                if (Headless)
                {
                    dt = (float)frameTime.TotalSeconds;
                    // Work on other threads (a download) does not hurry for frames: spending them
                    // unpaced would end a counted run before the work could answer.
                    if (PacedWhile?.Invoke() == true) clock.WaitUntil(clock.Elapsed + frameTime);
                }
                else
                {
                    deadline += frameTime;
                    var now = clock.Elapsed;
                    if (deadline > now) clock.WaitUntil(deadline);
                    else if (now - deadline > frameTime) deadline = now; // far behind: do not try to catch up
                    now = clock.Elapsed;
                    dt = (float)(now - last).TotalSeconds;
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
                if (presenter is not null && !host.HasQuit)
                {
                    if (texturesStale)
                    {
                        texturesStale = false;
                        presenter.ReleaseTextures();
                    }
                    presenter.Present(host.Frame);
                }
                AfterFrame?.Invoke(FramesRun);
                var timedOut = TimeLimit is { } limit && clock.Elapsed - started >= limit;
                if ((FrameLimit > 0 && FramesRun >= FrameLimit || timedOut) && !host.HasQuit)
                {
                    if (timedOut)
                    {
                        TimedOut = true;
                        host.Log.Info($"FrameLoop time limit of {TimeLimit!.Value.TotalSeconds:0.###} s reached after {FramesRun} frames");
                    }
                    else host.Log.Info($"FrameLoop frame limit reached after {FramesRun} frames");
                    host.Quit();
                    host.RunQuit();
                }
            }
        }
        finally
        {
            host.AssetsUnloaded -= Stale;
        }
    }
}

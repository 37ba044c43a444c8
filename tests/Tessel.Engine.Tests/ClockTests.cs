/*
 * Covers the two clocks and the frame loop that depends on them. The SystemClock tests use real
 * time and assert lower bounds, since a machine may wake late but must not wake early. The
 * ManualClock tests move time by hand, so they can demand exact due times and order. The last two
 * tests run a FrameLoop over a host, one to check pacing and the time limit, the other to check
 * when textures are released relative to drawing.
 */
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests;

public class ClockTests
{
    [Fact]
    public void The_system_clock_never_returns_before_the_deadline()
    {
        // Deadlines between whole milliseconds too: the wait must not round them down.
        var clock = new SystemClock();
        // Gives waits of 1.37, 2.74, 4.11, 5.48 and 6.85 ms. Rounding the first down to 1 ms would
        // wake 0.37 ms early.
        for (var i = 1; i <= 5; i++)
        {
            var deadline = clock.Elapsed + TimeSpan.FromMilliseconds(1.37 * i);
            clock.WaitUntil(deadline);
            Assert.True(clock.Elapsed >= deadline, $"woke {(deadline - clock.Elapsed).TotalMicroseconds:0} µs early");
        }
        // A deadline already in the past must simply return. There is no assertion, as a negative
        // wait would show up as an exception or a hang.
        clock.WaitUntil(clock.Elapsed - TimeSpan.FromSeconds(1));
    }

    [Fact]
    public void A_manual_clock_runs_delayed_actions_at_their_due_time_in_order()
    {
        var clock = new ManualClock();
        var ran = new List<(string what, double at)>();
        // Registered before the earlier action, so the expected order can come only from due
        // times, not from the order of the calls.
        clock.After(TimeSpan.FromSeconds(2), () => ran.Add(("b", clock.Elapsed.TotalSeconds)));
        clock.After(TimeSpan.FromSeconds(1), () =>
        {
            ran.Add(("a", clock.Elapsed.TotalSeconds));
            // A retry that schedules its own retry still runs within the same advance.
            clock.After(TimeSpan.FromSeconds(0.5), () => ran.Add(("a2", clock.Elapsed.TotalSeconds)));
        });
        // Due at 1.5 s, the same moment as "a2", so cancelling it must remove this action alone.
        var cancelled = clock.After(TimeSpan.FromSeconds(1.5), () => ran.Add(("never", 0)));
        cancelled.Dispose();

        clock.Advance(TimeSpan.FromSeconds(0.9));
        Assert.Empty(ran);
        // Goes from 0.9 s to 5.9 s in one call. Each action must still read its own due time from
        // Elapsed, not the end of the advance, which is how "a2" lands at 1.0 + 0.5 = 1.5.
        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal([("a", 1.0), ("a2", 1.5), ("b", 2.0)], ran);
        Assert.Equal(5.9, clock.Elapsed.TotalSeconds, 6);
        // Neither the actions that ran nor the cancelled one may stay in the queue.
        Assert.Equal(0, clock.PendingCount);
    }

    [Fact]
    public void An_exception_in_a_delayed_action_is_reported_and_later_actions_still_run()
    {
        var clock = new ManualClock();
        var errors = new List<Exception>();
        clock.UnhandledError = errors.Add;
        var later = false;
        clock.After(TimeSpan.FromSeconds(1), () => throw new InvalidOperationException("retry failed"));
        clock.After(TimeSpan.FromSeconds(2), () => later = true);
        // One advance passes both due times, so the exception at 1 s must go to UnhandledError and
        // not escape here, or the action at 2 s would be skipped.
        clock.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal("retry failed", Assert.Single(errors).Message);
        Assert.True(later);
    }

    [Fact]
    public void The_system_clock_runs_a_delayed_action_on_another_thread_and_reports_its_exception()
    {
        var clock = new SystemClock();
        using var done = new ManualResetEventSlim();
        Exception? reported = null;
        // The exception is stored before the event is set, so the test thread sees it once Wait
        // returns.
        clock.UnhandledError = e => { reported = e; done.Set(); };
        var caller = Environment.CurrentManagedThreadId;
        var ranOn = 0;
        // Read before scheduling, so the measured span includes the whole delay and the 20 ms
        // lower bound holds.
        var started = clock.Elapsed;
        clock.After(TimeSpan.FromMilliseconds(20), () =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            throw new InvalidOperationException("boom");
        });
        // The ten seconds are a ceiling that turns a lost callback into a failure instead of a
        // hang.
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal("boom", reported!.Message);
        Assert.NotEqual(caller, ranOn);
        Assert.True(clock.Elapsed - started >= TimeSpan.FromMilliseconds(20));
    }

    [Fact]
    public void Real_time_frames_are_paced_by_the_hosts_clock_and_stop_at_the_time_limit()
    {
        var clock = new ManualClock();
        using var host = new EngineHost(new EngineOptions { Clock = clock, Log = Log.Quiet() });
        var deltas = new List<float>();
        host.FrameEnded += () => deltas.Add(host.Time.UnscaledDeltaTime);
        // Not headless, so the loop waits on the host's clock between frames. That clock is
        // manual, so the simulated second needs no real second to pass.
        var loop = new FrameLoop(host, presenter: null, headless: false) { TimeLimit = TimeSpan.FromSeconds(1) };
        loop.Run();
        Assert.True(loop.TimedOut);
        Assert.True(host.HasQuit);
        // 1/30 s is not a whole number of clock ticks, so the limit may be seen one frame late.
        Assert.InRange(loop.FramesRun, 30, 31);
        // A tick is 100 ns, so a frame is 333,333.33 ticks. Cut to whole ticks, 30 frames make
        // 9,999,990, just under the 10,000,000 of the limit, and a 31st runs. That ends near 1.033
        // s, within the range checked below.
        Assert.All(deltas, d => Assert.Equal(1f / 30, d, 5));
        Assert.InRange(host.Time.RealtimeSinceStartup, 1.0, 1.04);
    }

    [Fact]
    public void Unloaded_assets_make_the_window_drop_its_textures_before_it_draws_again()
    {
        using var host = new EngineHost(new EngineOptions { Log = Log.Quiet() });
        var presenter = new CountingPresenter();
        var frames = 0;
        host.FrameEnded += () =>
        {
            // No asset was loaded, so the unload call alone must trigger the release. FrameEnded
            // comes before the frame is presented, which puts "release" ahead of the second
            // "present".
            if (++frames == 2) host.UnloadUnusedAssets();
        };
        new FrameLoop(host, presenter, headless: true) { FrameLimit = 4 }.Run();
        // Unloaded during frame 2: its picture is drawn with fresh textures.
        Assert.Equal(["present", "release", "present", "present", "present"], presenter.Calls);
    }

    /// <summary>
    /// Records the order of draws and texture releases and ignores the rest. It never asks to
    /// close, so the frame limit is what ends the loop.
    /// </summary>
    private sealed class CountingPresenter : IPresenter
    {
        public List<string> Calls { get; } = [];
        public int Width => 100;
        public int Height => 100;
        public bool CloseRequested => false;
        public void PollEvents(InputState input) { }
        public void Present(DrawList frame) => Calls.Add("present");
        public void SaveScreenshot(string path) { }
        public void ReleaseTextures() => Calls.Add("release");
        public void Dispose() { }
    }
}

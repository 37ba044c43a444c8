/*
 * Checks that a quit, whether asked for by Quit or by UnloadRuntime, runs at the end of a frame
 * and happens once. Unloader counts its updates and quit calls and itself calls UnloadRuntime from
 * inside the quit step.
 */
using Tessel.Engine;

namespace Tessel.Engine.Tests;

public class QuitTests
{
    private sealed class Unloader : Component
    {
        public int Updates, Quits;
        protected override void Update() => Updates++;
        protected override void OnApplicationQuit()
        {
            Quits++;
            Host.UnloadRuntime();
        }
    }

    [Fact]
    public void Unloading_the_runtime_in_the_quit_step_ends_the_host_after_that_frame()
    {
        using var host = new EngineHost();
        var c = new GameObject("a", host).AddComponent<Unloader>();
        host.Step(0.01f);
        host.Quit();
        host.Step(0.01f);
        host.Step(0.01f);
        // The second step still updates before it quits; the third finds a finished host and adds
        // nothing.
        Assert.Equal((2, 1), (c.Updates, c.Quits));
        Assert.True(host.HasQuit && host.RuntimeUnloaded);
        Assert.True(c.IsDestroyed);
        Assert.Equal(1, host.AssetUnloadCount);
    }

    [Fact]
    public void Unloading_mid_game_runs_the_quit_step_at_the_end_of_the_frame()
    {
        using var host = new EngineHost();
        var c = new GameObject("a", host).AddComponent<Unloader>();
        // The request waits for the frame to end, so one Update still runs. The handler's own
        // UnloadRuntime call does not set off a second quit.
        host.UnloadRuntime();
        host.Step(0.01f);
        host.Step(0.01f);
        Assert.Equal((1, 1), (c.Updates, c.Quits));
        Assert.True(host.HasQuit);
    }
}

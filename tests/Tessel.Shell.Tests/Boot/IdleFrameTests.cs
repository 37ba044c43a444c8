using Tessel.Engine;

namespace Tessel.Shell.Tests.Boot;

/// <summary>Steady frames must not feed the collector: a pause at 30 fps on a phone shows.</summary>
public sealed class IdleFrameTests : IAsyncLifetime
{
    private readonly BootRig rig = new();

    public Task InitializeAsync() => Task.CompletedTask;
    public async Task DisposeAsync() => await rig.DisposeAsync();

    [Fact]
    public void An_idle_frame_of_the_installer_screen_allocates_nothing()
    {
        // Waiting for a network: the screen shows its status line and nothing changes.
        rig.Boot(isUpgradeAB: false, network: NetworkReachability.NotReachable);
        rig.Host.SetScreenSize(1334, 750);
        rig.StepFrames(60);
        Assert.True(rig.InstallerVisible);
        Assert.NotEmpty(rig.Host.Frame.Commands);

        // Work the screen started on other threads may land a few frames late on a loaded machine
        // and allocate once as it does; the steady state is two windows in a row with nothing.
        var windows = new List<double>();
        while (windows.Count < 6 && !(windows.Count >= 2 && windows[^1] == 0 && windows[^2] == 0))
            windows.Add(BytesPerFrame(200));
        Assert.True(windows[^1] == 0 && windows[^2] == 0, "bytes per frame in windows of 200 frames: " + string.Join(", ", windows));
    }

    private double BytesPerFrame(int frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            rig.Clock.Advance(TimeSpan.FromSeconds(BootRig.FrameTime));
            rig.Host.Step(BootRig.FrameTime);
        }
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }
}

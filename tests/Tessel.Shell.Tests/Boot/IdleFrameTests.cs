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

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            rig.Clock.Advance(TimeSpan.FromSeconds(BootRig.FrameTime));
            rig.Host.Step(BootRig.FrameTime);
        }
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 200.0;
        Assert.Equal(0, perFrame);
    }
}

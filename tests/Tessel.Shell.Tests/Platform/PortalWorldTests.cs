/*
 * Boots the whole shell with a loose Main.lua that logs in to the channel while it loads, then
 * checks the component order on the Boot object and that the login answer gets back to Lua.
 */
using Tessel.Scripting.Engine;
using Tessel.Shell.Boot;
using Tessel.Shell.Platform;
using Tessel.Shell.Tests.Boot;

namespace Tessel.Shell.Tests.Platform;

public sealed class PortalWorldTests : IAsyncLifetime
{
    private readonly BootRig rig = new();

    public Task InitializeAsync() => Task.CompletedTask;
    public async Task DisposeAsync() => await rig.DisposeAsync();

    [Fact]
    public void The_world_adds_the_channel_listener_after_the_script_host_and_a_channel_login_reaches_the_scripts()
    {
        rig.Script("Main.lua", """
            events = {}
            function onExternalInterface(json) events[#events + 1] = json end
            PortalSDKMediator.onLogin()
            """);
        rig.Boot(isUpgradeAB: false);
        rig.StepUntilWorld();
        // FindIndex gives -1 for a missing component. Requiring scripts >= 0 and portal > scripts
        // thus fails if either one is absent, as well as when the order is wrong.
        var components = rig.Host.Find("Boot")!.Components;
        var scripts = components.ToList().FindIndex(c => c is ScriptHost);
        var portal = components.ToList().FindIndex(c => c is PortalEventHandle);
        Assert.True(scripts >= 0 && portal > scripts, $"script host at {scripts}, channel listener at {portal}");
        // The login was requested by the script itself, so its answer needs further frames. If
        // none came, events[1] is nil and the prefix check fails.
        for (var i = 0; i < 3; i++) rig.Step();
        var json = (string?)rig.Host.Services.Find<ScriptHost>()!.Lua!.Run("return events[1]")[0];
        Assert.StartsWith("{\"callback\":\"loginCallBack\",\"uid\":", json);
    }
}

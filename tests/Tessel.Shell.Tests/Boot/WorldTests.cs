/*
 * Boots the shell in a rig with isUpgradeAB false and checks what runs once the installer gives
 * way: the script host, its boot bindings, the socket transport, the Escape key and calls from the
 * platform side. A test registers its Main.lua before booting, since the script runs during
 * startup, then steps frames until the world is up. Results are read by running Lua in the host
 * found through the rig's services. The socket test also waits on real threads, so it steps
 * against a wall clock instead of a frame count.
 */
using Tessel.Engine;
using Tessel.Scripting.Engine;

namespace Tessel.Shell.Tests.Boot;

public sealed class WorldTests : IAsyncLifetime
{
    private readonly BootRig rig = new();

    public Task InitializeAsync() => Task.CompletedTask;
    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// started_with is computed while the script loads, so it comes out right only if the Tessel
    /// bindings are in place before Main.lua runs. The events table collects the JSON texts passed
    /// to onExternalInterface, in order.
    /// </summary>
    private const string Main = """
        events = {}
        started_with = Tessel.GameManager.instance.identifier .. " " .. Tessel.AppConst.ExtName
        function onExternalInterface(json) events[#events + 1] = json end
        """;

    [Fact]
    public void The_world_starts_the_script_host_at_the_end_of_the_installer_frame_with_the_boot_bindings()
    {
        rig.Script("Main.lua", Main);
        rig.Boot(isUpgradeAB: false);
        Assert.Null(rig.Host.Services.Find<ScriptHost>());
        var installer = rig.Host.Find("Canvas/Installer")!;
        // Nullable so that a probe that never ran fails the test: Assert.False rejects null as
        // well as true.
        bool? scriptsDuringFrame = null;
        rig.Host.StartTask(Probe(() => scriptsDuringFrame = rig.Host.Services.Find<ScriptHost>() is not null || !installer.ActiveSelf));
        rig.Step();

        Assert.False(scriptsDuringFrame);
        Assert.False(rig.InstallerVisible);
        var host = rig.Host.Services.Find<ScriptHost>();
        Assert.NotNull(host);
        Assert.Same(rig.Host.Find("Boot"), host.GameObject);
        Assert.Equal("com.tessel.sample .ab", host.Lua!.Run("return started_with")[0]);
    }

    [Fact]
    public void The_world_starts_the_socket_transport_its_fixed_step_delivers_and_destruction_closes_it()
    {
        using var peer = new Net.Peer(System.Net.IPAddress.Loopback);
        // With two dollar signs, single braces stay Lua tables and only the doubled ones insert
        // the port.
        rig.Script("Main.lua", $$"""
            recv, got = {}, {}
            SocketManager.setup(recv)
            SocketManager.onConnect = function() got[#got + 1] = "connect" end
            SocketManager.onRecv = function(n) got[#got + 1] = n .. ":" .. recv[1] end
            SocketManager.connect("127.0.0.1", {{peer.Port}})
            """);
        rig.Boot(isUpgradeAB: false);
        rig.StepUntilWorld();
        var sockets = rig.Shell.SocketsIfMade!;
        Assert.True(sockets.IsRunning);
        using var server = peer.Accept();
        var lua = rig.Host.Services.Find<ScriptHost>()!.Lua!;
        StepUntil(() => sockets.Step == 2);
        // One payload byte of value 7 arrives as n = 1 and recv[1] = 7, hence "1:7" after the
        // "connect" entry.
        server.Send(Net.Peer.Frame("\u0007"));
        StepUntil(() => Convert.ToInt64(lua.Run("return #got")[0]) == 2);
        Assert.Equal(["connect", "1:7"], lua.Run("return got[1], got[2]"));

        // The transport goes down with the Boot object; the step lets the destruction take effect
        // before the thread and the peer are checked.
        GameObject.Destroy(rig.Host.Find("Boot")!);
        rig.Step();
        Assert.False(sockets.IsRunning);
        Assert.True(sockets.WaitForThreadExit(TimeSpan.FromSeconds(5)));
        Assert.True(Net.Peer.SeesClose(server));
    }

    /// <summary>
    /// The pause between frames leaves time for the socket threads, and the ten-second limit turns
    /// a lost event into a failure instead of a hang.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "timed out");
            rig.Step();
            Thread.Sleep(2);
        }
    }

    private static System.Collections.IEnumerator Probe(Action probe)
    {
        yield return null;
        probe();
    }

    [Fact]
    public void Escape_pressed_twice_calls_the_script_twice_and_the_shell_stays()
    {
        rig.Script("Main.lua", Main);
        rig.Boot(isUpgradeAB: false);
        rig.StepUntilWorld();
        for (var i = 0; i < 2; i++)
        {
            // Press and release get a frame each, so the second round counts as a new press.
            rig.Host.Input.InjectKeyDown(KeyCode.Escape);
            rig.Step();
            rig.Host.Input.InjectKeyUp(KeyCode.Escape);
            rig.Step();
        }
        var r = rig.Host.Services.Find<ScriptHost>()!.Lua!.Run("return #events, events[1], events[2]");
        Assert.Equal([2L, "{\"callback\":\"onApplicationQuit\"}", "{\"callback\":\"onApplicationQuit\"}"], r);
        Assert.Equal(32, ((string)r[1]!).Length);
        Assert.False(rig.Host.QuitRequested);
    }

    [Fact]
    public void The_platform_side_reaches_the_scripts_through_onExternalInterface()
    {
        rig.Script("Main.lua", Main);
        rig.Boot(isUpgradeAB: false);
        using var log = new LogCapture(rig.Log);
        rig.Gm.OnExternalInterface("{\"callback\":\"early\"}");
        Assert.Contains("onExternalInterface before the scripts started jsonStr={\"callback\":\"early\"}", log.Lines);
        rig.StepUntilWorld();
        rig.Gm.OnExternalInterface("{\"callback\":\"loginCallBack\",\"uid\":\"7\"}");
        // The early call was logged and not queued: the first event the script holds is the one
        // sent after it started.
        Assert.Equal("{\"callback\":\"loginCallBack\",\"uid\":\"7\"}", rig.Host.Services.Find<ScriptHost>()!.Lua!.Run("return events[1]")[0]);
    }
}

/*
 * Checks how account events travel from the channel SDK through PortalEventHandle to the Lua
 * function onExternalInterface, and how the Lua PortalSDKMediator calls go the other way. A test
 * first calls Sdk, which fills the shared rig and log, then usually starts the Main script, adds
 * the handle and steps frames. Results are read back from three places: the Lua table events, the
 * captured log through Info, and the SDK's own list of calls. Events, AddHandle and Info depend on
 * that first call, because rig and log are null before it.
 */
using System.Text.Json;
using Tessel.Engine;
using Tessel.Scripting.Engine;
using Tessel.Sdk.Channel;
using Tessel.Shell.Boot;
using Tessel.Shell.Platform;
using Tessel.Shell.Tests.Script;
using Tessel.Shell.Update;

namespace Tessel.Shell.Tests.Platform;

/// <summary>The channel account bridge between the stand-in channel SDK and the scripts.</summary>
public sealed class PortalTests : IDisposable
{
    // Made by each test's first step, Sdk: the host's SDK is made with the options the test names.
    private ScriptRig rig = null!;
    private LogCapture log = null!;

    /// <summary>
    /// A test that throws inside Sdk can leave either field null, so both are checked. The capture
    /// goes first because it was made from the rig's log.
    /// </summary>
    public void Dispose()
    {
        log?.Dispose();
        rig?.Dispose();
    }

    /// <summary>
    /// Appending at #events + 1 keeps arrival order and duplicates, so a test can tell one delivery
    /// from two. The table is global so that a later chunk can read it.
    /// </summary>
    private const string Main = """
        events = {}
        function onExternalInterface(json) events[#events + 1] = json end
        """;

    /// <summary>
    /// Must be the first step of a test. Null options mean a ChannelSdkOptions with its defaults; a
    /// test that needs failures or an exit dialog passes its own.
    /// </summary>
    private ChannelSdk Sdk(ChannelSdkOptions? options = null)
    {
        rig = new ScriptRig(choices: new ShellChoices
        {
            Installer = new InstallerOptions { Retry = new RetryPolicy(TimeSpan.FromMilliseconds(1), TimeSpan.FromMilliseconds(4)) },
            Channel = options ?? new ChannelSdkOptions(),
        });
        log = new LogCapture(rig.Log);
        return rig.Shell.Channel;
    }

    private PortalEventHandle AddHandle() => new GameObject("Portal", rig.Host).AddComponent<PortalEventHandle>();

    /// <summary>
    /// unpack returns each table entry as a separate result, so an empty table gives an empty list.
    /// Main must have run first: without it events is nil and unpack raises a Lua error.
    /// </summary>
    private List<string> Events() => [.. rig.Lua.Run("return unpack(events)").Cast<string>()];

    /// <summary>
    /// The condition is tested before each step and once more in the final assert, so a condition
    /// that counts its own calls runs one time more than the loop needs. The sleep gives work that
    /// runs in real time a chance to finish between frames.
    /// </summary>
    private void StepUntil(Func<bool> done, int frames = 2000)
    {
        for (var i = 0; i < frames && !done(); i++)
        {
            rig.Step();
            Thread.Sleep(1);
        }
        Assert.True(done());
    }

    /// <summary>
    /// Evaluated again on each use, so Info.Last() sees lines logged since the previous read.
    /// Script host lines and init retry lines are left out so that tests can compare the whole list
    /// exactly.
    /// </summary>
    private IEnumerable<string> Info => log.Messages.Where(m => m.Type == LogType.Log && !m.Text.StartsWith("ScriptHost", StringComparison.Ordinal)
        && !m.Text.StartsWith("portal sdk init retry", StringComparison.Ordinal)).Select(m => m.Text);

    public static TheoryData<string, Action<ChannelSdk>, string, string> AccountEvents => new()
    {
        { "login", s => s.Login(), "登录成功", """{"callback":"loginCallBack","uid":"10001","userName":"player1","token":"token-10001","errMsg":null}""" },
        {
            "switch", s => s.TriggerSwitchAccount(new ChannelUser { uid = "2", userName = "玩家二", token = "t2", errMsg = "切换" }), "切换账号成功",
            """{"callback":"backToLogin","uid":"2","userName":"\u73A9\u5BB6\u4E8C","token":"t2","errMsg":"\u5207\u6362"}"""
        },
        { "logout", s => s.Logout(), "注销成功", """{"callback":"backToLogin","uid":null,"userName":null,"token":null,"errMsg":null}""" },
        { "external logout", s => s.TriggerExternalLogout(), "注销成功", """{"callback":"backToLogin","uid":null,"userName":null,"token":null,"errMsg":null}""" },
    };

    [Theory]
    [MemberData(nameof(AccountEvents))]
    public void An_account_event_logs_its_line_and_reaches_onExternalInterface_once_as_JSON(string what, Action<ChannelSdk> raise, string line, string json)
    {
        var sdk = Sdk();
        rig.Start(Main);
        AddHandle();
        rig.Step();
        // One step after adding the handle is enough for init to succeed here, and the exact list
        // shows that nothing else was logged before the event is raised.
        Assert.Equal(["portal sdk start", "初始化成功"], Info);
        raise(sdk);
        rig.Step();
        // Comparing with a one-element list checks both the text and that it came only once.
        Assert.Equal([json], Events());
        Assert.Equal(line, Info.Last());
        // The expected text has just been matched with the received one, so parsing it proves that
        // the scripts got valid JSON with five properties.
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(5, doc.RootElement.EnumerateObject().Count());
    }

    [Fact]
    public void The_mediator_logs_each_call_then_calls_the_SDK_with_the_parsed_role_report()
    {
        // No handle is added, so its init lines are absent from Info and no listener call appears
        // among the SDK calls. The five mediator entries are therefore the complete lists, in
        // script order.
        var sdk = Sdk();
        rig.Start(Main + "\n" + """
            PortalSDKMediator.onLogin()
            PortalSDKMediator.onRoleCreateSuccess('{"serverName":"一区","gameRoleID":"r1","extra":"x"}')
            PortalSDKMediator.onEnterGame('{"gameRoleID":"r1","vipLevel":"3"}')
            PortalSDKMediator.onRoleUpGrade('{}')
            PortalSDKMediator.New().logout()
            """);
        Assert.Equal(["sdk 登录", "sdk 创建角色上报", "sdk 进入游戏上报", "sdk 角色升级时上报", "sdk 注销账号"], Info);
        var calls = sdk.Calls;
        Assert.Equal(["Login", "ReportRoleCreated", "ReportEnterGame", "ReportRoleLevelUp", "Logout"], calls.Select(c => c.Name));
        // The unknown field "extra" is ignored and a field missing from the JSON stays null. Even
        // '{}' yields a report object, with null fields.
        var created = (GameRoleInfo)calls[1].Argument!;
        Assert.Equal(("一区", "r1", null), (created.serverName, created.gameRoleID, created.partyName));
        Assert.Equal("3", ((GameRoleInfo)calls[2].Argument!).vipLevel);
        Assert.Null(((GameRoleInfo)calls[3].Argument!).gameRoleID);

        // Broken JSON and the valid JSON text null both raise a script error. The call count
        // staying at five shows that the SDK is not reached in either case.
        Assert.NotEmpty(rig.ErrorOf("PortalSDKMediator.onEnterGame('{not json')"));
        Assert.NotEmpty(rig.ErrorOf("PortalSDKMediator.onEnterGame('null')"));
        Assert.Equal(5, sdk.Calls.Count);
    }

    [Fact]
    public void Exit_without_a_channel_dialog_asks_the_scripts_and_with_one_ends_the_game_after_the_dialog()
    {
        var sdk = Sdk();
        rig.Start(Main);
        AddHandle();
        rig.Step();
        // The event is read without another step, so QuitGame must arrive during the call itself.
        // The game does not quit by itself: Main only records the event, and QuitRequested stays
        // false.
        rig.Lua.Run("PortalSDKMediator.onExitGame()");
        Assert.Equal(["""{"callback":"QuitGame","uid":null,"userName":null,"token":null,"errMsg":null}"""], Events());
        Assert.False(rig.Host.QuitRequested);
        Assert.Equal("sdk 退出游戏", Info.Last());
    }

    [Fact]
    public void Exit_with_a_channel_dialog_ends_the_game_when_the_dialog_reports_success()
    {
        var sdk = Sdk(new ChannelSdkOptions { ExitDialog = true });
        rig.Start(Main);
        AddHandle();
        rig.Step();
        rig.Lua.Run("PortalSDKMediator.onExitGame()");
        // Nothing goes to the scripts when the channel has its own dialog. The dialog's result is
        // looked for only after the next step, and ExitGame must follow ShowExitDialog.
        // SetListener is filtered out because adding the handle causes it.
        Assert.Empty(Events());
        rig.Step();
        Assert.Equal(["HasExitDialog", "ShowExitDialog", "ExitGame"], sdk.Calls.Select(c => c.Name).Where(n => n != "SetListener"));
        Assert.Equal(["sdk 退出游戏", "SDK退出成功"], Info.TakeLast(2));
        Assert.True(sdk.GameEnded);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Failing_init_and_login_are_retried_on_later_frames_without_limit_and_without_recursion(bool synchronously)
    {
        // Synchronous failures recursed once per failure before; a few thousand overflowed the stack.
        const int failures = 40;
        // Both init and login fail 40 times and then succeed. The flag runs the same checks with
        // failures reported synchronously or not.
        var sdk = Sdk(new ChannelSdkOptions { FailInit = failures, FailLogin = failures, FailSynchronously = synchronously });
        rig.Start(Main);
        AddHandle();
        var frames = 0;
        // The counter rises once per test of the condition, and n tests mean n - 1 steps. More
        // than 40 tests therefore means at least 40 steps before init succeeded, so the retries
        // were spread over frames.
        StepUntil(() => { frames++; return sdk.IsInitialised; });
        Assert.True(frames > failures);
        Assert.Equal(failures, Info.Count(l => l == "初始化失败"));
        sdk.Login();
        StepUntil(() => Events().Count == 1);
        Assert.Equal(failures, Info.Count(l => l == "登录失败"));
        Assert.StartsWith("""{"callback":"loginCallBack","uid":"10001",""", Events()[0]);
        // The test calls Login once; the other 40 calls are retries, which makes 41 in all.
        Assert.Equal(failures + 1, sdk.Calls.Count(c => c.Name == "Login"));
    }

    [Fact]
    public void Events_without_live_scripts_are_logged_and_dropped_and_destruction_unregisters_the_listener()
    {
        var sdk = Sdk();
        // The handle is added before any script host exists, so the login event has no receiver.
        // It must be dropped with a warning rather than break the handle.
        var handle = AddHandle();
        rig.Step();
        sdk.Login();
        rig.Step();
        Assert.Contains(log.Messages, m => m.Type == LogType.Warning && m.Text.StartsWith("PortalEventHandle no scripts, event dropped jsonStr={\"callback\":\"loginCallBack\"", StringComparison.Ordinal));

        rig.Start(Main);
        // Now the host existed and is destroyed. The step comes before Logout so that the event
        // meets a host that is already gone.
        GameObject.Destroy(rig.Host.Services.Find<ScriptHost>()!.GameObject);
        rig.Step();
        sdk.Logout();
        rig.Step();
        Assert.Contains(log.Messages, m => m.Type == LogType.Warning && m.Text == "PortalEventHandle no scripts, event dropped jsonStr={\"callback\":\"backToLogin\",\"uid\":null,\"userName\":null,\"token\":null,\"errMsg\":null}");

        GameObject.Destroy(handle.GameObject);
        rig.Step();
        Assert.Null(sdk.Listener);
        Assert.DoesNotContain(log.Messages, m => m.Type is LogType.Error or LogType.Exception);
    }
}

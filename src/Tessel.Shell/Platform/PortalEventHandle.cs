using System.Collections;
using Tessel.Engine;
using Tessel.Scripting.Engine;
using Tessel.Sdk.Channel;
using Tessel.Shell.Boot;
using Tessel.Shell.Update;

namespace Tessel.Shell.Platform;

/// <summary>
/// Receives the channel SDK's account events and forwards those the scripts act on to the Lua
/// global onExternalInterface as a JSON user message. Added by the boot component right after
/// the script host.
/// </summary>
public sealed class PortalEventHandle : ChannelListener
{
    private ChannelSdk? sdk;
    private int initFailures;
    private int loginFailures;
    private FrameTask? initRetry;
    private FrameTask? loginRetry;

    protected override void Start()
    {
        Log.Info("portal sdk start");
        sdk = Shell.Channel;
        sdk.SetListener(this);
    }

    public override void onInitSuccess()
    {
        Log.Info("初始化成功");
        initFailures = 0;
    }

    // A channel that keeps failing is asked again without end, as the channel requires, but on a
    // later frame and paced like the installer's downloads: an SDK that fails inside the call
    // would otherwise recurse until the stack overflows.
    public override void onInitFailed(ChannelError error)
    {
        Log.Info("初始化失败");
        if (initRetry is { IsDone: false }) return;
        initRetry = StartTask(Again("init", ++initFailures, () => { initRetry = null; Sdk.Init(); }));
    }

    public override void onLoginSuccess(ChannelUser user)
    {
        Log.Info("登录成功");
        loginFailures = 0;
        onExternalInterface(PortalUserMessage.From(user, "loginCallBack"));
    }

    public override void onSwitchAccountSuccess(ChannelUser user)
    {
        Log.Info("切换账号成功");
        onExternalInterface(PortalUserMessage.From(user, "backToLogin"));
    }

    public override void onLoginFailed(ChannelError error)
    {
        Log.Info("登录失败");
        if (loginRetry is { IsDone: false }) return;
        loginRetry = StartTask(Again("login", ++loginFailures, () => { loginRetry = null; Sdk.Login(); }));
    }

    public override void onLogoutSuccess()
    {
        Log.Info("注销成功");
        onExternalInterface(new PortalUserMessage { callback = "backToLogin" });
    }

    public override void onSucceed(string infos) => showLog("onSucceed", infos);

    public override void onFailed(string message) => showLog("onFailed", "msg: " + message);

    public override void onExitSuccess()
    {
        Log.Info("SDK退出成功");
        Sdk.ExitGame();
    }

    public void showLog(string title, string message) => Log.Info("title: " + title + ", message: " + message);

    /// <summary>Sends the user message to the scripts.</summary>
    public void onExternalInterface(PortalUserMessage user) => Send(Shell, user);

    /// <summary>The user message to the scripts' onExternalInterface; without a live script host it is logged and dropped.</summary>
    internal static void Send(ShellServices shell, PortalUserMessage user)
    {
        var json = user.ToJson();
        if (shell.Scripts is { Lua: not null } scripts) scripts.CallExternalInterface(json);
        else shell.Host.Log.Warning("PortalEventHandle no scripts, event dropped jsonStr=" + json);
    }

    private ShellServices Shell => Host.Shell();

    private ChannelSdk Sdk => sdk ??= Shell.Channel;

    // The call runs after the task has let go of its slot, so a failure reported inside it is retried again.
    private IEnumerator Again(string what, int failures, Action call)
    {
        var policy = Shell.Session.InstallerOptions.Retry;
        var delay = policy.DelayAfter(failures);
        var due = Host.Clock.Elapsed + delay;
        Log.Info($"portal sdk {what} retry attempt={failures + 1} delay={delay.TotalSeconds:0.###}s");
        yield return null;
        while (Host.Clock.Elapsed < due) yield return null;
        call();
    }

    protected override void OnDestroy()
    {
        if (sdk is not null && ReferenceEquals(sdk.Listener, this)) sdk.SetListener(null);
        sdk = null;
    }
}

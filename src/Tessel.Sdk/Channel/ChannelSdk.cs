using Tessel.Engine;

namespace Tessel.Sdk.Channel;

/// <summary>
/// Stand-in for the distribution channel's account SDK, one per engine host. It starts its own
/// initialisation when created (the game never asks for the first one), answers logins with the
/// account it holds, and delivers every event to the registered listener on the main thread at the
/// end of a frame. Events raised while no listener is registered wait for one. Test controls fail
/// initialisation or login a number of times (also synchronously, inside the call), switch or log
/// out the account from the channel's side, and choose whether the channel has an exit dialog;
/// every call is recorded with its argument.
/// </summary>
public sealed class ChannelSdk : IDisposable
{
    private readonly EngineHost host;
    private readonly MainThreadQueue events;
    private readonly Queue<Action<ChannelListener>> waiting = new();
    private readonly List<ChannelCall> calls = [];
    private ChannelListener? listener;
    private int initFailures;
    private int loginFailures;

    public ChannelSdk(EngineHost host, ChannelSdkOptions? options = null)
    {
        this.host = host;
        Options = options ?? new ChannelSdkOptions();
        if (host.Settings.Get(ChannelSdkOptions.AccountSetting) is { Length: > 0 } name)
            Account = new ChannelUser { uid = name, userName = name, token = "token-" + name };
        initFailures = Options.FailInit;
        loginFailures = Options.FailLogin;
        events = new MainThreadQueue(host);
        host.FrameEnded += Deliver;
        host.Stopped += Dispose;
        Initialise();
    }

    public ChannelSdkOptions Options { get; }

    /// <summary>The account the channel logs in with.</summary>
    public ChannelUser Account { get; set; } = new() { uid = "10001", userName = "player1", token = "token-10001" };

    public bool IsInitialised { get; private set; }
    public bool IsLoggedIn { get; private set; }
    public bool GameEnded { get; private set; }

    /// <summary>Every call made, in order.</summary>
    public IReadOnlyList<ChannelCall> Calls { get { lock (calls) return [.. calls]; } }

    public ChannelListener? Listener => listener;

    public void SetListener(ChannelListener? l)
    {
        Record("SetListener", l?.GetType().Name);
        listener = l;
    }

    public void Init()
    {
        Record("Init");
        Initialise();
    }

    public void Login()
    {
        Record("Login");
        if (!IsInitialised) { Raise(l => l.onLoginFailed(new ChannelError(1, "not initialised"))); return; }
        if (loginFailures > 0)
        {
            loginFailures--;
            var error = new ChannelError(2, "login failed");
            if (Options.FailSynchronously) listener?.onLoginFailed(error);
            else Raise(l => l.onLoginFailed(error));
            return;
        }
        IsLoggedIn = true;
        var user = Copy(Account);
        Raise(l => l.onLoginSuccess(user));
    }

    public void Logout()
    {
        Record("Logout");
        IsLoggedIn = false;
        Raise(l => l.onLogoutSuccess());
    }

    public void ReportRoleCreated(GameRoleInfo role) => Report("ReportRoleCreated", role);
    public void ReportEnterGame(GameRoleInfo role) => Report("ReportEnterGame", role);
    public void ReportRoleLevelUp(GameRoleInfo role) => Report("ReportRoleLevelUp", role);

    public bool HasExitDialog()
    {
        Record("HasExitDialog");
        return Options.ExitDialog;
    }

    /// <summary>Shows the channel's own quit dialog; the player confirms it.</summary>
    public void ShowExitDialog()
    {
        Record("ShowExitDialog");
        Raise(l => l.onExitSuccess());
    }

    /// <summary>Ends the game: the engine quits.</summary>
    public void ExitGame()
    {
        Record("ExitGame");
        GameEnded = true;
        host.Quit();
    }

    // ---- test controls ----

    /// <summary>The channel's account switch: a new account, reported as switched.</summary>
    public void TriggerSwitchAccount(ChannelUser user)
    {
        Account = user;
        IsLoggedIn = true;
        var copy = Copy(user);
        Raise(l => l.onSwitchAccountSuccess(copy));
    }

    /// <summary>A logout the channel decided on (the account was logged out elsewhere).</summary>
    public void TriggerExternalLogout()
    {
        IsLoggedIn = false;
        Raise(l => l.onLogoutSuccess());
    }

    /// <summary>Fails the next <paramref name="times"/> initialisations.</summary>
    public void FailInit(int times) => initFailures = times;

    /// <summary>Fails the next <paramref name="times"/> logins.</summary>
    public void FailLogin(int times) => loginFailures = times;

    private void Initialise()
    {
        if (initFailures > 0)
        {
            initFailures--;
            var error = new ChannelError(3, "init failed");
            if (Options.FailSynchronously && listener is not null) listener.onInitFailed(error);
            else Raise(l => l.onInitFailed(error));
            return;
        }
        IsInitialised = true;
        Raise(l => l.onInitSuccess());
    }

    private void Report(string name, GameRoleInfo role)
    {
        Record(name, role);
        Raise(l => l.onSucceed(name + " " + role.gameRoleID));
    }

    private void Raise(Action<ChannelListener> e) => events.Post(() => waiting.Enqueue(e));

    // Runs after the queue has drained this frame's events into the waiting list.
    private void Deliver()
    {
        while (listener is { } l && waiting.Count > 0)
        {
            var e = waiting.Dequeue();
            try { e(l); }
            catch (Exception x) { host.Log.Exception(x); }
        }
    }

    private void Record(string name, object? argument = null)
    {
        lock (calls) calls.Add(new ChannelCall(name, argument));
    }

    private static ChannelUser Copy(ChannelUser u) => new() { uid = u.uid, userName = u.userName, token = u.token, errMsg = u.errMsg };

    public void Dispose()
    {
        events.Dispose();
        host.FrameEnded -= Deliver;
        host.Stopped -= Dispose;
    }
}

/// <summary>How a <see cref="ChannelSdk"/> behaves; tests set these before the SDK exists.</summary>
public sealed class ChannelSdkOptions
{
    /// <summary>The setting naming the account the channel logs in with, so two players on one machine are two people.</summary>
    public const string AccountSetting = "channelAccount";

    /// <summary>Initialisations that fail before one succeeds (the first one included).</summary>
    public int FailInit { get; init; }

    /// <summary>Logins that fail before one succeeds.</summary>
    public int FailLogin { get; init; }

    /// <summary>Failures are reported inside the call that failed rather than on a later frame.</summary>
    public bool FailSynchronously { get; init; }

    /// <summary>Whether the channel shows an exit dialog of its own.</summary>
    public bool ExitDialog { get; init; }
}

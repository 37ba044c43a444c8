using Tessel.Engine;
using Tessel.Scripting.Engine;
using Tessel.Sdk.Channel;
using Tessel.Sdk.Chat;
using Tessel.Shell.Compress;
using Tessel.Shell.Files;
using Tessel.Shell.Net;
using Tessel.Shell.Platform;
using Tessel.Shell.Script;

namespace Tessel.Shell.Boot;

/// <summary>
/// The shell's objects of one host, each built here with what it depends on: the composition root
/// that the player and the test rigs call once per host. The host holds the result as its one
/// shell service; components the engine creates by type take what they need from it, and the
/// bindings are declared over it. Those whose making does or logs something are made on first
/// use, as they always were: the channel SDK starts initialising, the chat SDK hooks the host's
/// stop, the resumable download makes its HTTP client, and the transport and the archive limits
/// log a setting they cannot read; until a script or the world needs the transport it stays unmade.
/// </summary>
public sealed class ShellServices
{
    private readonly Lazy<SocketManager> sockets;
    private readonly Lazy<WebTransfer> transfer;
    private readonly Lazy<LZMA> lzma;
    private readonly Lazy<ChannelSdk> channel;
    private readonly Lazy<ChatSdk> chat;
    private readonly IDurableFiles durable;

    private ShellServices(EngineHost host, ShellChoices choices)
    {
        Host = host;
        durable = choices.Durable;
        Runaways = choices.Runaways;
        Addresses = new ServerAddresses(host.App.Platform, host.App.Identifier, host.Settings);
        Session = new ShellSession(host, Addresses, choices.Installer);
        FileRoots = new ScriptFileRoots(host.Storage, host.Log);
        Device = new AndroidDeviceInfo(host.Java, host.App.Platform);
        PackageInstaller = new PackageInstaller(host.Java, host.Log);
        sockets = new(() => new SocketManager(host.Log, host.Settings, host.Clock));
        transfer = new(() => new WebTransfer(host.Log, choices.WebIdleTimeout));
        lzma = new(() => new LZMA(host.Log, host.Web) { Limits = ArchiveLimits.From(host.Settings, host.Log) });
        channel = new(() => new ChannelSdk(host, choices.Channel));
        chat = new(() => new ChatSdk(host, choices.Chat));
        Portal = new PortalSDKMediator(host.Log, channel, user => PortalEventHandle.Send(this, user));
    }

    /// <summary>Builds the shell of <paramref name="host"/> and gives it to the host; a host has one.</summary>
    public static ShellServices Build(EngineHost host, ShellChoices? choices = null)
    {
        var shell = new ShellServices(host, choices ?? new ShellChoices());
        host.Services.Add(shell);
        return shell;
    }

    public EngineHost Host { get; }
    public ShellSession Session { get; }
    public ServerAddresses Addresses { get; }
    public ScriptFileRoots FileRoots { get; }
    public AndroidDeviceInfo Device { get; }
    public PackageInstaller PackageInstaller { get; }
    public PortalSDKMediator Portal { get; }

    /// <summary>Handed to the script host the world starts.</summary>
    public RunawayScripts? Runaways { get; }

    /// <summary>The game-server transport, made when a script or the world first needs it.</summary>
    public SocketManager Sockets => sockets.Value;

    /// <summary>The transport if anything has made it: until then it is idle and there is nothing to drive or end.</summary>
    public SocketManager? SocketsIfMade => sockets.IsValueCreated ? sockets.Value : null;

    /// <summary>The one resumable download the host's <see cref="WebDownload"/> components share.</summary>
    public WebTransfer Transfer => transfer.Value;

    public LZMA Lzma => lzma.Value;

    /// <summary>The channel account SDK, initialising from the moment it is first used.</summary>
    public ChannelSdk Channel => channel.Value;

    public ChatSdk Chat => chat.Value;

    /// <summary>What all Eventers of the host share.</summary>
    internal Eventer.Shared Eventers { get; } = new();

    /// <summary>The live script host: it is its host's service from its start to its destruction.</summary>
    public ScriptHost? Scripts => Host.Services.Find<ScriptHost>();

    /// <summary>The downloads' client with <paramref name="timeoutMilliseconds"/> for a response and each read.</summary>
    public DownloadClient Downloads(int timeoutMilliseconds = HttpDownloader.DefaultTimeout) =>
        new(Host.Web.Http.Downloads, Host.Log, timeoutMilliseconds) { Durable = durable };
}

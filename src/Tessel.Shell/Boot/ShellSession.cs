using Tessel.Engine;
using Tessel.Shell.Content;
using Tessel.Shell.Update;

namespace Tessel.Shell.Boot;

/// <summary>
/// The shell's state of one host, shared by its components: the live boot component, the three
/// content lists, the storage and content-server locations as the scripts may reassign them, and
/// the installer's settings. The scripts see these as static members of Tessel.GameManager; that
/// view exists only in the bindings, over the session of the host they were declared for.
/// </summary>
public sealed class ShellSession
{
    private ShellSession(EngineHost host)
    {
        Host = host;
        Addresses = ServerAddresses.Of(host);
        External = host.Storage.External;
        WebServer = Addresses.WebServer;
    }

    /// <summary>The session of <paramref name="host"/>, made the first time it is asked for.</summary>
    public static ShellSession Of(EngineHost host) => host.Services.GetOrAdd(() => new ShellSession(host));

    public EngineHost Host { get; }

    /// <summary>The live boot component (GameManager.instance to the scripts).</summary>
    public GameManager? Boot { get; set; }

    /// <summary>The live resource manager (ResourceManager.instance to the scripts); null when content is not read from bundles.</summary>
    public Resources.ResourceManager? Resources { get; set; }

    public ContentTables Tables { get; } = new();

    public ServerAddresses Addresses { get; }

    /// <summary>The external storage root as the installer uses it; the scripts may point it elsewhere (GameManager.externalStorage).</summary>
    public StorageRoot External { get; set; }

    /// <summary>The content server's base URL; every download is built from its value at that moment (GameManager.webServer).</summary>
    public string WebServer { get; set; }

    /// <summary>Retry pacing and time limits of the installer; the host's <see cref="InstallerOptions"/> service, or the defaults.</summary>
    public InstallerOptions InstallerOptions => Host.Services.Find<InstallerOptions>() ?? InstallerOptions.Default;
}

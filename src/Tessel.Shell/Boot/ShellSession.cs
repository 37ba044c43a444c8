using Tessel.Engine;
using Tessel.Shell.Content;
using Tessel.Shell.Update;

namespace Tessel.Shell.Boot;

/// <summary>
/// The shell's state of one host, shared by its components: the live boot component and resource
/// manager, the three content lists, the storage and content-server locations as the scripts may
/// reassign them, and the installer's settings. The scripts see these as static members of
/// Tessel.GameManager and Tessel.ResourceManager; that view exists only in the bindings. What
/// changes during a run changes through the methods that say what happened.
/// </summary>
public sealed class ShellSession
{
    public ShellSession(EngineHost host, ServerAddresses addresses, InstallerOptions installerOptions)
    {
        Host = host;
        Addresses = addresses;
        InstallerOptions = installerOptions;
        External = host.Storage.External;
        WebServer = addresses.WebServer;
    }

    public EngineHost Host { get; }

    /// <summary>The live boot component (GameManager.instance to the scripts).</summary>
    public GameManager? Boot { get; private set; }

    /// <summary>The live resource manager (ResourceManager.instance to the scripts); null when content is not read from bundles.</summary>
    public Resources.ResourceManager? Resources { get; private set; }

    public ContentTables Tables { get; } = new();

    public ServerAddresses Addresses { get; }

    /// <summary>The external storage root as the installer uses it; the scripts may point it elsewhere (GameManager.externalStorage).</summary>
    public StorageRoot External { get; private set; }

    /// <summary>The content server's base URL; every download is built from its value at that moment (GameManager.webServer).</summary>
    public string WebServer { get; private set; }

    /// <summary>Retry pacing and time limits of the installer.</summary>
    public InstallerOptions InstallerOptions { get; }

    /// <summary>
    /// A boot component starts the shell afresh: it becomes the live one, and the locations go
    /// back to the host's storage root and the configured content server.
    /// </summary>
    public void BootStarted(GameManager boot)
    {
        Boot = boot;
        External = Host.Storage.External;
        WebServer = Addresses.WebServer;
    }

    /// <summary>The scripts name the live boot component (GameManager.instance = ...).</summary>
    public void UseBoot(GameManager? boot) => Boot = boot;

    /// <summary>A resource manager starts, or the scripts name one (ResourceManager.instance = ...): it is the live one.</summary>
    public void UseResources(Resources.ResourceManager? resources) => Resources = resources;

    /// <summary>A resource manager is destroyed: the live one is gone unless another was named meanwhile.</summary>
    public void ResourcesEnded(Resources.ResourceManager resources)
    {
        if (ReferenceEquals(Resources, resources)) Resources = null;
    }

    /// <summary>The scripts point the external storage root at <paramref name="location"/> (GameManager.externalStorage = ...).</summary>
    public void MoveExternal(string location) => External = StorageRoot.Directory(location);

    /// <summary>Downloads from now on are built from <paramref name="baseUrl"/> (GameManager.webServer = ...).</summary>
    public void UseWebServer(string baseUrl) => WebServer = baseUrl;
}

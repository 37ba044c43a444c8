using Tessel.Engine;
using Tessel.Scripting.Engine;
using Tessel.Shell.Bindings;
using Tessel.Shell.Net;

namespace Tessel.Shell.Boot;

/// <summary>
/// The development entry: starts the script host at once, without installer, log file or
/// bundles. With a "wren" marker file in the internal storage root, scripts are read from the
/// plain source directories shipped for development first.
/// </summary>
public sealed class Main : Component
{
    public const string MarkerFileName = "wren";

    protected override void Start()
    {
        var root = Host.Storage.Internal;
        // A plain file test: inside an Android package it finds nothing, as intended.
        if (!root.IsPackage && File.Exists(root.PathOf(MarkerFileName)))
        {
            var paths = ScriptHost.SearchPathsOf(Host);
            paths.AddSearchPath(root.Location + "/Lua/?.lua");
            paths.AddSearchPath(root.Location + "/" + ScriptLocations.HostLuaFolder + "/?.lua");
        }
        LogViewer.Create(Host).DontDestroyOnLoad();
        // The script host lives on this object: it must outlive the scenes the scripts load, or
        // the first single-mode load would end Lua (and OnLevelWasLoaded would never be called).
        GameObject.DontDestroyOnLoad();
        var shell = Shell;
        GameObject.AddComponent(new ScriptHost(new ScriptLocations(Host.Storage).HostOptions([b => ShellBindings.Declare(b, shell)], Host.Settings.Get(ScriptLocations.SourceSetting), runaways: shell.Runaways)));
        shell.Sockets.init();
    }

    private ShellServices Shell => shell ??= Host.Shell();

    private ShellServices? shell;

    protected override void FixedUpdate() => Shell.SocketsIfMade?.update();

    protected override void OnDestroy() => Shell.SocketsIfMade?.destroy();

    /// <summary>An event from outside the Lua world, passed on unchanged to the Lua global onExternalInterface.</summary>
    public void OnExternalInterface(string json) => Shell.Scripts?.CallExternalInterface(json);

    protected override void OnApplicationQuit()
    {
        OnDestroy();
        Host.UnloadUnusedAssets();
        Host.UnloadRuntime();
    }
}

using Tessel.Engine;
using Tessel.Scripting;
using Tessel.Scripting.Engine;
using Tessel.Shell;
using Tessel.Shell.Bindings;
using Tessel.Shell.Boot;

namespace Tessel.Tools.Api;

/// <summary>
/// The classes a player's scripts can reach: a headless host starts a script host with the
/// options the boot component gives the world (engine bindings, the shell's, the socket library),
/// and its Lua state lists what it bound.
/// </summary>
public static class BoundSurface
{
    public static IReadOnlyList<BoundClass> Read()
    {
        var root = Directory.CreateTempSubdirectory("tessel-api-").FullName;
        try
        {
            var components = new ComponentRegistry();
            ShellComponents.RegisterIn(components);
            using var host = new EngineHost(new EngineOptions
            {
                ExternalStorageRoot = Path.Join(root, "external"),
                InternalStorageRoot = Path.Join(root, "internal"),
                DataPath = Path.Join(root, "data"),
                Log = Log.Quiet(),
                Components = components,
            });
            var locations = new ScriptLocations(host.Storage);
            var shell = ShellServices.Build(host);
            var options = locations.HostOptions([b => ShellBindings.Declare(b, shell)]);
            // Only the bindings are wanted: an empty entry script where the world looks first.
            Directory.CreateDirectory(locations.Downloaded);
            File.WriteAllText(Path.Join(locations.Downloaded, options.EntryScript), "");
            var scripts = (ScriptHost)new GameObject("Scripts", host).AddComponent(new ScriptHost(options));
            return scripts.Lua?.BoundClasses() ?? throw new InvalidOperationException("the script host did not start");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}

using Tessel.Engine;
using Tessel.Scripting.Engine;

namespace Tessel.Shell.Boot;

/// <summary>
/// Where the script host of a host looks for Lua sources, and which libraries it opens: scripts
/// the installer downloaded into the external storage root first, then those shipped in the data
/// folder, then the script host's own.
/// </summary>
public sealed class ScriptLocations(StorageRoots storage)
{
    /// <summary>The directory, under a data root, of the Lua files that come with the script host itself.</summary>
    public const string HostLuaFolder = "Scripting/Lua";

    /// <summary>The platform directory name under the external storage root.</summary>
    public const string PlatformFolder = "Android";

    public const bool OpenSocket = true;

    public const bool OpenDebugger = false;

    /// <summary>Lua sources under the application data path.</summary>
    public string Shipped => storage.Data.Location + "/Lua";

    /// <summary>Lua sources that come with the script host.</summary>
    public string Host => storage.Data.Location + "/" + HostLuaFolder;

    /// <summary>Lua files kept in the external storage root.</summary>
    public string Downloaded => string.Format("{0}/{1}/Lua", storage.External.Location, PlatformFolder);

    /// <summary>Scripts of the remote Lua debugger.</summary>
    public string Debugger => Downloaded + "/debugger/";

    /// <summary>The setting naming the folder the scripts are edited in; errors in identical copies point there.</summary>
    public const string SourceSetting = "scriptSourceDir";

    /// <summary>The script host's start settings from these locations, with the given bindings.</summary>
    public ScriptHostOptions HostOptions(IReadOnlyList<Action<Scripting.LuaBinder>> bindings, string? sourceDir = null,
        Scripting.Loading.IScriptSource? bundles = null, RunawayScripts? runaways = null) => new()
    {
        Runaways = runaways,
        DefaultSearchPaths = [Downloaded + "/?.lua", Shipped + "/?.lua", Host + "/?.lua"],
        OpenSocket = OpenSocket,
        Bindings = bindings,
        ScriptSource = string.IsNullOrEmpty(sourceDir) || !Directory.Exists(sourceDir)
            ? bundles is null ? null : _ => bundles
            : bundles is not null ? _ => SourceMappedScripts.OfBundles(bundles, sourceDir)
            : paths => new SourceMappedScripts(new Scripting.Loading.FileScriptSource(paths), [Downloaded, Shipped], sourceDir),
    };
}

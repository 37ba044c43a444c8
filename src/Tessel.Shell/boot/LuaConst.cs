using Tessel.Engine;
using Tessel.Scripting;

namespace Tessel.Shell;

/// <summary>
/// Where the script host looks for Lua sources, and which libraries it opens. Read by the host
/// only; the locations follow the running engine host, so they are computed at each read.
/// </summary>
public static class LuaConst
{
    /// <summary>The directory, under a data root, of the Lua files that come with the script host itself.</summary>
    public const string BindingLuaFolder = "Scripting/Lua";

    /// <summary>Lua sources under the application data path.</summary>
    public static string luaDir => Application.DataPath + "/Lua";

    /// <summary>Lua sources that come with the script host.</summary>
    public static string bindingLuaDir => Application.DataPath + "/" + BindingLuaFolder;

    public const string osDir = "Android";

    /// <summary>Lua files kept in the external storage root.</summary>
    public static string luaResDir => string.Format("{0}/{1}/Lua", Application.ExternalStorageRoot, osDir);

    /// <summary>Scripts of the remote Lua debugger.</summary>
    public static string luaDebuggerDir => luaResDir + "/debugger/";

    public const bool openLuaSocket = true;

    public const bool openLuaDebugger = false;

    /// <summary>
    /// The host's start settings from these values: scripts the installer downloaded into the
    /// external storage root first, then those shipped in the data folder, then the host's own;
    /// and the socket library.
    /// </summary>
    public static ScriptHostOptions HostOptions() => new()
    {
        DefaultSearchPaths = [luaResDir + "/?.lua", luaDir + "/?.lua", bindingLuaDir + "/?.lua"],
        OpenSocket = openLuaSocket,
    };
}

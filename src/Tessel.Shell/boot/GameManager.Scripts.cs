using Tessel.Engine;
using Tessel.Scripting;

namespace Tessel.Shell;

// The world's scripts and the events the shell sends them.
public sealed partial class GameManager
{
    private void StartScripts()
    {
        ShellBindings.Register();
        ScriptHost.Options = LuaConst.HostOptions();
        GameObject.AddComponent<ScriptHost>();
    }

    private static bool HasScripts() => ScriptHost.Instance is not null;

    /// <summary>Passes an event (a JSON object text naming it in "callback") to the Lua global onExternalInterface.</summary>
    public void onExternalInterface(string jsonStr)
    {
        if (ScriptHost.Instance is { } scripts) scripts.CallExternalInterface(jsonStr);
        else Log.Warning("onExternalInterface before the scripts started jsonStr=" + jsonStr);
    }
}

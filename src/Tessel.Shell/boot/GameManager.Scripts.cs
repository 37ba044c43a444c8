using Tessel.Engine;

namespace Tessel.Shell;

// The world's scripts and the events the shell sends them.
public sealed partial class GameManager
{
    private void StartScripts()
    {
        Log.Warning("InitWorld ScriptHost is not part of this build");
    }

    private bool HasScripts() => false;

    /// <summary>Passes an event (a JSON object text naming it in "callback") to the Lua global onExternalInterface.</summary>
    public void onExternalInterface(string jsonStr)
    {
        Log.Warning("onExternalInterface without scripts jsonStr=" + jsonStr);
    }
}

namespace Tessel.Scripting;

/// <summary>A Lua error seen from C#: the error message and the Lua traceback where it was raised.</summary>
public sealed class LuaScriptException(string message, string luaTraceback) : Exception(message)
{
    public string LuaTraceback { get; } = luaTraceback;
}

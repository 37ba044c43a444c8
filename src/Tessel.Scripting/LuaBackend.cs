namespace Tessel.Scripting;

/// <summary>Which Lua VM runs a <see cref="LuaState"/>.</summary>
public enum LuaBackend
{
    /// <summary>LuaJIT when its library is found, else Lua 5.4 with the 5.1 compatibility layer.</summary>
    Auto,

    /// <summary>LuaJIT 2.1: Lua 5.1 exactly, the language the games are written for.</summary>
    LuaJit,

    /// <summary>Lua 5.4 (the KeraLua package's native library) with the 5.1 compatibility layer.</summary>
    Lua54,
}

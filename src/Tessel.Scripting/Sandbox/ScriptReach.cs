namespace Tessel.Scripting.Sandbox;

/// <summary>
/// What a content script finds of Lua's standard library in a sandboxed state. Everything is
/// listed by what stays, so a library member a later VM adds is withheld until someone looks at
/// it. The reference page and the tests read these lists; the sandbox is built from them.
/// </summary>
public static class ScriptReach
{
    /// <summary>Libraries that stay whole (those a VM has: <c>bit</c> on LuaJIT, <c>utf8</c> on 5.4).</summary>
    public static IReadOnlyList<string> WholeLibraries { get; } = ["bit", "coroutine", "math", "string", "table", "utf8"];

    /// <summary>Libraries of which only these members stay; the table is a copy, its other members are gone.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<string>> PartLibraries { get; } = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal)
    {
        ["debug"] = ["getinfo", "traceback"],
        ["jit"] = ["arch", "os", "version", "version_num"],
        ["os"] = ["clock", "date", "difftime", "time"],
        // path and cpath stay as plain strings (scripts append to them), though nothing reads them.
        ["package"] = ["config", "cpath", "loaded", "loaders", "path", "preload", "searchers", "seeall"],
    };

    /// <summary>Libraries that are gone: the scripts' file API is FileUtils.</summary>
    public static IReadOnlyList<string> RemovedLibraries { get; } = ["io"];

    /// <summary>Built-in modules that require no longer finds (a trailing "*" takes every name with that prefix).</summary>
    public static IReadOnlyList<string> RemovedModules { get; } = ["ffi", "io", "jit.*"];

    /// <summary>
    /// Members of the standard libraries on LuaJIT and Lua 5.4 that a script does not get, for
    /// the reference page (the lists above decide; this one only says what that leaves out).
    /// </summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<string>> Withheld { get; } = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal)
    {
        ["debug"] = ["debug", "gethook", "getlocal", "getmetatable", "getregistry", "getupvalue", "getuservalue", "getfenv", "sethook",
            "setlocal", "setmetatable", "setupvalue", "setuservalue", "setfenv", "upvalueid", "upvaluejoin", "setcstacklimit"],
        ["jit"] = ["on", "off", "flush", "status", "attach", "opt", "util", "profile"],
        ["os"] = ["execute", "exit", "getenv", "remove", "rename", "setlocale", "tmpname"],
        ["package"] = ["loadlib", "searchpath", "the C module searchers"],
    };
}

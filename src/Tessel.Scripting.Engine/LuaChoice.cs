using Tessel.Engine;

namespace Tessel.Scripting.Engine;

/// <summary>
/// The "lua" setting: "auto" (or none) takes LuaJIT where it is found, else Lua 5.4; "luajit" and
/// "5.4" insist on one; anything else is the path of a LuaJIT library.
/// </summary>
public readonly record struct LuaChoice(LuaBackend Backend, string? LuaJitLibrary)
{
    public const string SettingName = "lua";

    public static LuaChoice Parse(string? value) => value?.Trim().ToLowerInvariant() switch
    {
        null or "" or "auto" => new(LuaBackend.Auto, null),
        "luajit" or "jit" or "5.1" => new(LuaBackend.LuaJit, null),
        "5.4" or "lua54" or "lua5.4" => new(LuaBackend.Lua54, null),
        _ => new(LuaBackend.LuaJit, value!.Trim()),
    };

    public static LuaChoice From(Settings settings) => Parse(settings.Get(SettingName));

    /// <summary>
    /// Why <paramref name="value"/> chooses no VM this process can run, or null when it does: a word
    /// this setting does not know that names no file, or a LuaJIT that cannot be loaded.
    /// </summary>
    public static string? Problem(string? value)
    {
        var choice = Parse(value);
        if (choice.LuaJitLibrary is { } library && !File.Exists(library))
            return $"needs auto, luajit, 5.4 or the path of a LuaJIT library, got \"{value}\"";
        if (choice.Backend == LuaBackend.LuaJit && !LuaState.IsLuaJitAvailable(choice.LuaJitLibrary))
            return $"\"{value}\": LuaJIT cannot be loaded" + (choice.LuaJitLibrary is null ? " (not installed; auto falls back to 5.4)" : "");
        return null;
    }

    /// <summary>What a state made with this choice runs on, as one line ("LuaJIT 2.1.0-beta3").</summary>
    public string Describe()
    {
        try
        {
            using var probe = new LuaState(new LuaStateOptions { Backend = Backend, LuaJitLibrary = LuaJitLibrary, Lua51Compatibility = false, Log = ConsoleLuaLog.Instance });
            return probe.FellBack ? probe.VersionName + " (LuaJIT not found)" : probe.JitCompiles ? probe.VersionName + " (compiled)" : probe.VersionName;
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
    }
}

namespace Tessel.Scripting.Tests;

/// <summary>
/// Small Lua 5.1 snippets as a game developer writes them, each with what Lua 5.1.5 gives and,
/// where a VM of the host gives something else, what that VM gives (Conformance/conformance.tsv;
/// Conformance/run.lua prints the same table from a stand-alone interpreter). docs/lua-compat.md
/// explains every difference.
/// </summary>
public abstract class Conformance51Tests : IDisposable
{
    public sealed class LuaJit() : Conformance51Tests(LuaBackend.LuaJit);
    public sealed class Lua54() : Conformance51Tests(LuaBackend.Lua54);

    // Same rendering as run.lua: tostring of the first result, "(error)" or "(no compile)",
    // addresses dropped ("table: 0x55..." becomes "table"), newlines escaped.
    private const string Harness = """
        local src = ...
        local f = (loadstring or load)("return " .. src)
        if not f then return "(no compile)" end
        local ok, v = pcall(f)
        local out = ok and tostring(v) or "(error)"
        out = out:gsub("^(%a+): 0?x?%x+$", "%1"):gsub("\n", "\\n")
        return out
        """;

    private readonly LuaBackend backend;
    private readonly LuaState lua;

    protected Conformance51Tests(LuaBackend backend)
    {
        this.backend = backend;
        lua = new LuaState(new LuaStateOptions { Backend = backend, Log = new LogCapture() });
    }

    public void Dispose() => lua.Dispose();

    public static TheoryData<string, string, string, string, string> Table()
    {
        var data = new TheoryData<string, string, string, string, string>();
        foreach (var line in File.ReadLines(Path.Combine(AppContext.BaseDirectory, "Conformance", "conformance.tsv")))
        {
            if (line.StartsWith('#') || line.Length == 0) continue;
            var c = line.Split('\t');
            data.Add(c[0], c[1], c[2], c[3], c[4]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Snippets_give_what_51_gives_or_the_recorded_difference(string category, string snippet, string lua51, string onLuaJit, string onLua54)
    {
        var recorded = backend == LuaBackend.LuaJit ? onLuaJit : onLua54;
        var expected = recorded == "=" ? lua51 : recorded;
        using var run = lua.Load(Harness);
        var got = run.Invoke<string, string>(snippet)!.Replace("\0", "\\0");
        Assert.True(expected == got, $"{category}: {snippet} gave \"{got}\" on {backend}, the table says \"{expected}\"");
    }
}

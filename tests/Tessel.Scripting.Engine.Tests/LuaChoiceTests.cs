/*
 * Checks how the Lua setting, the time-budget setting and the host options decide which virtual
 * machine a ScriptHost runs and under what limit. The parsing test calls LuaChoice.Parse alone.
 * The others write a Main.lua into a temp folder, start a host on a fresh EngineHost, and read the
 * outcome from host.Lua and the captured log. xUnit builds a new instance for each test case, so
 * the folder belongs to one case and Dispose deletes it with its contents.
 */
using Tessel.Engine;

namespace Tessel.Scripting.Engine.Tests;

public sealed class LuaChoiceTests : IDisposable
{
    private readonly string scripts = Directory.CreateTempSubdirectory("tessel-choice-").FullName;

    public void Dispose() => Directory.Delete(scripts, true);

    /// <summary>
    /// An absent setting means the same as "auto". A file path picks LuaJIT and is kept as the
    /// library to load, while a plain name leaves the library null.
    /// </summary>
    [Theory]
    [InlineData(null, LuaBackend.Auto, null)]
    [InlineData("auto", LuaBackend.Auto, null)]
    [InlineData("LuaJIT", LuaBackend.LuaJit, null)]
    [InlineData("5.4", LuaBackend.Lua54, null)]
    [InlineData("/opt/lj/libluajit-5.1.so.2", LuaBackend.LuaJit, "/opt/lj/libluajit-5.1.so.2")]
    public void The_Lua_setting_names_a_VM_or_a_library(string? value, LuaBackend backend, string? library) =>
        Assert.Equal(new LuaChoice(backend, library), LuaChoice.Parse(value));

    [Theory]
    [InlineData("auto", LuaBackend.LuaJit, "LuaJIT 2.1", " jit=on")]
    [InlineData("5.4", LuaBackend.Lua54, "Lua 5.4", "")]
    public void The_host_runs_the_VM_its_setting_names_and_says_which(string setting, LuaBackend backend, string version, string compiled)
    {
        using var engine = new EngineHost(new EngineOptions { Log = Log.Quiet(), Settings = new Dictionary<string, string> { ["lua"] = setting } });
        // The capture is set up before the host is added, since the line naming the VM is logged
        // while the component starts.
        var log = new LogCapture(engine.Log);
        // 10 / 4 is 2.5 on both VMs and prints the same, so one expectation serves both rows.
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), "n = 'n=' .. 10 / 4");
        var host = (ScriptHost)new GameObject("boot", engine).AddComponent(new ScriptHost(new ScriptHostOptions { DefaultSearchPaths = [Path.Combine(scripts, "?.lua")] }));
        Assert.Equal(backend, host.Lua!.Backend);
        Assert.StartsWith(version, host.Lua.VersionName);
        Assert.Contains(log.Entries, e => e.Type == LogType.Log && e.Message == $"ScriptHost vm={host.Lua.VersionName}{compiled} timeBudget=5s memoryBudget=1024MiB");
        Assert.Equal("n=2.5", host.Lua.GetGlobal("n"));
    }

    /// <summary>
    /// "0" switches the budget off, which reads back as null. "soon" is not a number and gives the
    /// same 5 seconds as no setting.
    /// </summary>
    [Theory]
    [InlineData(null, 5.0)]
    [InlineData("0.5", 0.5)]
    [InlineData("0", null)]
    [InlineData("soon", 5.0)]
    public void The_time_budget_comes_from_its_setting(string? setting, double? seconds)
    {
        var settings = new Dictionary<string, string>();
        if (setting is not null) settings[ScriptHost.TimeBudgetSetting] = setting;
        using var engine = new EngineHost(new EngineOptions { Log = Log.Quiet(), Settings = settings });
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), "x = 1");
        var host = (ScriptHost)new GameObject("boot", engine).AddComponent(new ScriptHost(new ScriptHostOptions { DefaultSearchPaths = [Path.Combine(scripts, "?.lua")] }));
        Assert.Equal(seconds, host.Lua!.TimeBudget?.TotalSeconds);
    }

    [Fact]
    public void Without_LuaJit_the_host_falls_back_to_54_and_logs_it_once()
    {
        using var engine = new EngineHost(new EngineOptions { Log = Log.Quiet() });
        var log = new LogCapture(engine.Log);
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), "x = unpack({ 7 })");
        // Nothing creates this file, so loading LuaJIT fails here even on a machine that has it
        // installed.
        var missing = Path.Combine(scripts, "libluajit-missing.so");
        var host = (ScriptHost)new GameObject("boot", engine).AddComponent(new ScriptHost(new ScriptHostOptions
        {
            DefaultSearchPaths = [Path.Combine(scripts, "?.lua")],
            Backend = LuaBackend.Auto,
            LuaJitLibrary = missing,
        }));
        Assert.Equal(LuaBackend.Lua54, host.Lua!.Backend);
        Assert.True(host.Lua.FellBack);
        Assert.Single(log.Entries, e => e.Type == LogType.Warning && e.Message == "ScriptHost LuaJIT not found, running Lua 5.4 with the 5.1 compatibility layer");
        // Lua 5.4 has no global unpack of its own, so getting 7 back shows that the 5.1
        // compatibility layer is loaded.
        Assert.Equal(7L, host.Lua.GetGlobal("x"));
        // The fallback belongs to Auto: asking for LuaJit by name with the same missing library
        // throws.
        Assert.Throws<InvalidOperationException>(() => new LuaState(new LuaStateOptions { Backend = LuaBackend.LuaJit, LuaJitLibrary = missing }));
    }
}

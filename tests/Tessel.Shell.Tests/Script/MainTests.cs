using Tessel.Engine;
using Tessel.Scripting;

namespace Tessel.Shell.Tests.Script;

[Collection(HostCollection.Name)]
public sealed class MainTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly ScriptRig rig = new();

    public void Dispose()
    {
        rig.Dispose();
        log.Dispose();
    }

    private void WriteScript(string dir, string code)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Main.lua"), code);
    }

    private Main Boot()
    {
        var main = new GameObject("Main").AddComponent<Main>();
        rig.Step();
        return main;
    }

    [Fact]
    public void WithoutTheMarkerOnlyTheHostDefaultsAreSearched()
    {
        WriteScript(LuaConst.luaDir, "from = 'data'");
        WriteScript(Path.Combine(rig.Internal, "Lua"), "from = 'internal'");
        var main = Boot();
        Assert.Same(main.GameObject, ScriptHost.Instance!.GameObject);
        Assert.Equal([LuaConst.luaResDir + "/?.lua", LuaConst.luaDir + "/?.lua", LuaConst.bindingLuaDir + "/?.lua"], ScriptHost.SearchPaths.Entries);
        Assert.Equal("data", rig.Lua.GetGlobal("from"));
    }

    [Fact]
    public void TheMarkerPutsTheShippedSourceDirectoriesFirst()
    {
        File.WriteAllText(Path.Combine(rig.Internal, Main.MarkerFileName), "");
        WriteScript(LuaConst.luaDir, "from = 'data'");
        WriteScript(Path.Combine(rig.Internal, "Lua"), "from = 'internal' .. require('helper')");
        Directory.CreateDirectory(Path.Combine(rig.Internal, LuaConst.BindingLuaFolder));
        File.WriteAllText(Path.Combine(rig.Internal, LuaConst.BindingLuaFolder, "helper.lua"), "return '+helper'");
        Boot();
        Assert.Equal(
            [rig.Internal + "/" + LuaConst.BindingLuaFolder + "/?.lua", rig.Internal + "/Lua/?.lua"],
            ScriptHost.SearchPaths.Entries.Take(2));
        Assert.Equal("internal+helper", rig.Lua.GetGlobal("from"));
    }

    [Fact]
    public void TheLogViewerAndTheHostSurviveSceneLoadsAndTheViewerShowsRecentLines()
    {
        WriteScript(LuaConst.luaDir, "levels = {} function OnLevelWasLoaded(i) levels[#levels + 1] = i end");
        Boot();
        for (var i = 0; i < 20; i++) Log.Info("line " + i);
        Log.Warning("careful\nnow");
        rig.Step();
        rig.Host.Scenes.LoadScene(new SceneDefinition { Name = "next", BuildIndex = 2 });
        rig.Step();
        var viewer = rig.Host.Find("LogViewer")!.GetComponent<Main.LogViewer>()!;
        Assert.Equal(Main.LogViewer.LineCount, viewer.Lines.Count);
        Assert.Equal("[Warning] careful now", viewer.Lines.Last());
        Assert.Equal(string.Join("\n", viewer.Lines), rig.Host.Find("LogViewer/Panel/Text")!.GetComponent<Text>()!.Value);
        Assert.Equal(2L, rig.Eval("levels[1]"));
    }

    [Fact]
    public void ExternalEventsReachTheScriptsUnchanged()
    {
        WriteScript(LuaConst.luaDir, "function onExternalInterface(json) got = json end");
        var main = Boot();
        main.onExternalInterface("""{"callback":"loginCallBack","uid":"7"}""");
        Assert.Equal("""{"callback":"loginCallBack","uid":"7"}""", rig.Lua.GetGlobal("got"));
    }
}

/*
 * Boots the shell's Main component in a test host and checks what it sets up: the socket
 * transport, the script search paths, the log viewer and the route for outside events. Each fact
 * first writes the Lua files it needs, then calls Boot, which adds the component and steps one
 * frame. Results are read from the host's services and from globals the scripts set. The nested
 * classes repeat it all on each backend.
 */
using Tessel.Scripting;
using Tessel.Engine;
using Tessel.Scripting.Engine;
using Tessel.Shell.Boot;

namespace Tessel.Shell.Tests.Script;

public abstract class MainTests : IDisposable
{
    public sealed class LuaJit() : MainTests(LuaBackend.LuaJit);
    public sealed class Lua54() : MainTests(LuaBackend.Lua54);

    protected readonly LuaBackend backend;

    protected MainTests(LuaBackend backend)
    {
        this.backend = backend;
        rig = new ScriptRig(backend);
    }

    private readonly ScriptRig rig;

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Always writes the entry script, Main.lua, so the folder alone decides which one is found. It
    /// has to be called before Boot, whose step runs the script.
    /// </summary>
    private void WriteScript(string dir, string code)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Main.lua"), code);
    }

    private Main Boot()
    {
        var main = new GameObject("Main", rig.Host).AddComponent<Main>();
        rig.Step();
        return main;
    }

    [Fact]
    public void The_first_frame_starts_the_socket_transport_and_destruction_ends_it()
    {
        WriteScript(rig.Locations.Shipped, "");
        var main = Boot();
        var sockets = rig.Shell.SocketsIfMade!;
        Assert.True(sockets.IsRunning);
        GameObject.Destroy(main.GameObject);
        rig.Step();
        Assert.False(sockets.IsRunning);
        // IsRunning turns false before the thread is known to have ended, so the exit is awaited
        // separately, for five seconds at most.
        Assert.True(sockets.WaitForThreadExit(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void Without_the_marker_only_the_host_defaults_are_searched()
    {
        var places = rig.Locations;
        WriteScript(places.Shipped, "from = 'data'");
        // A decoy: without the marker this folder is not searched, so the global must come from
        // the shipped script.
        WriteScript(Path.Combine(rig.Internal, "Lua"), "from = 'internal'");
        var main = Boot();
        Assert.Same(main.GameObject, rig.Host.Services.Find<ScriptHost>()!.GameObject);
        Assert.Equal([places.Downloaded + "/?.lua", places.Shipped + "/?.lua", places.Host + "/?.lua"], ScriptHost.SearchPathsOf(rig.Host).Entries);
        Assert.Equal("data", rig.Lua.GetGlobal("from"));
    }

    [Fact]
    public void The_marker_puts_the_shipped_source_directories_first()
    {
        // The file is empty, so it is its presence that counts and not its content.
        File.WriteAllText(Path.Combine(rig.Internal, Main.MarkerFileName), "");
        WriteScript(rig.Locations.Shipped, "from = 'data'");
        WriteScript(Path.Combine(rig.Internal, "Lua"), "from = 'internal' .. require('helper')");
        Directory.CreateDirectory(Path.Combine(rig.Internal, ScriptLocations.HostLuaFolder));
        // The helper exists only in the host's Lua folder, so the joined result shows that both
        // source folders are searched.
        File.WriteAllText(Path.Combine(rig.Internal, ScriptLocations.HostLuaFolder, "helper.lua"), "return '+helper'");
        Boot();
        Assert.Equal(
            [rig.Internal + "/" + ScriptLocations.HostLuaFolder + "/?.lua", rig.Internal + "/Lua/?.lua"],
            ScriptHost.SearchPathsOf(rig.Host).Entries.Take(2));
        Assert.Equal("internal+helper", rig.Lua.GetGlobal("from"));
    }

    [Fact]
    public void The_log_viewer_and_the_host_survive_scene_loads_and_the_viewer_shows_recent_lines()
    {
        WriteScript(rig.Locations.Shipped, "levels = {} function OnLevelWasLoaded(i) levels[#levels + 1] = i end");
        Boot();
        for (var i = 0; i < 20; i++) rig.Log.Info("line " + i);
        rig.Log.Warning("careful\nnow");
        rig.Step();
        // The build index is what OnLevelWasLoaded receives, so levels[1] is 2 further down.
        rig.Host.Scenes.LoadScene(new SceneDefinition { Name = "next", BuildIndex = 2 });
        rig.Step();
        var viewer = rig.Host.Find("LogViewer")!.GetComponent<LogViewer>()!;
        Assert.Equal(LogViewer.LineCount, viewer.Lines.Count);
        // The line break inside the message becomes a space, so it takes a single line in the
        // viewer.
        Assert.Equal("[Warning] careful now", viewer.Lines.Last());
        Assert.Equal(string.Join("\n", viewer.Lines), rig.Host.Find("LogViewer/Panel/Text")!.GetComponent<Text>()!.Value);
        Assert.Equal(2L, rig.Eval("levels[1]"));

        // A long message wraps onto more lines instead of being cut.
        var words = string.Join(' ', Enumerable.Range(0, 80).Select(i => "word" + i));
        rig.Log.Info(words);
        rig.Step();
        var wrapped = viewer.Lines.TakeLast(4).ToList();
        Assert.All(wrapped, l => Assert.InRange(l.Length, 1, LogViewer.LineWidth));
        // Lines break between words and lose only the space there, so joining them with spaces has
        // to give back the whole message.
        Assert.Equal(words, string.Join(' ', viewer.Lines.SkipWhile(l => !l.StartsWith("word0 ", StringComparison.Ordinal))));
    }

    [Fact]
    public void External_events_reach_the_scripts_unchanged()
    {
        WriteScript(rig.Locations.Shipped, "function onExternalInterface(json) got = json end");
        var main = Boot();
        // Called directly on the component, with raw strings on both sides, so a changed quote or
        // space would show.
        main.OnExternalInterface("""{"callback":"loginCallBack","uid":"7"}""");
        Assert.Equal("""{"callback":"loginCallBack","uid":"7"}""", rig.Lua.GetGlobal("got"));
    }
}

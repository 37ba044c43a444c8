/*
 * Checks how a LuaBehaviour component is bound to Lua and when its callbacks run, on both
 * backends. Most facts start the rig with the Main script, whose bind function receives each new
 * component and fills in its table and callbacks. They then step, toggle or destroy the object and
 * compare the recorded calls. Calls are recorded twice: in a Lua table emptied by Take, and in the
 * C# list Probe, which can still be read when the script host is gone.
 */
using Tessel.Engine;
using Tessel.Scripting;
using Tessel.Scripting.Binding;
using Tessel.Scripting.Engine;
using Tessel.Shell.Script;

namespace Tessel.Shell.Tests.Script;

public abstract class LuaBehaviourTests : IDisposable
{
    public sealed class LuaJit() : LuaBehaviourTests(LuaBackend.LuaJit);
    public sealed class Lua54() : LuaBehaviourTests(LuaBackend.Lua54);

    protected readonly LuaBackend backend;

    // Calls that must be seen even after the Lua state is gone are recorded on the C# side.
    private readonly List<string> Probe = [];
    private readonly ScriptRig rig;
    private readonly LogCapture log;

    /// <summary>
    /// rec builds a callback that notes its step and the name of the table passed in, such as
    /// "update:T", and also reports to Probe. bind keeps the newest component in the global last,
    /// which later snippets use to reach it. With mode set to "none" it returns before it sets a
    /// table or any callback. take hands over the notes joined by commas and starts a new list.
    /// </summary>
    private const string Main = """
        calls = {}
        mode = "all"
        local function rec(what)
          return function(t)
            calls[#calls + 1] = what .. ":" .. tostring(t and t.name)
            Probe.hit(what)
          end
        end
        function bind(c)
          calls[#calls + 1] = "bind:" .. c.gameObject.name
          last = c
          if mode == "none" then return end
          c.component = { name = "T" }
          c.onEnable, c.onStart, c.onUpdate = rec("enable"), rec("start"), rec("update")
          c.onLateUpdate, c.onFixedUpdate = rec("late"), rec("fixed")
          c.onDisable, c.onDestroy, c.onValueChanged = rec("disable"), rec("destroy"), rec("changed")
        end
        function take() local t = calls calls = {} return table.concat(t, ",") end
        """;

    protected LuaBehaviourTests(LuaBackend backend)
    {
        this.backend = backend;
        rig = new ScriptRig(backend);
        log = new LogCapture(rig.Log);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The callbacks in Main call Probe.hit, so the class is registered along with the start of the
    /// script.
    /// </summary>
    private void Start(string main) => rig.Start(main, b => b.StaticClass("Probe").Static("hit", (string s) => Probe.Add(s)));

    /// <summary>
    /// Each call returns only what happened since the one before. It needs a script that defines
    /// take, so it works only after Main has run.
    /// </summary>
    private string Take() => (string)rig.Lua.Run("return take()")[0]!;

    [Fact]
    public void Bind_runs_in_the_creation_step_and_each_step_calls_its_callback_with_the_table()
    {
        Start(Main);
        var lb = new GameObject("Thing", rig.Host).AddComponent<LuaBehaviour>();
        // No step has run yet: adding the component is enough to call bind and then onEnable.
        Assert.Equal("bind:Thing,enable:T", Take());
        rig.Step();
        // onStart comes once, ahead of the first update. The second step below shows the same list
        // without it.
        Assert.Equal("start:T,fixed:T,update:T,late:T", Take());
        rig.Step();
        Assert.Equal("fixed:T,update:T,late:T", Take());
        lb.GameObject.SetActive(false);
        lb.GameObject.SetActive(true);
        // Switching the object off and on calls back at once, without a step, and does not bind
        // again.
        Assert.Equal("disable:T,enable:T", Take());
        GameObject.Destroy(lb.GameObject);
        Assert.Equal("disable:T,destroy:T", Take());
        // onValueChanged was set by bind as well, but nothing in the life cycle calls it.
        Assert.DoesNotContain("changed", Probe);
    }

    [Fact]
    public void Without_callbacks_no_step_calls_Lua()
    {
        // The mode is changed in the source, because bind reads it as soon as a component is
        // added. The search text has to match the line in Main exactly, or Replace returns the
        // script unchanged.
        Start(Main.Replace("mode = \"all\"", "mode = \"none\""));
        var lb = new GameObject("Quiet", rig.Host).AddComponent<LuaBehaviour>();
        rig.Step();
        rig.Step();
        GameObject.Destroy(lb.GameObject);
        Assert.Equal("bind:Quiet", Take());
        Assert.Empty(Probe);
        Assert.DoesNotContain(log.Messages, m => m.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Setting_onUpdate_to_nil_stops_the_calls_from_the_next_frame()
    {
        Start(Main);
        new GameObject("Thing", rig.Host).AddComponent<LuaBehaviour>();
        rig.Step();
        // Throws away the calls from binding and from the first frame, so the next Take covers
        // only the frame after the change.
        Take();
        rig.Lua.Run("last.onUpdate = nil");
        rig.Step();
        Assert.Equal("fixed:T,late:T", Take());
        Assert.Null(rig.Eval("last.onUpdate"));
    }

    [Fact]
    public void Once_the_host_is_gone_disable_and_destroy_run_no_Lua_but_the_table_is_released()
    {
        Start(Main);
        var lb = new GameObject("Thing", rig.Host).AddComponent<LuaBehaviour>();
        rig.Step();
        // Held in a local because the component drops its own reference on destruction, and the
        // test still has to ask whether the table was disposed.
        var table = lb.Table!;
        Probe.Clear();
        // The order matters: the host goes first, so the behaviour is destroyed with no script
        // host left to call. Probe was emptied just before, so any entry in it now would be a late
        // call.
        GameObject.Destroy(rig.Host.Services.Find<ScriptHost>()!.GameObject);
        GameObject.Destroy(lb.GameObject);
        Assert.Empty(Probe);
        Assert.True(table.IsDisposed);
        Assert.Null(lb.Table);
        Assert.DoesNotContain(log.Messages, m => m.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Destroying_the_behaviour_releases_its_references_while_the_host_lives()
    {
        Start(Main);
        var lb = new GameObject("Thing", rig.Host).AddComponent<LuaBehaviour>();
        var table = lb.Table!;
        // The Lua function behind the delegate is fetched while the component is alive, since the
        // callback property is null afterwards.
        var update = LuaDelegates.FunctionOf(lb.OnUpdateCallback)!;
        GameObject.Destroy(lb.GameObject);
        // Unlike in the fact before, the host still lives, so onDestroy does reach Lua before the
        // references are released.
        Assert.Contains("destroy", Probe);
        Assert.True(table.IsDisposed);
        Assert.True(update.IsDisposed);
        Assert.Null(lb.OnUpdateCallback);
    }

    [Fact]
    public void A_missing_bind_is_logged_and_leaves_the_component_unbound()
    {
        // A valid script that defines no bind function, so the entry script itself runs without
        // error.
        Start("x = 1");
        var lb = new GameObject("Thing", rig.Host).AddComponent<LuaBehaviour>();
        Assert.Contains(log.Messages, m => m.Type == LogType.Error && m.Text == "ScriptHost missing Lua function=bind");
        // The scripts' mistake: no exception, and none of the shell's stack in the log.
        Assert.DoesNotContain(log.Messages, m => m.Type == LogType.Exception);
        Assert.Empty(log.WithStackTraces);
        Assert.Null(lb.OnUpdateCallback);
        Assert.Null(lb.Table);
        // Stepping a component that was never bound must not throw.
        rig.Step();
    }

    [Fact]
    public void A_callback_error_ends_that_step_only_and_is_logged_each_time()
    {
        Start(Main);
        var lb = new GameObject("Thing", rig.Host).AddComponent<LuaBehaviour>();
        // The counter goes up before the error is raised, so n = 2 after two steps proves that the
        // failed callback was called again in the second frame.
        rig.Lua.Run("last.onUpdate = function(t) t.n = (t.n or 0) + 1 error('update failed ' .. t.n) end");
        rig.Step();
        rig.Step();
        Assert.Equal(2L, rig.Eval("last.component.n"));
        Assert.Equal(2, log.Messages.Count(m => m.Type == LogType.Error && m.Text.Contains("update failed")));
        // An error does not unhook the callback; it stays set for the next frame.
        Assert.NotNull(lb.OnUpdateCallback);
    }

    [Fact]
    public void A_runaway_entry_script_or_callback_is_stopped_and_the_frames_go_on()
    {
        // Loops that make closures, which LuaJIT's compiler leaves to the interpreter, where the hook
        // is seen. A compiled loop that never leaves its trace ends the player's run instead.
        rig.TimeBudget = TimeSpan.FromMilliseconds(300);
        Start("ready = true\nwhile true do local f = function() end end");
        Assert.Contains(log.Messages, m => m.Type == LogType.Error && m.Text.EndsWith("Main.lua:2: script exceeded its time budget"));
        Assert.Equal(true, rig.Lua.GetGlobal("ready"));
        // The entry script defined no bind, so Main is run by hand in the same Lua state before a
        // component is added.
        rig.Lua.Run(Main);
        var lb = new GameObject("Thing", rig.Host).AddComponent<LuaBehaviour>();
        // The callback returns at n = 1, loops at n = 2 until it is stopped, and returns again at
        // n = 3. With the entry script's overrun that makes two messages in the log.
        rig.Lua.Run("last.onUpdate = function(t) t.n = (t.n or 0) + 1 if t.n == 2 then while true do local f = function() end end end end");
        var frame = rig.Host.Time.FrameCount;
        for (var i = 0; i < 3; i++) rig.Step();
        Assert.Equal(frame + 3, rig.Host.Time.FrameCount);
        Assert.Equal(3L, rig.Eval("last.component.n"));
        Assert.Equal(2, log.Messages.Count(m => m.Type == LogType.Error && m.Text.EndsWith("script exceeded its time budget")));
    }

    /// <summary>
    /// The third case reads a destroyed component and expects the same message as for a real nil.
    /// Only the end of the message is compared, so any position in front of it does not matter.
    /// </summary>
    [Theory]
    [InlineData("LuaBehaviour.ValueData.New(1)", "invalid arguments to ctor method: LuaBehaviour.ValueData.New")]
    [InlineData("local lb = nil; return lb.luaPath", "attempt to index luaPath on a nil value")]
    [InlineData("local d = last; GameObject.Destroy(d.gameObject); return d.luaPath", "attempt to index luaPath on a nil value")]
    [InlineData("last.luaPath = {}", "invalid value for property: LuaBehaviour.luaPath")]
    public void Script_misuse_raises_the_named_error(string code, string expected)
    {
        Start(Main);
        new GameObject("Thing", rig.Host).AddComponent<LuaBehaviour>();
        Assert.EndsWith(expected, rig.ErrorOf(code));
    }

    [Fact]
    public void Values_and_ValueData_cross_both_ways()
    {
        Start(Main);
        var target = new GameObject("Target", rig.Host);
        var lb = new GameObject("Thing", rig.Host).AddComponent<LuaBehaviour>();
        lb.LuaPath = "ui.panel";
        rig.Lua.SetGlobal("target", target);
        var r = rig.Lua.Run("""
            local d = LuaBehaviour.ValueData.New()
            d.key, d.value, d.strValue, d.objValue, d.boolValue, d.type = "speed", 2.5, "fast", target, true, 3
            last.values = { d }
            return last.luaPath, #last.values, last.values[1].key, last.values[1].objValue == target
            """);
        // The last value is compared inside Lua, which shows that an object read back from the
        // list equals the one that was passed in.
        Assert.Equal(["ui.panel", 1L, "speed", true], r);
        var v = Assert.Single(lb.Values);
        Assert.Equal(("speed", 2.5f, "fast", true, 3), (v.Key, v.Value, v.StrValue, v.BoolValue, v.Type));
        // On the C# side it is the very same object, not just an equal one.
        Assert.Same(target, v.ObjValue);
    }
}

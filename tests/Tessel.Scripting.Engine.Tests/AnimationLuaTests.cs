/*
 * Drives the engine's animation classes from Lua and checks what a script sees, on both Lua VMs.
 * Each test passes a Main.lua to Run, which starts a ScriptHost on it, then moves time with
 * engine.Step and reads results back through Text. Values that later chunks need are Lua globals,
 * since a chunk cannot see another chunk's locals; the report functions keep their script's locals
 * reachable. Step lengths are given by hand, so the expected times are exact.
 */
using Tessel.Engine;

namespace Tessel.Scripting.Engine.Tests;

public abstract class AnimationLuaTests : IDisposable
{
    /// <summary>
    /// The base class is abstract, so its tests run only through these two subclasses, once for
    /// each VM.
    /// </summary>
    public sealed class LuaJit() : AnimationLuaTests(LuaBackend.LuaJit);
    public sealed class Lua54() : AnimationLuaTests(LuaBackend.Lua54);

    private readonly LuaBackend backend;
    private readonly string scripts = Directory.CreateTempSubdirectory("tessel-anim-").FullName;
    private readonly EngineHost engine = new(new EngineOptions { Log = Log.Quiet(), Clock = new ManualClock() });
    private readonly LogCapture log;

    /// <summary>
    /// The capture is made here and not in a field initializer because it needs the engine's log,
    /// and an initializer cannot refer to another instance field.
    /// </summary>
    protected AnimationLuaTests(LuaBackend backend)
    {
        this.backend = backend;
        log = new LogCapture(engine.Log);
    }

    public void Dispose()
    {
        // The engine goes first, so the script host is shut down before its script folder is
        // deleted.
        engine.Dispose();
        Directory.Delete(scripts, true);
    }

    /// <summary>
    /// Main.lua has run by the time AddComponent returns, so its globals can be used without a
    /// step. Errors it logged fail the test here, before later asserts could fail for a less clear
    /// reason.
    /// </summary>
    private LuaState Run(string main)
    {
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), main);
        var host = (ScriptHost)new GameObject("boot", engine).AddComponent(new ScriptHost(new ScriptHostOptions
        {
            DefaultSearchPaths = [Path.Combine(scripts, "?.lua")], Backend = backend,
        }));
        Assert.Empty(log.Errors);
        return host.Lua!;
    }

    /// <summary>
    /// The result is cast to string, so the expression must give a Lua string. Callers wrap
    /// booleans in tostring and numbers in string.format, which also fixes the decimals for both
    /// VMs.
    /// </summary>
    private static string Text(LuaState lua, string expression) => (string)lua.Run("return " + expression)[0]!;

    [Fact]
    public void A_script_builds_a_clip_plays_it_reads_its_state_and_hears_its_events()
    {
        var lua = Run("""
            local box = GameObject.New("Box")
            local anim = box:AddComponent("Animation")
            anim.playAutomatically = false
            curve = AnimationCurve.Linear(0, 0, 1, 4)
            -- The linear ends keep their slope 4; the flat middle key bends the curve below the line before it.
            curve:AddKey(Keyframe.New(0.5, 1, 0, 0))
            local clip = AnimationClip.New("slide")
            clip:SetCurve("", "Transform", "localPosition.x", AnimationCurve.Linear(0, 0, 1, 4))
            clip.wrapMode = WrapMode.Loop
            local e = AnimationEvent.New()
            e.time = 0.5
            e.functionName = "Half"
            e.intParameter = 3
            clip:AddEvent(e)
            anim:AddClip(clip, "slide")
            fired = {}
            anim.onEvent = function(ev) fired[#fired + 1] = ev.functionName .. ev.intParameter .. ev.animationState.name end
            anim:Play("slide")
            anim["slide"].speed = 2
            function report()
              local s = anim["slide"]
              return string.format("x=%.2f t=%.2f n=%.2f w=%.2f len=%.2f playing=%s %s fired=%s missing=%s",
                box.transform.localPosition.x, s.time, s.normalizedTime, s.weight, s.length,
                tostring(anim:IsPlaying("slide")), tostring(anim.isPlaying), table.concat(fired, ","), tostring(anim["nothing"]))
            end
            """);
        // Two steps of 0.125 at speed 2 bring the clip to 0.5. The line from 0 to 4 gives x = 2
        // there, and the event set at exactly 0.5 has fired once.
        engine.Step(0.125f);
        engine.Step(0.125f);
        Assert.Equal("x=2.00 t=0.50 n=0.50 w=1.00 len=1.00 playing=true true fired=Half3slide missing=nil", Text(lua, "report()"));
        // At 0.25, halfway between (0, 0) with slope 4 and (0.5, 1) with slope 0, the cubic gives
        // 0.125 * 0.5 * 4 + 0.5 * 1 = 0.75. The index counts from 0 in time order, so curve[1] is
        // the middle key although it was added last.
        Assert.Equal("0.75 1.00 3", Text(lua, "string.format('%.2f %.2f %d', curve:Evaluate(0.25), curve[1].value, curve.length)"));
        // The script's anim was a local, so this chunk finds the component again and stores it in
        // a global for the next line to read.
        lua.Run("anim = GameObject.Find('Box'):GetComponent('Animation') anim:Stop()");
        Assert.Equal("false", Text(lua, "tostring(anim.isPlaying)"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_script_builds_a_controller_and_drives_it_with_a_trigger()
    {
        var lua = Run("""
            local function hold(name, x)
              local c = AnimationClip.New(name)
              c:SetCurve("", "Transform", "localPosition.y", AnimationCurve.Constant(0, 1, x))
              c.wrapMode = WrapMode.Loop
              return c
            end
            local ctrl = AnimatorController.New("hero")
            ctrl:AddParameter("go", AnimatorControllerParameterType.Trigger)
            ctrl:AddParameter("level", AnimatorControllerParameterType.Int)
            local layer = ctrl:AddLayer("Base")
            local idle = layer:AddState("idle", hold("idle", 1))
            layer:AddState("run", hold("run", 2))
            local t = idle:AddTransition("run")
            t:AddCondition(AnimatorConditionMode.If, 0, "go")
            t.duration = 0
            local who = GameObject.New("Hero")
            animator = who:AddComponent("Animator")
            animator.runtimeAnimatorController = ctrl
            entered = {}
            animator.onStateEnter = function(name, l) entered[#entered + 1] = name .. "@" .. l end
            animator.onStateExit = function(name, l) entered[#entered + 1] = "left " .. name end
            function report()
              local info = animator:GetCurrentAnimatorStateInfo(0)
              return string.format("y=%.1f run=%s n=%.2f len=%.1f %s", who.transform.localPosition.y,
                tostring(info:IsName("run")), info.normalizedTime, info.length, table.concat(entered, ","))
            end
            """);
        engine.Step(0.25f);
        // The first state added is entered without being asked for, and its enter event is heard
        // in the first step.
        Assert.Equal("y=1.0 run=false n=0.25 len=1.0 idle@0", Text(lua, "report()"));
        lua.Run("animator:SetTrigger('go') animator:SetInteger('level', 3)");
        engine.Step(0.25f);
        // With a duration of 0 the switch is complete within one step. The new state starts at
        // time 0 and does not use up that step's 0.25, hence n=0.00. The enter event comes before
        // the exit event of the state being left.
        Assert.Equal("y=2.0 run=true n=0.00 len=1.0 idle@0,run@0,left idle", Text(lua, "report()"));
        // No condition uses level, so this only checks that the value is kept. The number is
        // joined without formatting, so on Lua 5.4 a float would show as 3.0 and fail.
        Assert.Equal("3 1", Text(lua, "animator:GetInteger('level') .. ' ' .. animator.layerCount"));
    }

    [Fact]
    public void Wrong_arguments_raise_in_the_calling_script()
    {
        var lua = Run("anim = GameObject.New('Box'):AddComponent('Animation')");
        // The bad call is made in a chunk run from C#, so the Lua error comes out of Run as an
        // exception and is not just logged.
        var e = Assert.Throws<LuaScriptException>(() => lua.Run("anim:Play(1, 2, 3, 4)"));
        Assert.Contains("invalid arguments to method: Animation.Play", e.Message);
    }
}

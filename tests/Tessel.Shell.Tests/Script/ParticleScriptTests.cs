/*
 * Configures a particle system from Lua, then checks it from both sides: through the engine's
 * ParticleSystem and through expressions evaluated in the script. The constructor starts a
 * ScriptRig with the Fountain script, and xUnit builds a new instance for each test case, so a
 * test begins with a fresh system at time zero. The nested sealed classes hand a Lua backend to
 * the abstract base, which makes the same tests run on both VMs. Tests move time forward with
 * Seconds, read the Lua globals ps and stops, and the two longer ones end by scanning the captured
 * log for errors.
 */
using Tessel.Engine;
using Tessel.Scripting;

namespace Tessel.Shell.Tests.Script;

/// <summary>A particle system set up, driven and read from Lua, as a content script does, on both VMs.</summary>
public abstract class ParticleScriptTests : IDisposable
{
    public sealed class LuaJit() : ParticleScriptTests(LuaBackend.LuaJit);
    public sealed class Lua54() : ParticleScriptTests(LuaBackend.Lua54);

    private readonly ScriptRig rig;
    private readonly LogCapture log;

    /// <summary>
    /// ps and stops are globals because later Eval and Run calls are separate chunks that could not
    /// see locals. The fixed seed, with automatic seeding off, makes runs repeatable. The second
    /// burst gives 2 particles in each of 2 cycles 0.1 s apart, so it fires at 0.5 s and at 0.6 s.
    /// </summary>
    private const string Fountain = """
        local go = GameObject.New('fountain')
        ps = go:AddComponent('ParticleSystem')
        ps.useAutoRandomSeed = false
        ps.randomSeed = 3
        local main = ps.main
        main.duration = 1
        main.startLifetime = ParticleSystem.MinMaxCurve.New(2, 3)
        main.startSpeed = 4
        main.startColor = ParticleSystem.MinMaxGradient.New(Color.New(1, 0, 0), Color.New(0, 0, 1))
        main.simulationSpace = ParticleSystemSimulationSpace.World
        main.gravityModifier = 0.5
        main.maxParticles = 100
        ps.emission.rateOverTime = 10
        ps.emission:SetBursts({ ParticleSystem.Burst.New(0, 5), ParticleSystem.Burst.New(0.5, ParticleSystem.MinMaxCurve.New(2), 2, 0.1) })
        ps.shape.shapeType = ParticleSystemShapeType.Circle
        ps.shape.radius = 2
        local g = Gradient.New()
        g:SetKeys({ GradientColorKey.New(Color.white, 0), GradientColorKey.New(Color.red, 1) },
                  { GradientAlphaKey.New(1, 0), GradientAlphaKey.New(0, 1) })
        ps.colorOverLifetime.enabled = true
        ps.colorOverLifetime.color = g
        ps.sizeOverLifetime.enabled = true
        ps.sizeOverLifetime.size = ParticleSystem.MinMaxCurve.New(1, { 0, 1, 1, 0 })
        stops = 0
        ps.onStopped = function() stops = stops + 1 end
        """;

    protected ParticleScriptTests(LuaBackend backend)
    {
        rig = new ScriptRig(backend);
        // Attached before the script starts, so that errors logged while Fountain runs are
        // captured too.
        log = new LogCapture(rig.Log);
        rig.Start(Fountain);
    }

    public void Dispose()
    {
        log.Dispose();
        rig.Dispose();
    }

    /// <summary>
    /// Convert accepts whichever numeric type Eval boxes, where an unboxing cast would throw unless
    /// the type matched exactly.
    /// </summary>
    private int Int(string expression) => Convert.ToInt32(rig.Eval(expression));

    private void Seconds(float s)
    {
        // Counts on a Step being 0.02 s long: 0.2 gives 10 steps, 1 gives 50, 2.5 gives 125. The
        // quotient is rounded because a float division can land just under a whole number, and a
        // bare cast would then lose a step.
        for (var i = 0; i < (int)MathF.Round(s / 0.02f); i++) rig.Step();
    }

    [Fact]
    public void A_script_sets_up_a_system_whose_modules_the_engine_then_runs()
    {
        var system = rig.Host.Find("fountain")!.GetComponent<ParticleSystem>()!;
        // Two numbers passed to MinMaxCurve.New arrive as two constants, a range for each
        // lifetime, while the plain number given to startSpeed becomes a constant curve.
        Assert.Equal(ParticleSystemCurveMode.TwoConstants, system.Main.StartLifetime.Mode);
        Assert.Equal(4f, system.Main.StartSpeed.Constant);
        Assert.Equal(ParticleSystemSimulationSpace.World, system.Main.SimulationSpace);
        Assert.Equal(ParticleSystemShapeType.Circle, system.Shape.ShapeType);
        Assert.Equal(ParticleSystemGradientMode.Gradient, system.ColorOverLifetime.Color.Mode);
        Assert.Equal(2, system.Emission.BurstCount);
        Assert.Equal(4.0, Convert.ToDouble(rig.Eval("ps.main.startSpeed.constant")));
        // The flat list is read as time, value pairs, (0, 1) and (1, 0), so the curve falls from 1
        // to 0 and is worth 0.5 halfway.
        Assert.Equal(0.5, Convert.ToDouble(rig.Eval("ps.sizeOverLifetime.size:Evaluate(0.5)")));
        // Burst indexes count from 0, so this is the second burst, the one built with two cycles.
        Assert.Equal(2, Int("ps.emission:GetBurst(1).cycleCount"));

        // One second: 10 from the rate, 5 at 0, 2 at 0.5 and 2 at 0.6.
        Seconds(1);
        // The shortest life is 2 s, so nothing has died after one second and the live count equals
        // the number emitted.
        Assert.Equal(19, Int("ps.particleCount"));
        Assert.True((bool)rig.Eval("ps.isPlaying")!);
        Assert.Equal(system.ParticleCount, rig.Host.Frame.QuadBatches[0].Count);
        foreach (var p in system.Particles)
        {
            Assert.InRange(p.Lifetime, 2, 3);
            Assert.True(p.Velocity.Y < 4, "gravity pulls");
        }
        Assert.DoesNotContain(log.Messages, m => m.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Play_pause_stop_clear_emit_and_simulate_from_Lua_and_the_stop_callback()
    {
        Seconds(0.2f);
        rig.Lua.Run("ps:Pause()");
        // The count is compared with itself after 0.2 s of further stepping. The same span after
        // Play has to raise it, since the rate alone yields 2 particles in that time.
        var paused = Int("ps.particleCount");
        Seconds(0.2f);
        Assert.Equal(paused, Int("ps.particleCount"));
        Assert.True((bool)rig.Eval("ps.isPaused")!);
        rig.Lua.Run("ps:Play()");
        Seconds(0.2f);
        Assert.True(Int("ps.particleCount") > paused);

        rig.Lua.Run("ps:Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear)");
        Assert.Equal(0, Int("ps.particleCount"));
        Assert.True((bool)rig.Eval("ps.isStopped")!);
        // No step runs between the Stop and this check: clearing leaves no particle to wait for,
        // so the callback fires within the Stop call.
        Assert.Equal(1, Int("stops"));

        rig.Lua.Run("ps:Emit(3)");
        Assert.Equal(3, Int("ps.particleCount"));
        rig.Lua.Run("ps:Clear()");
        Assert.Equal(0, Int("ps.particleCount"));

        // Three quarters of a second from the start: 7 by the rate, 5 at 0, 2 at 0.5 and 2 at 0.6.
        rig.Lua.Run("ps:Simulate(0.75)");
        // Simulate starts over from time zero and leaves the system paused. At 10 a second, 0.75 s
        // earns 7.5 particles, of which the 7 whole ones count towards the 16.
        Assert.True((bool)rig.Eval("ps.isPaused")!);
        Assert.Equal(16, Int("ps.particleCount"));
        Assert.Equal(0.75, Convert.ToDouble(rig.Eval("ps.time")), 3);

        // Stopping from emitting waits for the last particle (lives of 2 to 3 s).
        rig.Lua.Run("ps:Stop()");
        Seconds(2.5f);
        // Still 1, because at least one particle has to outlive these 2.5 s, which leans on the
        // fixed seed. One second later none can be left, as the longest life is 3 s. The unchanged
        // count also shows that Emit and Clear did not trigger the callback.
        Assert.Equal(1, Int("stops"));
        Seconds(1);
        Assert.Equal(2, Int("stops"));
        Assert.DoesNotContain(log.Messages, m => m.Type is LogType.Error or LogType.Exception);
    }

    [Theory]
    [InlineData("ps.main.startSpeed = 'fast'", "startSpeed takes a number or a ParticleSystem.MinMaxCurve")]
    [InlineData("ps.main.startColor = 3", "startColor takes a Color, a Gradient or a ParticleSystem.MinMaxGradient")]
    [InlineData("ps.emission:GetBurst(2)", "burst index 2 is outside 0..1")]
    [InlineData("ps.main.startSize = ParticleSystem.MinMaxCurve.New(1, { 0 })", "a curve needs time, value pairs; got 1 numbers")]
    [InlineData("ps:Simulate(-1)", "simulation time -1 must be a finite number of seconds, 0 or more")]
    // Not-a-number would make a particle that never dies and a burst that never stops firing.
    [InlineData("ps.main.startLifetime = 0/0", "a curve's constants and multiplier must be finite numbers")]
    [InlineData("ps.emission:SetBursts({ ParticleSystem.Burst.New(0/0, ParticleSystem.MinMaxCurve.New(1), 0, 0.1) })", "a burst's time and repeat interval must be finite numbers")]
    public void Wrong_values_raise_a_Lua_error_that_says_what_is_wanted(string code, string message)
    {
        // Matches a part of the message, since a Lua error usually carries a position such as the
        // chunk name and line in front of its text.
        Assert.Contains(message, rig.ErrorOf(code));
    }
}

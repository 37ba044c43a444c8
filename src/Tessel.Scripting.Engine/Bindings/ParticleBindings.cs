/*
 * Registers the particle types with the Lua binder, so that a script can reach a system, take a
 * module from it and set that module's values. Enum first publishes the enum names as integer
 * tables, then Declare registers the classes one by one. Values that may arrive in several forms
 * pass through Curve or ColorGradient, which turn them into the one type the module stores or
 * throw an error naming the property. Burst positions pass through Index before they reach the
 * emission module. The code keeps no state of its own; everything lives in the engine objects that
 * the lambdas are handed.
 */
using Tessel.Engine;

namespace Tessel.Scripting.Engine;

/// <summary>
/// Particle systems for the scripts: the component with its modules, the curve, gradient and
/// burst values the modules take, and the renderer. A module property that takes a curve or a
/// gradient also takes a plain number or colour, as scripts write them.
/// </summary>
public static class ParticleBindings
{
    public static void Declare(LuaBinder b, EngineHost host)
    {
        // The tables hold integers, while properties such as simulationSpace, shapeType,
        // stopAction and mode are declared with the enum type itself, so turning one into the
        // other is left to the binder.
        Enum<ParticleSystemStopBehavior>(b, "ParticleSystemStopBehavior");
        Enum<ParticleSystemSimulationSpace>(b, "ParticleSystemSimulationSpace");
        Enum<ParticleSystemShapeType>(b, "ParticleSystemShapeType");
        Enum<ParticleSystemStopAction>(b, "ParticleSystemStopAction");
        Enum<ParticleSystemCurveMode>(b, "ParticleSystemCurveMode");
        Enum<ParticleSystemGradientMode>(b, "ParticleSystemGradientMode");

        // The modules have getters only: a script changes a module through the object it gets
        // back, not by assigning a new one. Play, Stop, Pause, Clear and Simulate are registered
        // once per argument count, because a lambda does not carry over the optional arguments of
        // the method it calls. A shorter call therefore gets whatever the engine method does when
        // those arguments are left out.
        b.Class<ParticleSystem>("ParticleSystem")
            .Property("main", s => s.Main)
            .Property("emission", s => s.Emission)
            .Property("shape", s => s.Shape)
            .Property("sizeOverLifetime", s => s.SizeOverLifetime)
            .Property("colorOverLifetime", s => s.ColorOverLifetime)
            .Property("randomSeed", s => s.RandomSeed, (s, v) => s.RandomSeed = v)
            .Property("useAutoRandomSeed", s => s.UseAutoRandomSeed, (s, v) => s.UseAutoRandomSeed = v)
            .Property("isPlaying", s => s.IsPlaying)
            .Property("isPaused", s => s.IsPaused)
            .Property("isStopped", s => s.IsStopped)
            .Property("isEmitting", s => s.IsEmitting)
            .Property("particleCount", s => s.ParticleCount)
            .Property("time", s => s.Time, (s, v) => s.Time = v)
            .Property("onStopped", s => s.OnStopped, (s, v) =>
            {
                // The old listener must be released before the assignment, because afterwards the
                // property no longer leads to it and its Lua side would stay held.
                LuaDelegates.Release(s.OnStopped);
                s.OnStopped = v;
            })
            .Method("Play", s => s.Play())
            .Method("Play", (ParticleSystem s, bool withChildren) => s.Play(withChildren))
            .Method("Stop", s => s.Stop())
            .Method("Stop", (ParticleSystem s, bool withChildren) => s.Stop(withChildren))
            .Method("Stop", (ParticleSystem s, bool withChildren, ParticleSystemStopBehavior behavior) => s.Stop(withChildren, behavior))
            .Method("Pause", s => s.Pause())
            .Method("Pause", (ParticleSystem s, bool withChildren) => s.Pause(withChildren))
            .Method("Clear", s => s.Clear())
            .Method("Clear", (ParticleSystem s, bool withChildren) => s.Clear(withChildren))
            .Method("Emit", (ParticleSystem s, int count) => s.Emit(count))
            .Method("Simulate", (ParticleSystem s, float t) => s.Simulate(t))
            .Method("Simulate", (ParticleSystem s, float t, bool withChildren) => s.Simulate(t, withChildren))
            .Method("Simulate", (ParticleSystem s, float t, bool withChildren, bool restart) => s.Simulate(t, withChildren, restart));

        // The cast to object in the curve and colour getters sets the type of the whole property,
        // so the setter receives the raw script value and can accept more than one form. Without
        // it the property would be typed MinMaxCurve and a plain number would never reach Curve.
        // Reading gives back the stored type: after startSize = 2, a script reads a MinMaxCurve,
        // not the number 2.
        b.Class<MainModule>("ParticleSystem.MainModule")
            .Property("duration", m => m.Duration, (m, v) => m.Duration = v)
            .Property("loop", m => m.Loop, (m, v) => m.Loop = v)
            .Property("prewarm", m => m.Prewarm, (m, v) => m.Prewarm = v)
            .Property("startDelay", m => (object)m.StartDelay, (m, v) => m.StartDelay = Curve(v, "startDelay"))
            .Property("startLifetime", m => (object)m.StartLifetime, (m, v) => m.StartLifetime = Curve(v, "startLifetime"))
            .Property("startSpeed", m => (object)m.StartSpeed, (m, v) => m.StartSpeed = Curve(v, "startSpeed"))
            .Property("startSize", m => (object)m.StartSize, (m, v) => m.StartSize = Curve(v, "startSize"))
            .Property("startRotation", m => (object)m.StartRotation, (m, v) => m.StartRotation = Curve(v, "startRotation"))
            .Property("startColor", m => (object)m.StartColor, (m, v) => m.StartColor = ColorGradient(v, "startColor"))
            .Property("gravityModifier", m => (object)m.GravityModifier, (m, v) => m.GravityModifier = Curve(v, "gravityModifier"))
            .Property("simulationSpace", m => m.SimulationSpace, (m, v) => m.SimulationSpace = v)
            .Property("simulationSpeed", m => m.SimulationSpeed, (m, v) => m.SimulationSpeed = v)
            .Property("playOnAwake", m => m.PlayOnAwake, (m, v) => m.PlayOnAwake = v)
            .Property("maxParticles", m => m.MaxParticles, (m, v) => m.MaxParticles = v)
            .Property("stopAction", m => m.StopAction, (m, v) => m.StopAction = v);

        // BurstCount is read again on each call, so the allowed range follows the latest
        // SetBursts. With three bursts, positions 0 to 2 are valid. SetBurst can only replace an
        // existing burst; changing how many there are takes SetBursts with the full array.
        b.Class<EmissionModule>("ParticleSystem.EmissionModule")
            .Property("enabled", e => e.Enabled, (e, v) => e.Enabled = v)
            .Property("rateOverTime", e => (object)e.RateOverTime, (e, v) => e.RateOverTime = Curve(v, "rateOverTime"))
            .Property("burstCount", e => e.BurstCount)
            .Method("SetBursts", (EmissionModule e, Burst[] bursts) => e.SetBursts(bursts))
            .Method("GetBurst", (EmissionModule e, int i) => e.GetBurst(Index(i, e.BurstCount)))
            .Method("SetBurst", (EmissionModule e, int i, Burst burst) => e.SetBurst(Index(i, e.BurstCount), burst));

        // These setters hand the value on as it is, with no Curve step, so unlike the main
        // module's start values they do not take a MinMaxCurve.
        b.Class<ShapeModule>("ParticleSystem.ShapeModule")
            .Property("enabled", s => s.Enabled, (s, v) => s.Enabled = v)
            .Property("shapeType", s => s.ShapeType, (s, v) => s.ShapeType = v)
            .Property("radius", s => s.Radius, (s, v) => s.Radius = v)
            .Property("arc", s => s.Arc, (s, v) => s.Arc = v)
            .Property("angle", s => s.Angle, (s, v) => s.Angle = v)
            .Property("scale", s => s.Scale, (s, v) => s.Scale = v);

        b.Class<SizeOverLifetimeModule>("ParticleSystem.SizeOverLifetimeModule")
            .Property("enabled", s => s.Enabled, (s, v) => s.Enabled = v)
            .Property("size", s => (object)s.Size, (s, v) => s.Size = Curve(v, "size"));

        // Goes through ColorGradient, so a Color, a Gradient or a MinMaxGradient is accepted here,
        // but a number is not.
        b.Class<ColorOverLifetimeModule>("ParticleSystem.ColorOverLifetimeModule")
            .Property("enabled", c => c.Enabled, (c, v) => c.Enabled = v)
            .Property("color", c => (object)c.Color, (c, v) => c.Color = ColorGradient(v, "color"));

        // Two-argument construction depends on the second type: two numbers give a minimum and a
        // maximum, while a number and an array give a multiplier and curve keys. Evaluate without
        // a random value passes 1. With one, it is held to 0..1, so 1.5 counts as 1 and -0.2 as 0,
        // while t is passed on unchanged. No property has a setter, so a script builds a new curve
        // to change one.
        b.Class<MinMaxCurve>("ParticleSystem.MinMaxCurve")
            .Constructor((float constant) => new MinMaxCurve(constant))
            .Constructor((float min, float max) => new MinMaxCurve(min, max))
            .Constructor((float multiplier, float[] keys) => new MinMaxCurve(multiplier, new ParticleCurve(keys)))
            .Property("mode", c => c.Mode)
            .Property("constant", c => c.Constant)
            .Property("constantMin", c => c.ConstantMin)
            .Property("constantMax", c => c.ConstantMax)
            .Property("curveMultiplier", c => c.CurveMultiplier)
            .Method("Evaluate", (MinMaxCurve c, float t) => c.Evaluate(t, 1f))
            .Method("Evaluate", (MinMaxCurve c, float t, float random) => c.Evaluate(t, Math.Clamp(random, 0f, 1f)));

        // The one-argument constructors differ only by type, a Color or a Gradient. Evaluate
        // treats its random value as MinMaxCurve does: 1 when left out, otherwise held to 0..1.
        b.Class<MinMaxGradient>("ParticleSystem.MinMaxGradient")
            .Constructor((Color color) => new MinMaxGradient(color))
            .Constructor((Color min, Color max) => new MinMaxGradient(min, max))
            .Constructor((Gradient gradient) => new MinMaxGradient(gradient))
            .Property("mode", g => g.Mode)
            .Property("color", g => g.Color)
            .Property("colorMin", g => g.ColorMin)
            .Property("colorMax", g => g.ColorMax)
            .Property("gradient", g => g.Gradient)
            .Method("Evaluate", (MinMaxGradient g, float t) => g.Evaluate(t, 1f))
            .Method("Evaluate", (MinMaxGradient g, float t, float random) => g.Evaluate(t, Math.Clamp(random, 0f, 1f)));

        // Three numbers mean time, minimum and maximum, so (0, 5, 10) is a burst at time 0 whose
        // count is built from 5 and 10, not one with 10 cycles. Setting cycles takes the
        // four-argument form, whose count is declared as a MinMaxCurve. The properties are
        // read-only, so a script alters a burst by building another and passing it to SetBurst.
        b.Class<Burst>("ParticleSystem.Burst")
            .Constructor((float time, float count) => new Burst(time, count))
            .Constructor((float time, MinMaxCurve count) => new Burst(time, count))
            .Constructor((float time, float min, float max) => new Burst(time, new MinMaxCurve(min, max)))
            .Constructor((float time, MinMaxCurve count, int cycleCount, float repeatInterval) => new Burst(time, count, cycleCount, repeatInterval))
            .Property("time", x => x.Time)
            .Property("count", x => x.Count)
            .Property("cycleCount", x => x.CycleCount)
            .Property("repeatInterval", x => x.RepeatInterval);

        // A new gradient is given its keys through SetKeys, which takes colours and alphas
        // together; the two key properties can only be read.
        b.Class<Gradient>("Gradient")
            .Constructor(() => new Gradient())
            .Property("colorKeys", g => g.ColorKeys)
            .Property("alphaKeys", g => g.AlphaKeys)
            .Method("SetKeys", (Gradient g, GradientColorKey[] colors, GradientAlphaKey[] alphas) => g.SetKeys(colors, alphas))
            .Method("Evaluate", (Gradient g, float t) => g.Evaluate(t));
        // Neither key type has setters, so moving or recolouring a key means making a new one and
        // calling SetKeys again.
        b.Class<GradientColorKey>("GradientColorKey")
            .Constructor((Color color, float time) => new GradientColorKey(color, time))
            .Property("color", k => k.Color)
            .Property("time", k => k.Time);
        b.Class<GradientAlphaKey>("GradientAlphaKey")
            .Constructor((float alpha, float time) => new GradientAlphaKey(alpha, time))
            .Property("alpha", k => k.Alpha)
            .Property("time", k => k.Time);

        b.Class<ParticleSystemRenderer>("ParticleSystemRenderer")
            .Property("material", r => r.Material, (r, v) => r.Material = v)
            .Property("sprite", r => r.Sprite, (r, v) => r.Sprite = v)
            .Property("sortingOrder", r => r.SortingOrder, (r, v) => r.SortingOrder = v);
    }

    /// <summary>
    /// Inside this class the bare name Enum refers to this method, which is why the framework type
    /// is written as System.Enum here. The name passed in is the one scripts see, and it need not
    /// match the type's own name.
    /// </summary>
    private static void Enum<T>(LuaBinder b, string name) where T : struct, System.Enum
    {
        var cls = b.StaticClass(name);
        foreach (var v in System.Enum.GetValues<T>())
        {
            // A generic T cannot be cast to int directly, so Convert does it, and it throws if a
            // value lies outside the int range. Capturing the result means later reads do no enum
            // work.
            var n = Convert.ToInt32(v);
            cls.StaticProperty(v.ToString(), () => n);
        }
    }

    /// <summary>
    /// The patterns match the exact boxed type: 0.5 arriving as a double becomes a constant of 0.5,
    /// and 3 arriving as a long becomes 3. A boxed int or float would match nothing and throw, as
    /// do null, strings and other types. Narrowing to float drops precision a double may have had.
    /// </summary>
    private static MinMaxCurve Curve(object? value, string name) => value switch
    {
        MinMaxCurve c => c,
        double d => new MinMaxCurve((float)d),
        long l => new MinMaxCurve(l),
        _ => throw new ArgumentException($"{name} takes a number or a ParticleSystem.MinMaxCurve"),
    };

    /// <summary>
    /// An existing MinMaxGradient is passed through, and a Color or Gradient is wrapped in a new
    /// one. Null or a number ends in the exception, whose message carries the property name so a
    /// script writer can tell which assignment failed.
    /// </summary>
    private static MinMaxGradient ColorGradient(object? value, string name) => value switch
    {
        MinMaxGradient g => g,
        Color c => new MinMaxGradient(c),
        Gradient g => new MinMaxGradient(g),
        _ => throw new ArgumentException($"{name} takes a Color, a Gradient or a ParticleSystem.MinMaxGradient"),
    };

    /// <summary>
    /// Positions start at 0, unlike the usual Lua tables, which start at 1. With a count of 3,
    /// position 3 throws and the message says 0..2. With a count of 0 every position is refused,
    /// and the message reads 0..-1. As the check runs while the arguments are being evaluated, a
    /// bad position never reaches GetBurst or SetBurst on the module.
    /// </summary>
    private static int Index(int i, int count) =>
        i >= 0 && i < count ? i : throw new ArgumentOutOfRangeException(nameof(i), $"burst index {i} is outside 0..{count - 1}");
}

/*
 * Checks where particles go and how they look as they age: gravity, simulation space, size and
 * colour curves, random start values and simulation speed. Most tests run one frame to get the
 * system going, emit a particle by hand, and run more frames before reading either the particle or
 * its drawn quad. Systems from the rig emit nothing by themselves unless the setup asks for it, so
 * an emitted particle can be followed alone. Rig frames last 0.125 s; the gravity test steps the
 * host itself for finer steps.
 */
using System.Numerics;

namespace Tessel.Engine.Tests.Particles;

public sealed class ParticleMotionTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Gravity_pulls_by_its_modifier_times_the_physics_gravity(float modifier)
    {
        using var rig = new ParticleRig();
        var s = rig.System(s =>
        {
            s.Main.GravityModifier = modifier;
            s.Main.StartSpeed = 0f;
            // A point shape with no start speed puts the particle at rest on the emitter, so
            // gravity alone moves it.
            s.Shape.ShapeType = ParticleSystemShapeType.Point;
        });
        rig.Frames(1);
        s.Emit(1);
        for (var i = 0; i < 50; i++) rig.Host.Step(0.02f);
        var p = s.Particles[0];
        // One second of fall: v = g·t exactly, and y = g·t²/2 within what 50 steps of 20 ms give.
        Assert.Equal(-9.81f * modifier, p.Velocity.Y, 3);
        // Stepping in 20 ms pieces misses the exact fall by about 9.81 * 0.02 / 2 = 0.098, inside
        // the 0.15 allowed. Abs keeps the range the right way round for a negative modifier; at 0
        // the range closes to exactly 0.
        Assert.InRange(p.Position.Y, -4.905f * modifier - MathF.Abs(modifier) * 0.15f, -4.905f * modifier + MathF.Abs(modifier) * 0.15f);
        Assert.Equal(0f, p.Position.X);
    }

    [Theory]
    [InlineData(ParticleSystemSimulationSpace.Local, 5f)]
    [InlineData(ParticleSystemSimulationSpace.World, 0f)]
    public void Local_particles_follow_a_moving_emitter_and_world_ones_stay_where_they_were_born(ParticleSystemSimulationSpace space, float drawnX)
    {
        using var rig = new ParticleRig();
        var s = rig.System(s =>
        {
            s.Main.SimulationSpace = space;
            s.Main.StartSpeed = 0f;
            s.Shape.ShapeType = ParticleSystemShapeType.Point;
        });
        rig.Frames(1);
        s.Emit(1);
        rig.Frames(1);
        Assert.Equal(Vector2.Zero, rig.Quads()[0].Center);
        // The emitter moves after the particle is born, which is what separates the two spaces:
        // local gives 0 + 5, world stays at 0.
        s.Transform.LocalPosition = new Vector3(5, 0, 0);
        rig.Frames(1);
        Assert.Equal(new Vector2(drawnX, 0), rig.Quads()[0].Center);
        // New particles start at the emitter either way.
        s.Emit(1);
        rig.Frames(1);
        // In world space the old particle is still at 0, so the quad found at 5 is the new one.
        Assert.Contains(rig.Quads(), q => q.Center == new Vector2(5, 0));
    }

    // A particle of 1 s life and start size 2, start colour white: its size falls along a line to
    // 0, its colour goes from white to red and its alpha from 1 to 0.
    [Theory]
    [InlineData(1, 0.125f)]
    [InlineData(4, 0.5f)]
    [InlineData(6, 0.75f)]
    public void Size_and_colour_over_lifetime_are_read_at_the_particles_age(int frames, float age)
    {
        using var rig = new ParticleRig();
        var s = rig.System(s =>
        {
            s.Main.StartLifetime = 1f;
            s.Main.StartSize = 2f;
            s.Main.StartSpeed = 0f;
            s.SizeOverLifetime.Enabled = true;
            // The curve multiplies the start size and does not replace it: at age 0.75 the size is
            // 2 * 0.25 = 0.5.
            s.SizeOverLifetime.Size = new MinMaxCurve(1f, ParticleCurve.Linear(1, 0));
            s.ColorOverLifetime.Enabled = true;
            s.ColorOverLifetime.Color = new MinMaxGradient(Gradient.Between(new Color(1, 1, 1, 1), new Color(1, 0, 0, 0)));
        });
        rig.Frames(1);
        s.Emit(1);
        // With a life of 1 s the age is frames * 0.125, so 6 frames give 0.75.
        rig.Frames(frames);
        var q = Assert.Single(rig.Quads());
        Assert.Equal(2 * (1 - age), q.Size.X, 4);
        Assert.Equal(q.Size.X, q.Size.Y);
        // Red is 1 at both ends of the gradient, so it must not change while the other channels
        // fall.
        Assert.Equal(1f, q.Color.R, 4);
        Assert.Equal(1 - age, q.Color.G, 4);
        Assert.Equal(1 - age, q.Color.B, 4);
        Assert.Equal(1 - age, q.Color.A, 4);
    }

    [Fact]
    public void Start_values_between_two_constants_vary_within_them_and_one_seed_replays_them_exactly()
    {
        using var rig = new ParticleRig();
        void Setup(ParticleSystem s)
        {
            s.Main.StartSize = new MinMaxCurve(1, 3);
            s.Main.StartSpeed = new MinMaxCurve(2, 4);
            s.Main.StartRotation = new MinMaxCurve(0, 1);
            s.Main.StartColor = new MinMaxGradient(new Color(1, 0, 0), new Color(0, 0, 1));
            s.Emission.SetBursts([new Burst(0, 100)]);
        }
        // Neither a nor b sets a seed, so both use the same fixed one and must match particle for
        // particle.
        var a = rig.System(Setup);
        var b = rig.System(Setup);
        var other = rig.System(s => { Setup(s); s.RandomSeed = 8; });
        var auto1 = rig.System(s => { Setup(s); s.UseAutoRandomSeed = true; });
        var auto2 = rig.System(s => { Setup(s); s.UseAutoRandomSeed = true; });
        rig.Frames(3);
        Assert.Equal(a.Particles.ToArray(), b.Particles.ToArray());
        Assert.NotEqual(a.Particles.ToArray(), other.Particles.ToArray());
        Assert.NotEqual(auto1.Particles.ToArray(), auto2.Particles.ToArray());
        foreach (var p in a.Particles)
        {
            Assert.InRange(p.StartSize, 1, 3);
            // The slack allows for rounding when the length is taken back from the velocity's
            // components.
            Assert.InRange(p.Velocity.Length(), 2 - 1e-4f, 4 + 1e-4f);
            Assert.InRange(p.Rotation, 0, 1);
            // One random amount mixes the two colours: red is 1 - t and blue is t, so they add up
            // to 1. Drawing each channel separately would break this.
            Assert.Equal(1, p.StartColor.R + p.StartColor.B, 4);
        }
        Assert.True(a.Particles.ToArray().Select(p => p.StartSize).Distinct().Count() > 50);
    }

    [Fact]
    public void Simulation_speed_scales_the_time_a_system_sees()
    {
        using var rig = new ParticleRig();
        var half = rig.System(s => { s.Emission.RateOverTime = 8f; s.Main.SimulationSpeed = 0.5f; });
        var frozen = rig.System(s => { s.Emission.RateOverTime = 8f; s.Main.SimulationSpeed = 0f; });
        // One second of frames is 0.5 s for the half-speed system: 0.5 * 8 = 4 particles. At speed
        // 0 its clock stands still and nothing is emitted.
        rig.Frames(8);
        Assert.Equal(4, half.ParticleCount);
        Assert.Equal(0.5f, half.Time, 4);
        Assert.Equal(0, frozen.ParticleCount);
    }
}

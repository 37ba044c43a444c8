/*
 * Checks how many particles a system holds under emission rates, bursts, caps, lifetimes and
 * prewarming. Each test gets systems from a ParticleRig, whose setup callback configures them
 * before the first frame, and then runs whole frames. A rig frame lasts 0.125 s, so a rate of 8
 * gives one particle a frame and expected counts can be worked out by hand. The counts are of
 * living particles, so lifetimes matter as well as emission.
 */
namespace Tessel.Engine.Tests.Particles;

public sealed class ParticleEmissionTests
{
    /// <summary>
    /// Each row holds a name, a setup, the frames to run, and the lowest and highest count allowed.
    /// Bursts take a time, a count, a number of cycles (0 for endless) and an interval. A burst at
    /// 0.5 fires in frame 4, which ends at 0.5 s, but the burst that opens a new cycle waits for
    /// the frame after the wrap: 16 frames reach 2 s with two bursts, and frame 17 brings the
    /// third. The endless row fires at 0, 0.5, 1 and 1.5, not at the cycle's end.
    /// </summary>
    public static TheoryData<string, Action<ParticleSystem>, int, int, int> Counts => new()
    {
        { "rate 8 over one second", s => s.Emission.RateOverTime = 8f, 8, 8, 8 },
        { "rate 8 after half a second of delay", s => { s.Emission.RateOverTime = 8f; s.Main.StartDelay = 0.5f; }, 8, 4, 4 },
        { "rate 8 stops at the end of a one-shot cycle", s => { s.Emission.RateOverTime = 8f; s.Main.Duration = 1; s.Main.Loop = false; }, 16, 8, 8 },
        // 16·t over a one-second cycle is 8 particles, give or take the one the carry holds back.
        { "a rate curve from 0 to 16 emits its mean", s => { s.Main.Duration = 1; s.Emission.RateOverTime = new MinMaxCurve(16f, ParticleCurve.Linear(0, 1)); }, 8, 7, 8 },
        { "a burst at 0 fires once", s => s.Emission.SetBursts([new Burst(0, 5)]), 8, 5, 5 },
        { "three cycles a quarter apart from 0.5, before 0.5", s => s.Emission.SetBursts([new Burst(0.5f, 3f, 3, 0.25f)]), 3, 0, 0 },
        { "three cycles a quarter apart from 0.5, at 0.5", s => s.Emission.SetBursts([new Burst(0.5f, 3f, 3, 0.25f)]), 4, 3, 3 },
        { "three cycles a quarter apart from 0.5, all", s => s.Emission.SetBursts([new Burst(0.5f, 3f, 3, 0.25f)]), 24, 9, 9 },
        { "endless cycles every 0.5 in a 2 s one-shot cycle", s => { s.Main.Duration = 2; s.Main.Loop = false; s.Emission.SetBursts([new Burst(0, new MinMaxCurve(1), 0, 0.5f)]); }, 40, 4, 4 },
        { "a looping 1 s cycle bursts again each cycle, two so far", s => { s.Main.Duration = 1; s.Emission.SetBursts([new Burst(0, 4)]); }, 16, 8, 8 },
        { "a looping 1 s cycle bursts again each cycle, the third", s => { s.Main.Duration = 1; s.Emission.SetBursts([new Burst(0, 4)]); }, 17, 12, 12 },
        { "rate and burst add up", s => { s.Emission.RateOverTime = 8f; s.Emission.SetBursts([new Burst(0, 10)]); }, 8, 18, 18 },
        { "a disabled emission emits nothing", s => { s.Emission.RateOverTime = 8f; s.Emission.SetBursts([new Burst(0, 10)]); s.Emission.Enabled = false; }, 8, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Particle_counts_follow_the_rate_and_the_bursts(string name, Action<ParticleSystem> setup, int frames, int min, int max)
    {
        using var rig = new ParticleRig();
        var s = rig.System(setup);
        rig.Frames(frames);
        // The name goes into the message because a failing row is hard to tell apart by its setup
        // delegate.
        Assert.True(s.ParticleCount >= min && s.ParticleCount <= max, $"{name}: {s.ParticleCount} particles, expected {min}..{max}");
    }

    [Fact]
    public void Max_particles_caps_rate_bursts_and_emit_and_lowering_it_drops_the_excess()
    {
        using var rig = new ParticleRig();
        var s = rig.System(s =>
        {
            s.Main.MaxParticles = 50;
            s.Emission.RateOverTime = 1000f;
            s.Emission.SetBursts([new Burst(0, 500)]);
        });
        // Half a second asks for about 500 particles by rate and 500 by burst, far above the cap
        // of 50.
        rig.Frames(4);
        Assert.Equal(50, s.ParticleCount);
        s.Emit(100);
        Assert.Equal(50, s.ParticleCount);
        s.Main.MaxParticles = 10;
        // The excess goes as soon as the cap is set, with no frame in between.
        Assert.Equal(10, s.ParticleCount);
        rig.Frames(2);
        Assert.Equal(10, s.ParticleCount);
        Assert.Equal(10, rig.Quads().Length);
    }

    [Fact]
    public void Particles_end_at_their_lifetime_and_a_one_shot_system_then_stops_once()
    {
        using var rig = new ParticleRig();
        var stops = 0;
        var s = rig.System(s =>
        {
            // The cycle ends before the shortest life of 0.3 s, so the system has to wait for its
            // particles, not just its duration.
            s.Main.Duration = 0.25f;
            s.Main.Loop = false;
            s.Main.StartLifetime = new MinMaxCurve(0.3f, 0.6f);
            s.Emission.SetBursts([new Burst(0, 20)]);
            s.OnStopped = () => stops++;
        });
        // Particles are born at age 0 in this frame and start ageing in the next one.
        rig.Frames(1);
        Assert.Equal(20, s.ParticleCount);
        foreach (var p in s.Particles) Assert.InRange(p.Lifetime, 0.3f, 0.6f);
        // Lifetimes are drawn between the two constants, not all the same.
        Assert.True(s.Particles.ToArray().Select(p => p.Lifetime).Distinct().Count() > 10);
        rig.Frames(3);
        // Aged 0.375 s: some of the lives between 0.3 and 0.6 are over.
        Assert.InRange(s.ParticleCount, 1, 19);
        Assert.True(s.IsPlaying);
        Assert.Equal(0, stops);
        // Now aged 0.625 s, past the longest life of 0.6, so the last particle is gone and the
        // system stops.
        rig.Frames(2);
        Assert.Equal(0, s.ParticleCount);
        Assert.True(s.IsStopped);
        Assert.Equal(1, stops);
        // Further frames on a stopped system must not call OnStopped again.
        rig.Frames(4);
        Assert.Equal(1, stops);
    }

    [Fact]
    public void A_prewarmed_loop_starts_full_and_a_cold_one_fills_up()
    {
        using var rig = new ParticleRig();
        void Setup(ParticleSystem s)
        {
            s.Main.Duration = 1;
            s.Main.StartLifetime = 1f;
            s.Emission.RateOverTime = 8f;
        }
        var warm = rig.System(s => { Setup(s); s.Main.Prewarm = true; });
        var cold = rig.System(Setup);
        rig.Frames(1);
        // A cycle's worth of one-second lives at 8 a second is out already.
        Assert.InRange(warm.ParticleCount, 7, 9);
        // One frame at 8 a second gives 0.125 * 8 = 1.
        Assert.Equal(1, cold.ParticleCount);
    }
}

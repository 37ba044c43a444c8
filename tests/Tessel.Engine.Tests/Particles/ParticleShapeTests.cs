using System.Numerics;

namespace Tessel.Engine.Tests.Particles;

public sealed class ParticleShapeTests
{
    private const float Eps = 1e-4f;
    private static readonly float Cos30 = MathF.Cos(MathF.PI / 6);

    // Each shape: where a particle may start, and which way it may head (a unit vector at speed 1).
    public static TheoryData<string, Action<ShapeModule>, Func<Vector2, bool>, Func<Vector2, Vector2, bool>> Shapes => new()
    {
        {
            "point", s => s.ShapeType = ParticleSystemShapeType.Point,
            p => p.Length() < Eps,
            (p, v) => MathF.Abs(v.Length() - 1) < Eps
        },
        {
            "circle of radius 2 over a quarter arc", s => { s.ShapeType = ParticleSystemShapeType.Circle; s.Radius = 2; s.Arc = 90; },
            p => p.Length() <= 2 + Eps && p.X >= -Eps && p.Y >= -Eps,
            // Outwards from the centre, along the radius it starts on.
            (p, v) => MathF.Abs(v.Length() - 1) < Eps && MathF.Abs(p.X * v.Y - p.Y * v.X) < 1e-3f && Vector2.Dot(p, v) >= -Eps
        },
        {
            "cone of radius 1 opening 30 degrees", s => { s.ShapeType = ParticleSystemShapeType.Cone; s.Radius = 1; s.Angle = 30; },
            p => MathF.Abs(p.Y) < Eps && MathF.Abs(p.X) <= 1 + Eps,
            // Up, leaning outwards on the side it starts on.
            (p, v) => MathF.Abs(v.Length() - 1) < Eps && v.Y >= Cos30 - Eps && v.X * p.X >= -Eps
        },
        {
            "box of 2 by 4", s => { s.ShapeType = ParticleSystemShapeType.Box; s.Scale = new Vector3(2, 4, 0); },
            p => MathF.Abs(p.X) <= 1 + Eps && MathF.Abs(p.Y) <= 2 + Eps,
            (p, v) => Vector2.Distance(v, Vector2.UnitY) < Eps
        },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_starts_particles_inside_it_and_sends_them_its_way(string name, Action<ShapeModule> shape, Func<Vector2, bool> inside, Func<Vector2, Vector2, bool> heading)
    {
        using var rig = new ParticleRig();
        var s = rig.System(s =>
        {
            shape(s.Shape);
            s.Main.StartSpeed = 1f;
            s.Emission.SetBursts([new Burst(0, 300)]);
            s.Main.MaxParticles = 300;
        });
        rig.Frames(1);
        // Stepped N more frames at speed 1: each is where it started plus N frames along its heading.
        const int steps = 4;
        rig.Frames(steps);
        var points = new HashSet<Vector2>();
        foreach (var p in s.Particles)
        {
            var v = ParticleRig.Xy(p.Velocity);
            var start = ParticleRig.Xy(p.Position) - v * (steps * ParticleRig.Frame);
            Assert.True(inside(start), $"{name}: started at {start}");
            Assert.True(heading(start, v), $"{name}: from {start} heading {v}");
            points.Add(new Vector2(MathF.Round(start.X, 3), MathF.Round(start.Y, 3)));
        }
        Assert.Equal(300, s.ParticleCount);
        // Spread over the shape, not piled in one spot (a point is one spot).
        Assert.True(name == "point" ? points.Count == 1 : points.Count > 200, $"{name}: {points.Count} distinct starts");
    }

    [Fact]
    public void A_turned_emitter_turns_its_shape_and_a_scaled_one_in_world_space_scales_it()
    {
        using var rig = new ParticleRig();
        var s = rig.System(s =>
        {
            s.Shape.ShapeType = ParticleSystemShapeType.Box;
            s.Shape.Scale = new Vector3(0, 0, 0);
            s.Main.StartSpeed = 1f;
            s.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        });
        s.Transform.LocalRotation = 90;
        s.Transform.LocalScale = new Vector3(3, 3, 1);
        s.Transform.LocalPosition = new Vector3(10, 0, 0);
        rig.Frames(1);
        s.Emit(1);
        // A box emits up; turned a quarter counter-clockwise, up is -x, and three times as fast.
        var p = s.Particles[0];
        Assert.Equal(new Vector3(10, 0, 0), p.Position);
        Assert.True(Vector3.Distance(p.Velocity, new Vector3(-3, 0, 0)) < Eps, p.Velocity.ToString());
    }
}

using System.Numerics;

namespace Tessel.Engine.Tests;

/// <summary>A controller (radius 0.5, height 2, step offset 0.4) on a floor whose top is y = 0, moved by hand each fixed step.</summary>
public class CharacterControllerTests
{
    private const float Dt = 0.02f;

    private static (EngineHost, CharacterController) Stage()
    {
        var host = new EngineHost(new EngineOptions { Log = Log.Quiet() });
        var floor = host.CreateObject("floor");
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        var player = host.CreateObject("player");
        player.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
        var cc = player.AddComponent<CharacterController>();
        cc.StepOffset = 0.4f;
        return (host, cc);
    }

    private static void Block(EngineHost host, string name, Vector3 center, Vector3 size)
    {
        var o = host.CreateObject(name);
        o.Transform.LocalPosition = center;
        o.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>Walks +x at 2 units/s for <paramref name="steps"/> steps with gravity (SimpleMove).</summary>
    private static void Walk(EngineHost host, CharacterController cc, Vector3 speed, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            host.Step(Dt);
            cc.SimpleMove(speed);
        }
    }

    [Theory]
    // step height, whether it gets on top
    [InlineData(0.2f, true)]
    [InlineData(0.35f, true)]
    [InlineData(0.8f, false)]
    [InlineData(1.5f, false)]
    public void A_ledge_within_the_step_offset_is_climbed_and_a_taller_one_stops_it(float height, bool climbs)
    {
        var (host, cc) = Stage();
        using var _ = host;
        // The ledge's face at x = 2, reaching to x = 12.
        Block(host, "ledge", new Vector3(7, height / 2, 0), new Vector3(10, height, 4));

        Walk(host, cc, new Vector3(2, 0, 0), 150);

        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(p.X > 4, $"stuck at {p}");
            // Standing on the ledge: its feet (1 below the centre) within the skin of its top.
            Assert.InRange(p.Y - 1 - height, -0.01f, cc.SkinWidth + 0.01f);
        }
        else
        {
            Assert.InRange(p.X, 2 - 0.5f - cc.SkinWidth - 0.02f, 2 - 0.5f + 0.01f);
            Assert.InRange(p.Y - 1, -0.01f, cc.SkinWidth + 0.01f);
            Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
        }
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void Moving_into_a_wall_at_an_angle_slides_along_it()
    {
        var (host, cc) = Stage();
        using var _ = host;
        Block(host, "wall", new Vector3(2.5f, 2, 0), new Vector3(1, 4, 40)); // face at x = 2

        Walk(host, cc, new Vector3(2, 0, 2), 100);

        var p = cc.Transform.Position;
        Assert.InRange(p.X, 2 - 0.5f - cc.SkinWidth - 0.02f, 2 - 0.5f + 0.01f);
        // Along the wall it kept its whole z speed: 2 units/s for 2 s.
        Assert.Equal(4, p.Z, 1);
    }

    [Fact]
    public void It_is_grounded_on_the_floor_not_in_the_air_and_feels_a_ceiling_above()
    {
        var (host, cc) = Stage();
        using var _ = host;
        Walk(host, cc, Vector3.Zero, 5);
        Assert.True(cc.IsGrounded);
        Assert.Equal(CollisionFlags.Below, cc.CollisionFlags);

        var flags = cc.Move(new Vector3(0, 3, 0));
        Assert.False(cc.IsGrounded);
        Assert.Equal(CollisionFlags.None, flags);
        Walk(host, cc, Vector3.Zero, 100);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y - 1, -0.01f, cc.SkinWidth + 0.01f);

        // A ceiling just above its head.
        Block(host, "ceiling", new Vector3(0, 3, 0), new Vector3(4, 1, 4));
        Assert.Equal(CollisionFlags.Above, cc.Move(new Vector3(0, 1, 0)) & CollisionFlags.Above);
    }

    [Fact]
    public void A_slope_steeper_than_the_limit_stops_it_and_a_gentle_one_is_walked_up()
    {
        foreach (var (degrees, climbs) in new[] { (20f, true), (60f, false) })
        {
            var (host, cc) = Stage();
            using var _ = host;
            // A ramp rising +x from x = 1, as a mesh.
            var ramp = host.CreateObject("ramp");
            var rise = MathF.Tan(degrees * MathF.PI / 180) * 6;
            var m = new Mesh { Vertices = [new(1, 0, -3), new(7, rise, -3), new(7, rise, 3), new(1, 0, 3)] };
            m.Triangles = [0, 2, 1, 0, 3, 2];
            ramp.AddComponent<MeshCollider>().SharedMesh = m;

            Walk(host, cc, new Vector3(2, 0, 0), 100);

            var p = cc.Transform.Position;
            if (climbs) Assert.True(p.X > 3 && p.Y > 1.5f, $"{degrees} degrees: at {p}");
            else Assert.True(p.X < 2 && p.Y < 1.4f, $"{degrees} degrees: at {p}");
        }
    }
}

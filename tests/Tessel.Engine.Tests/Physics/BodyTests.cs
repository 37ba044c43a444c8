/*
 * Runs rigid bodies in a live engine host and checks where they end up, which contact callbacks
 * they raise and, once settled, that stepping allocates nothing. Tests that need ground build it
 * with Floor, place a shape with Drop, step the host in a loop and then read transforms,
 * velocities or a ContactLog. A shape name ending in 2D selects the 2D collider and body, and
 * callers use the same suffix to pick the matching floor, so one test method can cover both
 * worlds. Each test owns and disposes its host, so no bodies carry over from one test to the next.
 */
using System.Numerics;

namespace Tessel.Engine.Tests;

/// <summary>Bodies under gravity and contacts, 3D and 2D, stepped by hand at 50 fixed steps a second.</summary>
public class BodyTests
{
    /// <summary>
    /// Loop counts in the tests are times in units of this step: 50 steps make one second, so
    /// changing it shifts each expected position and each settling time below.
    /// </summary>
    private const float Dt = 0.02f;

    private static EngineHost NewHost() => new(new EngineOptions { Log = Log.Quiet() });

    /// <summary>A static floor whose top is at y = 0.</summary>
    private static GameObject Floor(EngineHost host, bool flat)
    {
        var floor = host.CreateObject("floor");
        // The box is 1 thick, so a centre at -0.5 puts its top at -0.5 + 0.5 = 0, the height that
        // the resting checks count from.
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        if (flat) floor.AddComponent<BoxCollider2D>().Size = new Vector2(20, 1);
        else floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        return floor;
    }

    /// <summary>A body of unit height (half-height 0.5) of the given shape, its centre at <paramref name="y"/>.</summary>
    private static (GameObject, PhysicsBody) Drop(EngineHost host, string shape, float y, PhysicsMaterial? material = null)
    {
        var o = host.CreateObject(shape);
        // The x offset of 0.3 is a marker: a body that lands and rests without sideways drift
        // still has it, and tests compare against it.
        o.Transform.LocalPosition = new Vector3(0.3f, y, 0);
        // Only the capsules get explicit sizes. The other shapes rely on their default size being
        // one unit high, so a changed default would move the resting height of 0.5 that the tests
        // expect.
        Collider c = shape switch
        {
            "box" => o.AddComponent<BoxCollider>(),
            "sphere" => o.AddComponent<SphereCollider>(),
            "capsule" => Capsule(o),
            "box2D" => o.AddComponent<BoxCollider2D>(),
            "circle2D" => o.AddComponent<CircleCollider2D>(),
            "capsule2D" => Capsule2D(o),
            "polygon2D" => o.AddComponent<PolygonCollider2D>(),
            _ => throw new ArgumentException(shape),
        };
        c.Material = material;
        // The collider is already attached when the body is added. The suffix test has to agree
        // with the switch above, since a 2D collider goes with a Rigidbody2D and a 3D one with a
        // Rigidbody.
        PhysicsBody body = shape.EndsWith("2D") ? o.AddComponent<Rigidbody2D>() : o.AddComponent<Rigidbody>();
        return (o, body);
    }

    private static CapsuleCollider Capsule(GameObject o)
    {
        var c = o.AddComponent<CapsuleCollider>();
        // A height of 1 gives the half-height of 0.5 that Drop promises, and a radius of 0.25
        // leaves a straight section of 0.5 between the caps.
        c.Height = 1;
        c.Radius = 0.25f;
        return c;
    }

    private static CapsuleCollider2D Capsule2D(GameObject o)
    {
        var c = o.AddComponent<CapsuleCollider2D>();
        c.Size = new Vector2(0.5f, 1);
        return c;
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("box2D")]
    [InlineData("circle2D")]
    [InlineData("capsule2D")]
    [InlineData("polygon2D")]
    public void A_body_falls_onto_a_box_and_rests_on_it_without_sinking(string shape)
    {
        using var host = NewHost();
        Floor(host, shape.EndsWith("2D"));
        // From a centre at 3 the body falls 2.5 before its bottom meets the floor, which takes
        // sqrt(2 * 2.5 / 9.81), about 0.71 s or 36 steps. The 100 samples skipped further down
        // therefore cover the fall and over a second of settling.
        var (o, body) = Drop(host, shape, 3);

        var heights = new List<float>();
        for (var i = 0; i < 600; i++)
        {
            host.Step(Dt);
            heights.Add(o.Transform.Position.Y);
        }

        // Resting on the floor's top: its bottom within a centimetre of y = 0, and still.
        Assert.InRange(heights[^1], 0.49f, 0.505f);
        Assert.True(body.LinearVelocity.Length() < 0.05f, $"still moving at {body.LinearVelocity}");
        // Settled within two seconds, then no creeping down (sinking) nor up (jitter) for the other ten.
        var settled = heights.Skip(100).ToList();
        Assert.True(settled.Max() - settled.Min() < 0.002f, $"moved between {settled.Min()} and {settled.Max()}");
        // The body was dropped at x = 0.3 and nothing pushes it sideways, so a change here means
        // that the contact itself makes it slide or roll.
        Assert.Equal(0.3f, o.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("circle2D")]
    public void A_bouncy_ball_bounces_lower_each_time_and_comes_to_rest(string shape)
    {
        using var host = NewHost();
        Floor(host, shape.EndsWith("2D"));
        // Starting at 4.5 with a resting centre of 0.5 gives a drop of 4, so the ideal first
        // bounce reaches 4 * 0.7 * 0.7 = 1.96 above rest. The accepted band, 1.57 to 2.16, leaves
        // room for stepping error.
        var (o, body) = Drop(host, shape, 4.5f, new PhysicsMaterial { Bounciness = 0.7f });

        var peaks = new List<float>();
        var rising = false;
        var last = o.Transform.Position.Y;
        for (var i = 0; i < 1000; i++)
        {
            host.Step(Dt);
            var y = o.Transform.Position.Y;
            // A peak is the last height before the first drop after a rise. Because rising starts
            // out false, the initial fall from the drop height isn't counted as a peak.
            if (rising && y < last) peaks.Add(last);
            rising = y > last;
            last = y;
        }

        Assert.True(peaks.Count >= 3, $"peaks: {string.Join(", ", peaks)}");
        // Each bounce keeps about e^2 of the height above the resting point: lower every time, never higher.
        Assert.InRange(peaks[0] - 0.5f, 4 * 0.7f * 0.7f * 0.8f, 4 * 0.7f * 0.7f * 1.1f);
        for (var i = 1; i < peaks.Count; i++) Assert.True(peaks[i] < peaks[i - 1], $"peaks: {string.Join(", ", peaks)}");
        Assert.InRange(o.Transform.Position.Y, 0.49f, 0.505f);
        Assert.True(body.LinearVelocity.Length() < 0.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_passing_through_a_trigger_hears_enter_stays_and_exit_once_each_and_is_not_stopped(bool flat)
    {
        using var host = NewHost();
        var zone = host.CreateObject("zone");
        Collider trigger = flat ? zone.AddComponent<BoxCollider2D>() : zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        var (ball, body) = Drop(host, flat ? "circle2D" : "sphere", 0);
        // This replaces the position Drop gave. At 5 units/s the ball moves 0.1 a step and
        // overlaps the unit zone while its centre is within 1 of the origin, roughly steps 20 to
        // 40, so 100 steps cover entry, stays and exit.
        ball.Transform.LocalPosition = new Vector3(-3, 0, 0);
        // Drop names the object after its shape. A common name lets the 2D and 3D cases share the
        // same expected log.
        ball.Name = "ball";
        var ballLog = ball.AddComponent<ContactLog>();
        // Without gravity the path is a straight line, so the final x depends on speed and time
        // alone and shows any braking by the trigger.
        if (body is Rigidbody r) { r.UseGravity = false; r.Velocity = new Vector3(5, 0, 0); }
        else if (body is Rigidbody2D r2) { r2.GravityScale = 0; r2.Velocity = new Vector2(5, 0); }

        for (var i = 0; i < 100; i++) host.Step(Dt);

        Assert.Equal(["TriggerEnter ball", "TriggerStay*", "TriggerExit ball"], zoneLog.Folded());
        Assert.Equal(["TriggerEnter zone", "TriggerStay*", "TriggerExit zone"], ballLog.Folded());
        Assert.Equal(-3 + 5 * 100 * Dt, ball.Transform.Position.X, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_landing_body_enters_a_collision_with_its_contact_and_exits_when_it_leaves(bool flat)
    {
        using var host = NewHost();
        var floor = Floor(host, flat);
        var floorLog = floor.AddComponent<ContactLog>();
        var (ball, body) = Drop(host, flat ? "circle2D" : "sphere", 2);
        ball.Name = "ball";
        var ballLog = ball.AddComponent<ContactLog>();

        for (var i = 0; i < 100; i++) host.Step(Dt);
        // VelocityChange ignores mass, while the 2D impulse is divided by it. Either way the ball
        // has to leave the floor fast enough to end the contact.
        if (body is Rigidbody r) r.AddForce(new Vector3(0, 8, 0), ForceMode.VelocityChange);
        else ((Rigidbody2D)body).AddForce(new Vector2(0, 8), ForceMode2D.Impulse);
        // Launched at about 8 units/s, the ball is still in the air after these 0.4 s. A much
        // longer loop would let it land again and add a second Enter to both logs.
        for (var i = 0; i < 20; i++) host.Step(Dt);

        Assert.Equal(["Enter floor", "Stay*", "Exit floor"], ballLog.Folded());
        Assert.Equal(["Enter ball", "Stay*", "Exit ball"], floorLog.Folded());
        // Single also fails on a second entry, so a bounce on landing would be caught here. The
        // collision is read long after it was logged and must still describe the landing.
        var landing = ballLog.Collisions.Single();
        var contact = Assert.Single(landing.Contacts);
        // Seen from the ball: the floor pushes up, the contact lies on the floor's top under the ball.
        Assert.True(Vector3.Distance(Vector3.UnitY, contact.Normal) < 1e-4f, $"normal {contact.Normal}");
        Assert.Equal(0.3f, contact.Point.X, 2);
        Assert.InRange(contact.Point.Y, -0.1f, 0.01f);
        Assert.True(contact.Separation <= 0);
        Assert.Same(floor.GetComponent<Collider>(), landing.Collider);
        // The floor's view of the relative velocity: the ball coming down on it at about sqrt(2 g h).
        var fromFloor = floorLog.Collisions.Single().RelativeVelocity;
        // The fall from 2 to 0.5 is 1.5 high, which gives sqrt(2 * 9.81 * 1.5), about 5.4
        // downwards. Using 1.6 in the bound allows up to 5.6.
        Assert.InRange(fromFloor.Y, -MathF.Sqrt(2 * 9.81f * 1.6f), -4f);
        Assert.Equal(-fromFloor, landing.RelativeVelocity);
    }

    /// <summary>
    /// With mass 2 and a step of 0.02, an amount of 10 gives 0.1 for Force, 0.2 for Acceleration, 5
    /// for Impulse and 10 for VelocityChange, so mixing up any two modes changes the result.
    /// </summary>
    [Theory]
    // mode, amount, velocity after one step (mass 2, no gravity)
    [InlineData(ForceMode.Force, 10f, 10f / 2 * Dt)]
    [InlineData(ForceMode.Acceleration, 10f, 10f * Dt)]
    [InlineData(ForceMode.Impulse, 10f, 10f / 2)]
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]
    public void Force_modes_change_velocity_by_mass_and_step_as_named(ForceMode mode, float amount, float expected)
    {
        using var host = NewHost();
        var o = host.CreateObject("o");
        o.AddComponent<SphereCollider>();
        var body = o.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 2;
        body.AddForce(new Vector3(amount, 0, 0), mode);
        host.Step(Dt);
        Assert.Equal(expected, body.Velocity.X, 4);
    }

    [Fact]
    public void Frozen_axes_stay_put_and_a_kinematic_body_pushes_a_dynamic_one_without_being_pushed()
    {
        using var host = NewHost();
        var frozen = host.CreateObject("frozen");
        frozen.AddComponent<SphereCollider>();
        var f = frozen.AddComponent<Rigidbody>();
        f.Constraints = RigidbodyConstraints.FreezePositionY;
        // The upward 5 and the gravity left switched on both act on the frozen axis, and neither
        // may move it. The x speed of 1 shows that the other axes stay free.
        f.Velocity = new Vector3(1, 5, 0);

        var pusher = host.CreateObject("pusher");
        // A height of 10 keeps this pair clear of the frozen sphere. Between the facing sides
        // there is a gap of 1, which the pusher closes in 0.5 s, leaving another 0.5 s of pushing.
        pusher.Transform.LocalPosition = new Vector3(-2, 10, 0);
        pusher.AddComponent<BoxCollider>();
        var k = pusher.AddComponent<Rigidbody>();
        k.IsKinematic = true;
        k.Velocity = new Vector3(2, 0, 0);
        var crate = host.CreateObject("crate");
        crate.Transform.LocalPosition = new Vector3(0, 10, 0);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>().UseGravity = false;

        for (var i = 0; i < 50; i++) host.Step(Dt);

        Assert.Equal(0, frozen.Transform.Position.Y);
        Assert.Equal(1, frozen.Transform.Position.X, 3);
        Assert.Equal(0, pusher.Transform.Position.X, 3); // -2 + 2 * 1 s: its own way, unhindered
        // The crate went ahead of the pusher, never inside it by more than a contact's depth.
        Assert.True(crate.Transform.Position.X >= 0.98f, $"crate at {crate.Transform.Position.X}");
    }

    [Fact]
    public void A_resting_body_sleeps_and_wakes_when_its_floor_goes()
    {
        using var host = NewHost();
        var floor = Floor(host, false);
        var (o, body) = Drop(host, "box", 0.6f);
        // The box starts only 0.1 above its resting height, so nearly all of these 2 s are left
        // for it to come to rest and fall asleep.
        for (var i = 0; i < 100; i++) host.Step(Dt);
        Assert.True(body.IsSleeping);
        var rested = o.Transform.Position.Y;

        GameObject.Destroy(floor);
        // Free fall over 0.2 s is about 0.2, four times the drop required below, so the body may
        // take a few steps to notice that the floor is gone.
        for (var i = 0; i < 10; i++) host.Step(Dt);

        Assert.False(body.IsSleeping);
        Assert.True(o.Transform.Position.Y < rested - 0.05f);
    }

    [Fact]
    public void A_settled_world_of_2D_and_3D_bodies_steps_without_garbage()
    {
        using var host = NewHost();
        Floor(host, false);
        // Moving the 2D set to z = 5 keeps it apart from the 3D bodies, though the 3D floor spans
        // z from -10 to 10 and passes under it too.
        Floor(host, true).Transform.LocalPosition = new Vector3(0, -0.5f, 5);
        Drop(host, "box", 0.6f);
        var (awake, body) = Drop(host, "sphere", 0.6f);
        awake.Transform.LocalPosition = new Vector3(3, 0.6f, 0);
        var (flat, _) = Drop(host, "polygon2D", 0.6f);
        flat.Transform.LocalPosition = new Vector3(0, 0.6f, 5);
        // These steps let the bodies settle first, so that whatever the world allocates while
        // contacts form falls outside the measured stretch.
        for (var i = 0; i < 100; i++) host.Step(Dt);
        // Waking one body makes the measured steps include an active one, not just a world asleep.
        body.WakeUp();

        // The counter covers the current thread only, and the asserts stay outside the measured
        // loop because they may allocate themselves.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) host.Step(Dt);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One contact for each of the three dropped bodies, which shows that the steps measured
        // were of a world still in contact.
        Assert.Equal(3, host.Physics.ContactCount);
    }
}

/*
 * Checks contact callbacks, free fall, pointer events, camera rays, polygon containment and smooth
 * damping by exact sequences or hand-computed values. The callback tests attach ContactProbe
 * components that append to a list, step the host and compare the list with the expected order.
 * The pointer test injects input before each step and relies on the camera's scale to turn pixels
 * into world units. The remaining tests call a camera, a collider or a maths function directly,
 * with no stepping.
 */
using System.Numerics;

namespace Tessel.Engine.Tests;

/// <summary>
/// Contact entries carry the fixed step they arrived in, so tests can check timing. Mouse entries
/// leave it out, because only their order is compared.
/// </summary>
public sealed class ContactProbe : Component, ICollisionHandler, IMouseHandler
{
    /// <summary>
    /// Settable so that several probes can write to one shared list, which keeps the order of
    /// events across objects.
    /// </summary>
    public List<string> Seen { get; set; } = [];
    public void OnCollisionEnter(Collision c) => Seen.Add($"{Host.Time.FixedStepCount}:{Name}.Enter({c.GameObject.Name})");
    public void OnCollisionStay(Collision c) => Seen.Add($"{Host.Time.FixedStepCount}:{Name}.Stay");
    public void OnCollisionExit(Collision c) => Seen.Add($"{Host.Time.FixedStepCount}:{Name}.Exit({c.GameObject.Name})");
    public void OnMouseDown() => Seen.Add($"{Name}.Down");
    public void OnMouseDrag() => Seen.Add($"{Name}.Drag");
    public void OnMouseUp() => Seen.Add($"{Name}.Up");
    public void OnMouseUpAsButton() => Seen.Add($"{Name}.UpAsButton");
}

public class PhysicsTests
{
    private static EngineHost NewHost() => new(new EngineOptions { ScreenWidth = 400, ScreenHeight = 300, Log = Log.Quiet() });

    private static Collider AddShape(GameObject o, string shape) => shape switch
    {
        "box" => o.AddComponent<BoxCollider>(),
        "sphere" => o.AddComponent<SphereCollider>(),
        "capsule" => o.AddComponent<CapsuleCollider>(),
        _ => throw new ArgumentException(shape),
    };

    // A kinematic body (it goes where its velocity takes it, through what it meets) of unit size
    // moving at 10 units/s along x from -3 through a static unit shape at the origin:
    // the shapes touch while the centres are within 1 unit (a capsule lying along y is as wide as a sphere).
    [Theory]
    [InlineData("box", "box")]
    [InlineData("sphere", "box")]
    [InlineData("sphere", "sphere")]
    [InlineData("capsule", "sphere")]
    [InlineData("capsule", "box")]
    public void A_kinematic_body_through_a_static_collider_enters_stays_and_exits_once(string moving, string still)
    {
        using var host = NewHost();
        var seen = new List<string>();
        var mover = host.CreateObject("mover");
        // Starting at -3.1 with 0.2 per step puts the centre at -1.1, -0.9 and later 0.9, 1.1,
        // never on the touching distance of exactly 1, so rounding can't shift the entry or exit
        // by a step.
        mover.Transform.LocalPosition = new Vector3(-3.1f, 0, 0);
        AddShape(mover, moving);
        var body = mover.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Velocity = new Vector3(10, 0, 0);
        mover.AddComponent<ContactProbe>().Seen = seen;
        var wall = host.CreateObject("wall");
        AddShape(wall, still);
        wall.AddComponent<ContactProbe>().Seen = seen;

        for (var i = 0; i < 60; i++) host.Step(0.02f);

        // After step k the mover is at -3.1 + 0.2k: in contact for x in [-1, 1], steps 11 to 20.
        var mine = seen.Where(s => s.Contains("mover.")).ToList();
        Assert.Equal("11:mover.Enter(wall)", mine[0]);
        // Range(12, 9) yields steps 12 to 20. With one Enter and one Exit that makes the 11
        // entries counted below.
        Assert.Equal(Enumerable.Range(12, 9).Select(k => $"{k}:mover.Stay"), mine.Skip(1).Take(9));
        Assert.Equal("21:mover.Exit(wall)", mine[10]);
        Assert.Equal(11, mine.Count);
        // The dot in the filter matters: the mover's own entries contain wall only in brackets, so
        // "wall." picks just the events the wall's probe wrote.
        Assert.Equal(11, seen.Count(s => s.Contains("wall.")));
    }

    [Fact]
    public void Kinematic_bodies_stay_put_gravity_is_optional_and_two_static_colliders_never_meet()
    {
        using var host = NewHost();
        var seen = new List<string>();
        var kinematic = host.CreateObject("k");
        kinematic.AddComponent<BoxCollider>();
        kinematic.AddComponent<Rigidbody>().IsKinematic = true;
        var falling = host.CreateObject("f");
        falling.Transform.LocalPosition = new Vector3(5, 0, 0);
        falling.AddComponent<SphereCollider>();
        falling.AddComponent<Rigidbody>();
        var floating = host.CreateObject("g");
        floating.Transform.LocalPosition = new Vector3(10, 0, 0);
        // Here the body is added before its collider, the reverse of the others, so this object
        // also covers that order.
        floating.AddComponent<Rigidbody>().UseGravity = false;
        floating.AddComponent<SphereCollider>();
        var a = host.CreateObject("a");
        a.Transform.LocalPosition = new Vector3(20, 0, 0);
        a.AddComponent<BoxCollider>();
        a.AddComponent<ContactProbe>().Seen = seen;
        var b = host.CreateObject("b");
        // The unit boxes have centres 0.5 apart and so overlap by half, but neither has a body, so
        // the probe on the first must hear nothing.
        b.Transform.LocalPosition = new Vector3(20.5f, 0, 0);
        b.AddComponent<BoxCollider>();

        for (var i = 0; i < 50; i++) host.Step(0.02f);

        Assert.Equal(Vector3.Zero, kinematic.Transform.Position);
        // The factor 1.02 comes from updating velocity before position: the steps add up to 0.02 *
        // 0.02 * (1 + 2 + ... + 50) = 0.0004 * 1275 = 0.51, which is 0.5 * 1.02. Moving first
        // would give 0.49.
        Assert.Equal(-9.81f * 0.5f * 1.02f, falling.Transform.Position.Y, 2); // explicit Euler over 50 steps of 0.02 s
        Assert.Equal(new Vector3(10, 0, 0), floating.Transform.Position);
        Assert.Empty(seen);
    }

    [Fact]
    public void The_collider_under_the_pointer_gets_down_drag_up_and_a_button_release_only_over_itself()
    {
        using var host = NewHost();
        var seen = new List<string>();
        var cam = host.CreateObject("Main Camera");
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 3; // 300 px show 6 units: 50 px per unit
        var box = host.CreateObject("box");
        box.AddComponent<BoxCollider>();
        box.AddComponent<ContactProbe>().Seen = seen;
        var tri = host.CreateObject("tri");
        tri.Transform.LocalPosition = new Vector3(2, 0, 0);
        tri.AddComponent<PolygonCollider2D>().Points = [new(0, 0), new(1, 0), new(0, 1)];
        tri.AddComponent<ContactProbe>().Seen = seen;

        // Input has to be injected before the step that is to see it. Leaving out the button keeps
        // its previous state, so a frame with only a position continues a drag or a hover.
        void Frame(float x, float y, bool? button = null)
        {
            host.Input.InjectPointer(new Vector2(x, y));
            if (button is { } b) host.Input.InjectButton(0, b);
            host.Step(1 / 30f);
        }

        Frame(200, 150, true);  // the centre of the screen: the box
        // Still over the box, 0.2 units right of its centre, with the button held: this frame
        // gives the Drag, while press and release frames give none.
        Frame(210, 150);
        Frame(210, 150, false);
        Frame(200, 150, true);
        Frame(390, 10);         // off every collider: still the box's drag
        Frame(390, 10, false);  // released away: up without the button release
        // Screen y runs downwards, so the pixel maps to ((310 - 200) / 50, (150 - 140) / 50) =
        // (2.2, 0.2).
        Frame(310, 140, true);  // (2.2, 0.2) inside the triangle
        Frame(310, 140, false);
        Frame(340, 110, true);  // (2.8, 0.8): outside its slanted edge, nothing
        Frame(340, 110, false);
        // Comparing the whole list also proves the silent cases: the last press, outside the
        // triangle, adds nothing, and the release away from the box gives Up alone.
        Assert.Equal(["box.Down", "box.Drag", "box.Up", "box.UpAsButton", "box.Down", "box.Drag", "box.Up", "tri.Down", "tri.Up", "tri.UpAsButton"], seen);
    }

    [Theory]
    [InlineData(true, 200, 150, 0, 0, 1)]
    [InlineData(true, 400, 0, 4, 3, 1)]
    [InlineData(false, 200, 150, 0, 0, 1)]
    [InlineData(false, 200, 0, 0, 0.57735f, 1)]
    public void Screen_points_become_rays_from_the_camera(bool orthographic, float sx, float sy, float ox, float oy, float dz)
    {
        using var host = NewHost();
        var cam = host.CreateObject("cam").AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 3;
        // The view size is passed in, and its 4:3 shape sets the width: a half-height of 3 gives a
        // half-width of 4, so the top right corner (400, 0) maps to (4, 3).
        var ray = cam.ScreenPointToRay(new Vector2(sx, sy), 400, 300);
        if (orthographic)
        {
            // An orthographic ray moves its origin with the screen point and keeps its direction.
            // A perspective ray changes direction, and the other branch compares ratios so that
            // the vector's length doesn't matter.
            Assert.Equal(new Vector3(ox, oy, 0), ray.Origin);
            Assert.Equal(Vector3.UnitZ, ray.Direction);
        }
        else
        {
            // Field of view 60: the top edge of the screen is tan(30) = 0.577 up per unit ahead.
            Assert.Equal(oy, ray.Direction.Y / ray.Direction.Z, 4);
            Assert.Equal(ox, ray.Direction.X / ray.Direction.Z, 4);
        }
    }

    [Theory]
    [InlineData(0.2f, 0.2f, true)]
    [InlineData(1.4f, 0.6f, false)]
    [InlineData(-0.1f, 0.5f, false)]
    [InlineData(1.5f, 0.1f, true)] // scaled by 2 in x
    public void Polygon_overlap_point_follows_position_scale_and_offset(float x, float y, bool inside)
    {
        using var host = NewHost();
        var o = host.CreateObject("p");
        o.Transform.LocalScale = new Vector3(2, 1, 1);
        var p = o.AddComponent<PolygonCollider2D>();
        p.Points = [new(0, 0), new(1, 0), new(0, 1)];
        // Dividing x by the scale of 2 gives the triangle's own coordinates, where inside means x
        // + y is at most 1: (1.4, 0.6) becomes 0.7 + 0.6 = 1.3, outside, and (1.5, 0.1) becomes
        // 0.75 + 0.1 = 0.85, inside.
        Assert.Equal(inside, p.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void Smooth_damp_from_rest_follows_the_closed_form()
    {
        var v = 0f;
        // Twice the time step over the smoothing time, here 2 / 30 / 0.1, about 0.667. The cubic
        // in the next line approximates e^x, so the expected value is (1 + x) / e^x, about 0.855
        // of the starting distance.
        var x = 2 * (1 / 30f) / 0.1f;
        var expected = 0 + (1 - 0) * (1 + x) / (1 + x + 0.48f * x * x + 0.235f * x * x * x);
        Assert.Equal(expected, Mathf.SmoothDamp(1, 0, ref v, 0.1f, 1 / 30f), 6);
        // The velocity is handed back through the ref argument for the next call, and must be
        // negative because the value moves from 1 down to 0.
        Assert.True(v < 0);
    }
}

/*
 * Checks the geometry of ray casts and overlap queries against colliders whose surfaces are easy
 * to work out by hand. Each test places its colliders in a fresh host and asks host.Physics
 * directly. No test steps the host, so the queries have to see colliders, layers and transforms as
 * they were just set, without waiting for a simulation step. The theories cover single 3D and 2D
 * shapes, and the facts cover layer masks, result order and rotation.
 */
using System.Numerics;

namespace Tessel.Engine.Tests;

/// <summary>Rays and overlap queries against each shape, through the world's queries.</summary>
public class QueryTests
{
    private static EngineHost NewHost() => new(new EngineOptions { Log = Log.Quiet() });

    private static Mesh Ramp()
    {
        // A unit square in the x-z plane at y = 0, two triangles.
        var m = new Mesh { Vertices = [new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1)] };
        // Both triangles wind towards +y: for the first, the edges (2, 0, 2) and (2, 0, 0) have
        // the cross product (0, 4, 0). The ray from below still expects a hit, with its normal
        // turned to face the ray.
        m.Triangles = [0, 2, 1, 0, 3, 2];
        return m;
    }

    // Each shape centred at (0, 0, 0) unless said; hits as (point x, y, z, normal x, y, z, distance).
    [Theory]
    [InlineData("box", -5, 0, 0, 1, 0, 0, -0.5f, 0, 0, -1, 0, 0, 4.5f)]
    [InlineData("box", 0.2f, 5, 0.1f, 0, -1, 0, 0.2f, 0.5f, 0.1f, 0, 1, 0, 4.5f)]
    [InlineData("sphere", 0, 0, -5, 0, 0, 1, 0, 0, -0.5f, 0, 0, -1, 4.5f)]
    [InlineData("capsule", 5, 0.5f, 0, -1, 0, 0, 0.5f, 0.5f, 0, 1, 0, 0, 4.5f)]
    [InlineData("capsule", 0, 5, 0, 0, -1, 0, 0, 1, 0, 0, 1, 0, 4)]
    [InlineData("mesh", 0.5f, 3, 0.5f, 0, -1, 0, 0.5f, 0, 0.5f, 0, 1, 0, 3)]
    [InlineData("mesh", 0.5f, -3, 0.5f, 0, 1, 0, 0.5f, 0, 0.5f, 0, -1, 0, 3)]
    public void A_ray_hits_each_3D_shape_at_its_surface_with_the_outward_normal(string shape,
        float ox, float oy, float oz, float dx, float dy, float dz,
        float px, float py, float pz, float nx, float ny, float nz, float distance)
    {
        using var host = NewHost();
        var o = host.CreateObject(shape);
        switch (shape)
        {
            case "box": o.AddComponent<BoxCollider>(); break;
            case "sphere": o.AddComponent<SphereCollider>(); break;
            case "capsule": o.AddComponent<CapsuleCollider>(); break; // radius 0.5, height 2 along y
            // The mesh rows aim at x = z = 0.5, which lies on the diagonal shared by the two
            // triangles, so a ray must not slip through between them.
            default: o.AddComponent<MeshCollider>().SharedMesh = Ramp(); break;
        }

        Assert.True(host.Physics.Raycast(new Ray(new(ox, oy, oz), new(dx, dy, dz)), out var hit, 100, PhysicsWorld.AllLayers));

        AssertNear(new Vector3(px, py, pz), hit.Point);
        AssertNear(new Vector3(nx, ny, nz), hit.Normal);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Same(o.GetComponent<Collider>(), hit.Collider);
        // The same start facing away has to miss. A test against the endless line instead of the
        // ray would report a hit behind the origin.
        Assert.False(host.Physics.Raycast(new Ray(new(ox, oy, oz), new(-dx, -dy, -dz)), out _, 100, PhysicsWorld.AllLayers));
        // A ray ending 0.1 short of the surface has to miss too, for example a length of 4.4
        // towards a face 4.5 away.
        Assert.False(host.Physics.Raycast(new Ray(new(ox, oy, oz), new(dx, dy, dz)), out _, distance - 0.1f, PhysicsWorld.AllLayers));
    }

    [Theory]
    [InlineData("box2D", -5, 0, 1, 0, -0.5f, 0, -1, 0, 4.5f)]
    [InlineData("box2D", 0.3f, 4, 0, -1, 0.3f, 0.5f, 0, 1, 3.5f)]
    [InlineData("circle2D", 0, -4, 0, 1, 0, -0.5f, 0, -1, 3.5f)]
    [InlineData("capsule2D", 4, 0.2f, -1, 0, 0.25f, 0.2f, 1, 0, 3.75f)]
    [InlineData("capsule2D", 0, 4, 0, -1, 0, 0.5f, 0, 1, 3.5f)]
    [InlineData("polygon2D", 4, 0, -1, 0, 1, 0, 1, 0, 3)]
    public void A_2D_ray_hits_each_2D_shape_at_its_edge_with_the_outward_normal(string shape,
        float ox, float oy, float dx, float dy, float px, float py, float nx, float ny, float distance)
    {
        using var host = NewHost();
        var o = host.CreateObject(shape);
        switch (shape)
        {
            case "box2D": o.AddComponent<BoxCollider2D>(); break;
            case "circle2D": o.AddComponent<CircleCollider2D>(); break;
            case "capsule2D": o.AddComponent<CapsuleCollider2D>(); break; // 0.5 wide, 1 high
            // A triangle pointing right: (1, 0), (-1, 1), (-1, -1); its rightmost point is hit first.
            default: o.AddComponent<PolygonCollider2D>().Points = [new(1, 0), new(-1, 1), new(-1, -1)]; break;
        }

        Assert.True(host.Physics.Raycast2D(new(ox, oy), new(dx, dy), out var hit));

        AssertNear(new Vector3(px, py, 0), new Vector3(hit.Point, 0));
        // The triangle is hit exactly at its corner (1, 0), where two edges meet and neither
        // edge's normal is the only right answer, so just the point and distance are checked for
        // it.
        if (shape != "polygon2D") AssertNear(new Vector3(nx, ny, 0), new Vector3(hit.Normal, 0));
        Assert.Equal(distance, hit.Distance, 3);
        Assert.False(host.Physics.Raycast2D(new(ox, oy), new(-dx, -dy), out _));
    }

    [Fact]
    public void Layer_masks_pick_what_rays_and_overlaps_see_and_results_come_nearest_first()
    {
        using var host = NewHost();
        var near = host.CreateObject("near");
        near.AddComponent<SphereCollider>();
        var far = host.CreateObject("far");
        far.Transform.LocalPosition = new Vector3(3, 0, 0);
        far.AddComponent<BoxCollider>();
        far.Layer = 8;
        // This circle sits in the same place as the near sphere. The 3D results below must leave
        // it out, and the 2D ones must return it and not the sphere.
        var flat = host.CreateObject("flat");
        flat.AddComponent<CircleCollider2D>();
        var ray = new Ray(new Vector3(-5, 0, 0), Vector3.UnitX);

        Assert.Equal(["near", "far"], host.Physics.RaycastAll(ray).Select(h => h.Collider.Name));
        // A mask has one bit per layer: 1 << 8 keeps only the far box, and its complement keeps
        // the rest.
        Assert.Equal(["far"], host.Physics.RaycastAll(ray, 100, 1 << 8).Select(h => h.Collider.Name));
        Assert.Equal(["near"], host.Physics.RaycastAll(ray, 100, ~(1 << 8)).Select(h => h.Collider.Name));
        // The sphere reaches from x = 0.4 to 2.6, so it dips 0.1 into the near sphere, which ends
        // at 0.5, and 0.1 into the far box, which starts at 2.5.
        Assert.Equal(["near", "far"], host.Physics.OverlapSphere(new Vector3(1.5f, 0, 0), 1.1f).Select(c => c.Name));
        // The second vector holds half extents: the box reaches down to 1 - 0.6 = 0.4, below the
        // far box's top at 0.5. Read as full sizes, it would stop at 0.7 and miss.
        Assert.Equal(["far"], host.Physics.OverlapBox(new Vector3(3, 1, 0), new Vector3(0.1f, 0.6f, 0.1f)).Select(c => c.Name));
        Assert.Empty(host.Physics.OverlapSphere(new Vector3(1.5f, 0, 0), 1.1f, 1 << 3));
        Assert.Equal("flat", host.Physics.OverlapPoint(new Vector2(0.2f, 0.2f))?.Name);
        // This point is a corner of the circle's bounding square but 0.707 from its centre, so a
        // check of bounds alone would wrongly find it.
        Assert.Null(host.Physics.OverlapPoint(new Vector2(0.5f, 0.5f)));
        Assert.Equal("flat", host.Physics.OverlapCircle(new Vector2(0.9f, 0), 0.45f)?.Name);
        // The gap from the query centre to the circle's edge is 0.9 - 0.5 = 0.4, so a radius of
        // 0.45 reaches it and 0.35 does not.
        Assert.Null(host.Physics.OverlapCircle(new Vector2(0.9f, 0), 0.35f));
    }

    [Fact]
    public void A_2D_box_turned_with_its_object_is_hit_where_its_corner_now_is()
    {
        using var host = NewHost();
        var o = host.CreateObject("diamond");
        o.AddComponent<BoxCollider2D>();
        o.Transform.LocalRotation = 45;
        Assert.True(host.Physics.Raycast2D(new Vector2(-5, 0), Vector2.UnitX, out var hit));
        // Turned by 45 degrees, the unit box has a corner at x = -sqrt(0.5), about -0.707, so the
        // distance is about 4.293. A box that ignored the rotation would give 4.5.
        Assert.Equal(5 - MathF.Sqrt(0.5f), hit.Distance, 3);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}

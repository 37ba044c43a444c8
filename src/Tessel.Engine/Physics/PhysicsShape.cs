/*
 * Describes a shape in world space as a readonly value and answers bounds, closest-point and ray
 * queries on it. The static factories each pick a ShapeKind and fill the fields that kind uses; A
 * and B double as bounding corners for every kind but Round. Raycast switches on Kind to reach one
 * helper per shape, while Overlaps hands both shapes to Narrowphase.Collide, the same test the
 * solver and the overlap queries run.
 */
using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// A new kind needs its own case in Raycast and ClosestPoint, because their fallback branches treat
/// the shape as the box from A to B.
/// </summary>
internal enum ShapeKind { Box, Round, Mesh, Flat }

/// <summary>
/// A world shape: an axis-aligned box; a segment with a radius (a sphere when both ends meet); a
/// triangle set; or a flat convex outline with a radius in the x-y plane, for 2D colliders.
/// </summary>
internal readonly struct PhysicsShape
{
    public readonly ShapeKind Kind;
    /// <summary>Box corners, or the segment's ends.</summary>
    public readonly Vector3 A, B;
    public readonly float Radius;
    /// <summary>Mesh vertices in world space.</summary>
    public readonly Vector3[]? Vertices;
    public readonly int[]? Triangles;
    /// <summary>A flat shape's outline (counter-clockwise, convex) and the depth it lies at.</summary>
    public readonly Vector2[]? Outline;
    /// <summary>
    /// RayFlat asks this owner whether the crossing point is inside. The probe made by
    /// OverlapCircle has no owner, so it can be collided but not raycast.
    /// </summary>
    public readonly Collider2D? Flat;

    private PhysicsShape(ShapeKind kind, Vector3 a, Vector3 b, float radius, Vector3[]? vertices = null, int[]? triangles = null, Vector2[]? outline = null, Collider2D? flat = null)
    {
        Kind = kind;
        A = a;
        B = b;
        Radius = radius;
        Vertices = vertices;
        Triangles = triangles;
        Outline = outline;
        Flat = flat;
    }

    public static PhysicsShape Box(Vector3 min, Vector3 max) => new(ShapeKind.Box, min, max, 0);
    public static PhysicsShape Round(Vector3 from, Vector3 to, float radius) => new(ShapeKind.Round, from, to, radius);

    public static PhysicsShape Hull(Vector3[] points)
    {
        // Only the axis-aligned bounds of the points are kept: a unit cube turned 45 degrees about
        // y becomes a box about 1.41 wide in x and z.
        var (min, max) = BoundsOf(points);
        return Box(min, max);
    }

    public static PhysicsShape Mesh(Vector3[] vertices, int[] triangles)
    {
        var (min, max) = BoundsOf(vertices);
        return new(ShapeKind.Mesh, min, max, 0, vertices, triangles);
    }

    public static PhysicsShape Flat2D(Collider2D owner, Vector2[] outline, float radius, float z)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in outline) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        // The radius is added to the corners here, so Bounds returns them as they are. A circle
        // given as the single point (2, 3) with radius 0.5 spans (1.5, 2.5) to (2.5, 3.5), with no
        // thickness in z.
        return new(ShapeKind.Flat, new Vector3(min - new Vector2(radius), z), new Vector3(max + new Vector2(radius), z), radius, outline: outline, flat: owner);
    }

    private static (Vector3, Vector3) BoundsOf(Vector3[] points)
    {
        // Needs at least one point; an empty array throws here.
        var min = points[0];
        var max = points[0];
        foreach (var p in points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    /// <summary>
    /// A round shape stores bare segment ends, so its radius is added on each call.
    /// </summary>
    public (Vector3 Min, Vector3 Max) Bounds => Kind == ShapeKind.Round
        ? (Vector3.Min(A, B) - new Vector3(Radius), Vector3.Max(A, B) + new Vector3(Radius))
        : (A, B);

    public Vector3 Centre => Kind == ShapeKind.Round ? (A + B) * 0.5f : (A + B) * 0.5f;

    public bool Overlaps(in PhysicsShape o) => Narrowphase.Collide(this, o, out _);

    public Vector3 ClosestPoint(Vector3 p) => Kind switch
    {
        ShapeKind.Round => Geometry.Within(p, Geometry.ClosestOnSegment(p, A, B), Radius),
        ShapeKind.Flat => new Vector3(Shape2D.ClosestPoint(Outline!, Radius, new Vector2(p.X, p.Y)), A.Z),
        _ => Vector3.Clamp(p, A, B),
    };

    public bool Raycast(Ray ray, out float distance, out Vector3 normal)
    {
        switch (Kind)
        {
            case ShapeKind.Flat: return RayFlat(ray, out distance, out normal);
            case ShapeKind.Round: return RayRound(ray, out distance, out normal);
            case ShapeKind.Mesh: return RayMesh(ray, out distance, out normal);
            default: return RayBox(ray, A, B, out distance, out normal);
        }
    }

    // A ray from the camera meets a flat shape where it crosses the shape's plane.
    private bool RayFlat(Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = new Vector3(0, 0, -MathF.Sign(ray.Direction.Z));
        var dz = ray.Direction.Z;
        if (MathF.Abs(dz) < 1e-8f) return false;
        // With the plane at z = 5 and a ray from z = -10 along +z, t is 15. A negative t means the
        // plane lies behind the origin.
        var t = (A.Z - ray.Origin.Z) / dz;
        if (t < 0) return false;
        var p = ray.GetPoint(t);
        distance = t;
        return Flat!.OverlapPoint(new Vector2(p.X, p.Y));
    }

    internal static bool RayBox(Ray ray, Vector3 min, Vector3 max, out float distance, out Vector3 normal)
    {
        // Each axis narrows the stretch of the ray inside the box, and the axis that last raised
        // tMin is the face it enters by. For a box from 0 to 1 and a ray from (-2, 0.5, 0.5) along
        // +x, x gives 2 to 3, so the distance is 2 and the normal (-1, 0, 0). Starting at 0
        // rejects boxes behind the origin.
        var tMin = 0f;
        var tMax = float.MaxValue;
        var axis = -1;
        for (var i = 0; i < 3; i++)
        {
            var o = ray.Origin[i];
            var d = ray.Direction[i];
            if (MathF.Abs(d) < 1e-8f)
            {
                // A ray parallel to this pair of faces can only hit if it already runs between
                // them; dividing by d would be useless.
                if (o < min[i] || o > max[i]) { distance = 0; normal = default; return false; }
                continue;
            }
            var t1 = (min[i] - o) / d;
            var t2 = (max[i] - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) { tMin = t1; axis = i; }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) { distance = 0; normal = default; return false; }
        }
        distance = tMin;
        // A ray that starts inside hits at once, facing back along itself.
        normal = axis < 0 ? -ray.Direction : Geometry.Axis(axis) * -MathF.Sign(ray.Direction[axis]);
        return true;
    }

    private bool RayRound(Ray ray, out float distance, out Vector3 normal)
    {
        normal = default;
        if (!Geometry.RayCapsule(ray, A, B, Radius, out distance)) return false;
        var p = ray.GetPoint(distance);
        var off = p - Geometry.ClosestOnSegment(p, A, B);
        // A hit on the segment itself has no outward direction, and normalizing a zero vector
        // would give NaN.
        normal = distance == 0 || off.LengthSquared() < 1e-12f ? -ray.Direction : Vector3.Normalize(off);
        return true;
    }

    private bool RayMesh(Ray ray, out float distance, out Vector3 normal)
    {
        distance = float.MaxValue;
        normal = default;
        var v = Vertices!;
        var tri = Triangles!;
        var found = false;
        for (var i = 0; i + 2 < tri.Length; i += 3)
        {
            var a = v[tri[i]];
            var b = v[tri[i + 1]];
            var c = v[tri[i + 2]];
            if (!Geometry.RayTriangle(ray, a, b, c, out var t) || t >= distance) continue;
            distance = t;
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // Flipped to face the ray's origin, so the triangle's winding does not decide the
            // sign.
            normal = Vector3.Dot(n, ray.Direction) > 0 ? -n : n;
            found = true;
        }
        return found;
    }
}

/*
 * Gives every collider one of two world-space forms, so that overlap tests and raycasts need not
 * know the collider type. Colliders build a fresh value through the factories from their current
 * transform; PhysicsWorld pairs these values with Overlaps, and Collider.Raycast turns the
 * returned distance into a hit point. Tests on rounded shapes reduce to the distance between a
 * segment and a box or another segment, compared with the radius. A ray's distance is in world
 * units only because its direction has unit length.
 */
using System.Numerics;

namespace Tessel.Engine;

/// <summary>A world shape: an axis-aligned box, or a segment with a radius (a sphere when both ends meet).</summary>
internal readonly struct PhysicsShape
{
    /// <summary>
    /// Decides how a and b are read: minimum and maximum corner for a box, the two segment ends
    /// otherwise.
    /// </summary>
    private readonly bool isBox;
    private readonly Vector3 a, b;
    private readonly float radius;
    private readonly PolygonCollider2D? polygon;

    private PhysicsShape(bool isBox, Vector3 a, Vector3 b, float radius, PolygonCollider2D? polygon)
    {
        this.isBox = isBox;
        this.a = a;
        this.b = b;
        this.radius = radius;
        this.polygon = polygon;
    }

    public static PhysicsShape Box(Vector3 min, Vector3 max) => new(true, min, max, 0, null);
    public static PhysicsShape Round(Vector3 from, Vector3 to, float radius) => new(false, from, to, radius, null);
    public static PhysicsShape Polygon(PolygonCollider2D p, Vector3 min, Vector3 max) => new(true, min, max, 0, p);

    /// <summary>
    /// Touching counts as overlapping, since every comparison includes equality.
    /// </summary>
    public bool Overlaps(in PhysicsShape o)
    {
        if (isBox && o.isBox)
            return a.X <= o.b.X && b.X >= o.a.X && a.Y <= o.b.Y && b.Y >= o.a.Y && a.Z <= o.b.Z && b.Z >= o.a.Z;
        // Swaps the sides so that the rounded shape is the receiver; the nested call then ends at
        // the next test.
        if (isBox) return o.Overlaps(this);
        if (o.isBox) return SegmentBoxDistanceSquared(a, b, o.a, o.b) <= radius * radius;
        var r = radius + o.radius;
        return SegmentSegmentDistanceSquared(a, b, o.a, o.b) <= r * r;
    }

    public bool Raycast(Ray ray, out float distance)
    {
        // Must come before the box test, because a polygon also sets isBox. Its corners share one
        // Z, so the ray is cut with that plane and the point tested against the outline.
        if (polygon is not null)
        {
            distance = 0;
            var dz = ray.Direction.Z;
            if (MathF.Abs(dz) < 1e-8f) return false;
            var t = (a.Z - ray.Origin.Z) / dz;
            if (t < 0) return false;
            var p = ray.GetPoint(t);
            distance = t;
            return polygon.OverlapPoint(new Vector2(p.X, p.Y));
        }
        if (isBox) return RayBox(ray, a, b, out distance);
        return RayRound(ray, out distance);
    }

    private static bool RayBox(Ray ray, Vector3 min, Vector3 max, out float distance)
    {
        // Starting at zero ignores boxes behind the origin and gives distance 0 from inside. Each
        // axis then narrows the interval: from z = -5 along +Z, a box from -1 to 1 leaves 4 to 6,
        // so the hit is at 4.
        var tMin = 0f;
        var tMax = float.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var o = ray.Origin[i];
            var d = ray.Direction[i];
            if (MathF.Abs(d) < 1e-8f)
            {
                if (o < min[i] || o > max[i]) { distance = 0; return false; }
                continue;
            }
            var t1 = (min[i] - o) / d;
            var t2 = (max[i] - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) { distance = 0; return false; }
        }
        distance = tMin;
        return true;
    }

    // Closest approach of the ray to the segment; the hit lies where the ray enters the radius.
    private bool RayRound(Ray ray, out float distance)
    {
        const float far = 1e6f;
        ClosestSegmentSegment(ray.Origin, ray.GetPoint(far), a, b, out var s, out var c1, out var c2);
        var d2 = Vector3.DistanceSquared(c1, c2);
        distance = 0;
        if (d2 > radius * radius) return false;
        // Steps back from the closest approach by half the chord: radius 5, passed at distance 3
        // after 10 units, gives 10 - 4 = 6. An origin inside gives 0.
        distance = MathF.Max(0, s * far - MathF.Sqrt(radius * radius - d2));
        return true;
    }

    private static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        if (len < 1e-12f) return a;
        var t = System.Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
        return a + ab * t;
    }

    // Alternating projections between two convex sets converge to their closest points.
    private static float SegmentBoxDistanceSquared(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        var p = (a + b) * 0.5f;
        var q = Vector3.Clamp(p, min, max);
        for (var i = 0; i < 16; i++)
        {
            p = ClosestOnSegment(q, a, b);
            var next = Vector3.Clamp(p, min, max);
            // Stops once the box point has settled; otherwise the loop's 16 rounds bound the cost.
            if (Vector3.DistanceSquared(next, q) < 1e-12f) { q = next; break; }
            q = next;
        }
        return Vector3.DistanceSquared(p, q);
    }

    private static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        ClosestSegmentSegment(p1, q1, p2, q2, out _, out var c1, out var c2);
        return Vector3.DistanceSquared(c1, c2);
    }

    private static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out float s, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float t;
        if (a <= 1e-12f && e <= 1e-12f) { s = t = 0; }
        else if (a <= 1e-12f) { s = 0; t = System.Math.Clamp(f / e, 0, 1); }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = System.Math.Clamp(-c / a, 0, 1); }
            else
            {
                var bb = Vector3.Dot(d1, d2);
                var denom = a * e - bb * bb;
                // Parallel segments make denom zero; s = 0 is then as good a start as any, and t
                // follows from it.
                s = denom != 0 ? System.Math.Clamp((bb * f - c * e) / denom, 0, 1) : 0;
                t = (bb * s + f) / e;
                // When t leaves its segment it is pinned to that end, and s is recomputed as the
                // projection of that end onto the first segment.
                if (t < 0) { t = 0; s = System.Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = System.Math.Clamp((bb - c) / a, 0, 1); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }
}

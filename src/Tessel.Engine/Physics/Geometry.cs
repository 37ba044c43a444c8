/*
 * Answers two kinds of question with pure functions that share no state: which points of two
 * shapes lie nearest each other, and how far along a ray a shape is met. Capsules and spheres are
 * treated as a core segment or point plus a radius, so callers compare a core distance with the
 * radius. The segment and triangle projections serve as building blocks: the alternating search
 * calls them through a set type, and the capsule ray test combines a segment projection, two
 * sphere tests and a cylinder test. Small thresholds catch degenerate input before it is divided
 * by.
 */
using System.Numerics;

namespace Tessel.Engine;

/// <summary>Closest points and ray tests of the simple shapes the physics is made of.</summary>
internal static class Geometry
{
    public static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    /// <summary>The point <paramref name="radius"/> from <paramref name="core"/> toward <paramref name="p"/>, or p when nearer.</summary>
    public static Vector3 Within(Vector3 p, Vector3 core, float radius)
    {
        var d = p - core;
        var len = d.Length();
        // With a radius of zero or more, p equal to core returns here, so the division never sees
        // a zero length.
        return len <= radius ? p : core + d * (radius / len);
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        // A segment shrunk to a point, as a sphere's core is, would divide by zero below.
        if (len < 1e-12f) return a;
        // For a = (0,0,0), b = (4,0,0) and p = (1,3,0), t is 4 / 16 = 0.25, giving (1,0,0); the
        // clamp keeps points beyond an end on that end.
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>The nearest point of a convex set; a struct, so closest-point searches allocate nothing.</summary>
    public interface IConvexSet
    {
        Vector3 Nearest(Vector3 p);
    }

    public readonly struct BoxSet(Vector3 min, Vector3 max) : IConvexSet
    {
        public Vector3 Nearest(Vector3 p) => Vector3.Clamp(p, min, max);
    }

    public readonly struct TriangleSet(Vector3 a, Vector3 b, Vector3 c) : IConvexSet
    {
        public Vector3 Nearest(Vector3 p) => ClosestOnTriangle(p, a, b, c);
    }

    /// <summary>Closest points of a segment and a convex set, by alternating projections (they converge for convex sets).</summary>
    public static (Vector3 OnSegment, Vector3 OnSet) SegmentToConvex<TSet>(Vector3 a, Vector3 b, in TSet set) where TSet : struct, IConvexSet
    {
        var p = (a + b) * 0.5f;
        var q = set.Nearest(p);
        // Each round projects onto the segment, then back onto the set, and ends once the set
        // point moves less than about 1e-6. The cap bounds the cost, so slow cases return an
        // approximation. If the two overlap, both points meet at some shared point, not
        // necessarily the deepest one.
        for (var i = 0; i < 24; i++)
        {
            p = ClosestOnSegment(q, a, b);
            var next = set.Nearest(p);
            if (Vector3.DistanceSquared(next, q) < 1e-12f) { q = next; break; }
            q = next;
        }
        return (p, q);
    }

    /// <summary>
    /// Minimises the distance over both segments: s is the fraction along p1-q1, t along p2-q2,
    /// both kept in 0 to 1. Segments of zero length are handled first, because a and e are
    /// divisors.
    /// </summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out float s, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float t;
        if (a <= 1e-12f && e <= 1e-12f) { s = t = 0; }
        else if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                var bb = Vector3.Dot(d1, d2);
                var denom = a * e - bb * bb;
                // Parallel segments give a zero denominator; any s would do to start, so 0 is
                // taken and t follows from it.
                s = denom != 0 ? Math.Clamp((bb * f - c * e) / denom, 0, 1) : 0;
                t = (bb * s + f) / e;
                // When t leaves the second segment it is pinned to that end, and s must be solved
                // again for the pinned point or the pair would no longer be nearest.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((bb - c) / a, 0, 1); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>The point of triangle abc nearest p (by its regions: vertices, edges, face).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        // The dot products place p against the two edges leaving a; the later regions rely on the
        // earlier ones having been ruled out.
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        // vc, vb and va are unscaled weights of c, b and a; one at or below zero puts p on the
        // outer side of the opposite edge.
        var vc = d1 * d4 - d3 * d2;
        // d1 - d3 equals the squared length of ab, so the quotient is the fraction along that
        // edge.
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // Here p projects inside the face, and dividing by the sum turns the weights into
        // fractions that add up to one.
        var denom = 1 / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>
    /// Hits either side of the triangle, since only the size of the determinant is tested. t counts
    /// in lengths of the direction, and is meaningful only when the result is true.
    /// </summary>
    public static bool RayTriangle(Ray ray, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(ray.Direction, e2);
        var det = Vector3.Dot(e1, p);
        // The ray runs almost parallel to the plane, or the triangle has almost no area.
        if (MathF.Abs(det) < 1e-9f) return false;
        var inv = 1 / det;
        var s = ray.Origin - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(ray.Direction, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }

    /// <summary>Where a ray enters a capsule (a sphere when the ends meet); 0 when it starts inside.</summary>
    public static bool RayCapsule(Ray ray, Vector3 a, Vector3 b, float r, out float t)
    {
        t = 0;
        // Starting inside is settled first, so the tests below only look for an entry from
        // outside.
        if (Vector3.DistanceSquared(ray.Origin, ClosestOnSegment(ray.Origin, a, b)) <= r * r) return true;
        var best = float.MaxValue;
        if (RaySphere(ray, a, r, out var ta)) best = ta;
        if (RaySphere(ray, b, r, out var tb)) best = MathF.Min(best, tb);
        var axis = b - a;
        var len2 = axis.LengthSquared();
        if (len2 > 1e-12f)
        {
            // The side: the ray against the infinite cylinder, kept where it lies between the ends.
            var n = axis / MathF.Sqrt(len2);
            var m = ray.Origin - a;
            var dPerp = ray.Direction - n * Vector3.Dot(ray.Direction, n);
            var mPerp = m - n * Vector3.Dot(m, n);
            var qa = dPerp.LengthSquared();
            // A ray parallel to the axis cannot cross the side; the end spheres alone decide it.
            if (qa > 1e-12f)
            {
                var qb = 2 * Vector3.Dot(dPerp, mPerp);
                var qc = mPerp.LengthSquared() - r * r;
                var disc = qb * qb - 4 * qa * qc;
                if (disc >= 0)
                {
                    // Only the nearer root matters. With ends (0,0,0) and (0,4,0), radius 1 and a
                    // ray from (-5,2,0) along +X, the roots come from 1, -10 and 24, so tc = (10 -
                    // 2) / 2 = 4 and along = 2, within the length.
                    var tc = (-qb - MathF.Sqrt(disc)) / (2 * qa);
                    var along = Vector3.Dot(m + ray.Direction * tc, n);
                    // Squaring along saves a root but hides its sign, hence the separate test for
                    // zero or more.
                    if (tc >= 0 && along >= 0 && along * along <= len2) best = MathF.Min(best, tc);
                }
            }
        }
        if (best == float.MaxValue) return false;
        t = best;
        return true;
    }

    /// <summary>
    /// The direction must have unit length, as the quadratic leaves out its squared length. From
    /// (-3,0,0) along +X at a unit sphere on the origin, b = -3, cc = 8, disc = 1 and t = 2.
    /// </summary>
    public static bool RaySphere(Ray ray, Vector3 c, float r, out float t)
    {
        t = 0;
        var m = ray.Origin - c;
        var b = Vector3.Dot(m, ray.Direction);
        var cc = m.LengthSquared() - r * r;
        // The origin is outside and the ray heads away from the centre.
        if (cc > 0 && b > 0) return false;
        var disc = b * b - cc;
        if (disc < 0) return false;
        // From inside, the nearer root is negative, so the distance becomes 0.
        t = MathF.Max(0, -b - MathF.Sqrt(disc));
        return true;
    }
}

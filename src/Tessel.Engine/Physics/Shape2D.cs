/*
 * Answers contact, closest-point and ray queries on flat convex outlines grown by a radius, and
 * builds such outlines from loose points. Collide first compares bounds, then takes the closest
 * points of separate cores or the shallowest separating axis of overlapping ones. Contains and
 * Raycast rely on counter-clockwise order, which Hull produces. Segment distances are worked out
 * by the 3D Geometry helpers with z set to zero. The methods share no state, so everything passes
 * through arguments.
 */
using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// Flat convex outlines with a radius: a circle is one point, a capsule two, a box four, a polygon
/// its hull. Separated cores meet by their closest points; overlapping ones by separating axes.
/// </summary>
internal static class Shape2D
{
    /// <summary>
    /// Both shapes must have an outline. The normal in the result points from a to b, and c stays
    /// at its default when there is no contact. Bounds that only touch go on to the full test.
    /// </summary>
    public static bool Collide(in PhysicsShape a, in PhysicsShape b, out ContactInfo c)
    {
        c = default;
        var pa = a.Outline!;
        var pb = b.Outline!;
        var ra = a.Radius;
        var rb = b.Radius;
        if (a.A.X > b.B.X || b.A.X > a.B.X || a.A.Y > b.B.Y || b.A.Y > a.B.Y) return false;
        Vector2 n;
        float depth;
        if (!CoresOverlap(pa, pb))
        {
            var (qa, qb) = ClosestCores(pa, pb);
            var d = Vector2.Distance(qa, qb);
            if (d > ra + rb) return false;
            // Cores closer than this give no dependable direction, so up is used rather than
            // dividing by almost zero.
            n = d > 1e-6f ? (qb - qa) / d : Vector2.UnitY;
            depth = ra + rb - d;
            // The point lies midway through the overlap. With ra 1, rb 0.5 and d 1.2, depth is 0.3
            // and the point is 0.85 from qa, between b's surface at 0.7 and a's at 1.
            Set(ref c, n, depth, qa + n * (ra - depth * 0.5f), a.A.Z);
            return true;
        }
        depth = float.MaxValue;
        n = Vector2.UnitY;
        // The second call continues with the first one's best axis and depth, so the shallowest
        // overlap of both outlines wins.
        if (!Axes(pa, pb, ra, rb, ref n, ref depth) || !Axes(pb, pa, rb, ra, ref n, ref depth)) return false;
        if (depth == float.MaxValue) depth = ra + rb; // two points on top of each other
        // An edge normal may face either way; this restores the a-to-b direction before Support
        // uses it.
        if (Vector2.Dot(Centroid(pb) - Centroid(pa), n) < 0) n = -n;
        Set(ref c, n, depth, Support(pb, -n) - n * (rb - depth * 0.5f), a.A.Z);
        return true;
    }

    private static void Set(ref ContactInfo c, Vector2 n, float depth, Vector2 p, float z)
    {
        c.Normal = new Vector3(n, 0);
        c.Depth = depth;
        c.Point = new Vector3(p, z);
    }

    // The edge normals of one outline as separating axes; the shallowest overlap wins.
    private static bool Axes(Vector2[] own, Vector2[] other, float ro, float rt, ref Vector2 best, ref float depth)
    {
        if (own.Length < 2) return true;
        // The way back along a two-point outline would only give the same axis with its sign
        // turned.
        var edges = own.Length == 2 ? 1 : own.Length;
        for (var i = 0; i < edges; i++)
        {
            var e = own[(i + 1) % own.Length] - own[i];
            if (e.LengthSquared() < 1e-12f) continue;
            var axis = Vector2.Normalize(new Vector2(e.Y, -e.X));
            var (a0, a1) = Project(own, axis);
            var (b0, b1) = Project(other, axis);
            // Radii widen both spans: 0 to 2 with radius 0 against 1.5 to 3 with radius 0.25 gives
            // 2 - 1.25 = 0.75.
            var overlap = MathF.Min(a1 + ro, b1 + rt) - MathF.Max(a0 - ro, b0 - rt);
            if (overlap < 0) return false;
            if (overlap < depth) { depth = overlap; best = axis; }
        }
        return true;
    }

    private static (float, float) Project(Vector2[] pts, Vector2 axis)
    {
        var lo = float.MaxValue;
        var hi = float.MinValue;
        foreach (var p in pts)
        {
            var d = Vector2.Dot(p, axis);
            lo = MathF.Min(lo, d);
            hi = MathF.Max(hi, d);
        }
        return (lo, hi);
    }

    private static Vector2 Support(Vector2[] pts, Vector2 dir)
    {
        var best = pts[0];
        foreach (var p in pts) if (Vector2.Dot(p, dir) > Vector2.Dot(best, dir)) best = p;
        return best;
    }

    private static Vector2 Centroid(Vector2[] pts)
    {
        var s = Vector2.Zero;
        foreach (var p in pts) s += p;
        return s / pts.Length;
    }

    private static bool CoresOverlap(Vector2[] a, Vector2[] b)
    {
        // Contains accepts every point for a one-point outline, hence the length check. One vertex
        // each way is enough, because convex outlines whose edges don't cross are either apart or
        // nested.
        if (a.Length >= 3 && Contains(a, b[0])) return true;
        if (b.Length >= 3 && Contains(b, a[0])) return true;
        for (var i = 0; i < Edges(a); i++)
            for (var j = 0; j < Edges(b); j++)
                if (SegmentsCross(a[i], a[(i + 1) % a.Length], b[j], b[(j + 1) % b.Length])) return true;
        return false;
    }

    /// <summary>
    /// A single point counts as one edge whose ends coincide, since the index wraps to itself, so
    /// the segment loops also serve circles.
    /// </summary>
    private static int Edges(Vector2[] p) => p.Length switch { 1 => 1, 2 => 1, _ => p.Length };

    private static bool SegmentsCross(Vector2 p1, Vector2 q1, Vector2 p2, Vector2 q2)
    {
        Geometry.ClosestSegmentSegment(new Vector3(p1, 0), new Vector3(q1, 0), new Vector3(p2, 0), new Vector3(q2, 0), out _, out var c1, out var c2);
        // Segments that merely touch, within about 1e-6, count as crossing.
        return Vector3.DistanceSquared(c1, c2) < 1e-12f;
    }

    private static (Vector2, Vector2) ClosestCores(Vector2[] a, Vector2[] b)
    {
        var best = float.MaxValue;
        (Vector2, Vector2) pair = default;
        for (var i = 0; i < Edges(a); i++)
            for (var j = 0; j < Edges(b); j++)
            {
                Geometry.ClosestSegmentSegment(new Vector3(a[i], 0), new Vector3(a[(i + 1) % a.Length], 0),
                    new Vector3(b[j], 0), new Vector3(b[(j + 1) % b.Length], 0), out _, out var c1, out var c2);
                var d = Vector3.DistanceSquared(c1, c2);
                if (d < best) { best = d; pair = (new Vector2(c1.X, c1.Y), new Vector2(c2.X, c2.Y)); }
            }
        return pair;
    }

    /// <summary>Whether a point is inside a counter-clockwise convex outline (its edges included).</summary>
    public static bool Contains(Vector2[] pts, Vector2 p)
    {
        for (var i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var e = pts[(i + 1) % pts.Length] - a;
            // The cross product is negative to the right of an edge, which is outside. For the
            // edge (0,0) to (2,0) and the point (1,-1) it is 2 * -1 = -2.
            if (e.X * (p.Y - a.Y) - e.Y * (p.X - a.X) < -1e-6f) return false;
        }
        return true;
    }

    public static Vector2 ClosestPoint(Vector2[] pts, float radius, Vector2 p)
    {
        // A point inside the core is its own closest point, which OverlapsPoint relies on when it
        // compares the result with p.
        if (pts.Length >= 3 && Contains(pts, p)) return p;
        var best = pts[0];
        var bestD = float.MaxValue;
        for (var i = 0; i < Edges(pts); i++)
        {
            var q3 = Geometry.ClosestOnSegment(new Vector3(p, 0), new Vector3(pts[i], 0), new Vector3(pts[(i + 1) % pts.Length], 0));
            var q = new Vector2(q3.X, q3.Y);
            var d = Vector2.DistanceSquared(p, q);
            if (d < bestD) { bestD = d; best = q; }
        }
        var w = Geometry.Within(new Vector3(p, 0), new Vector3(best, 0), radius);
        return new Vector2(w.X, w.Y);
    }

    public static bool OverlapsPoint(Vector2[] pts, float radius, Vector2 p) =>
        Vector2.DistanceSquared(ClosestPoint(pts, radius, p), p) <= 1e-10f;

    /// <summary>Where a flat ray enters the rounded outline: its edges pushed out by the radius and circles at its corners.</summary>
    public static bool Raycast(Vector2[] pts, float radius, Vector2 origin, Vector2 dir, out float t, out Vector2 normal)
    {
        t = 0;
        normal = -dir;
        // A ray starting inside hits at distance 0, with the normal facing back along it.
        if (OverlapsPoint(pts, radius, origin)) return true;
        var best = float.MaxValue;
        var o3 = new Vector3(origin, 0);
        var d3 = new Vector3(dir, 0);
        if (radius > 0)
            foreach (var p in pts)
                if (Geometry.RaySphere(new Ray(o3, d3), new Vector3(p, 0), radius, out var tc) && tc < best)
                {
                    best = tc;
                    normal = Vector2.Normalize(origin + dir * tc - p);
                }
        // A two-point outline is walked both ways, giving its two sides opposite normals; a single
        // point has only its circle.
        var edges = pts.Length == 1 ? 0 : pts.Length == 2 ? 2 : pts.Length;
        for (var i = 0; i < edges; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            var e = b - a;
            if (e.LengthSquared() < 1e-12f) continue;
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
            var a2 = a + n * radius;
            var b2 = b + n * radius;
            var denom = Vector2.Dot(dir, n);
            if (denom >= 0) continue; // edges are one-sided, facing out
            // The distance is in multiples of dir's length, so dir must be a unit vector for t to
            // be a world distance.
            var te = Vector2.Dot(a2 - origin, n) / denom;
            if (te < 0 || te >= best) continue;
            var hit = origin + dir * te;
            var along = Vector2.Dot(hit - a2, e) / e.LengthSquared();
            // The small margin keeps rays aimed at a corner from slipping between two edges.
            if (along < -1e-6f || along > 1 + 1e-6f) continue;
            best = te;
            normal = n;
        }
        if (best == float.MaxValue) return false;
        t = best;
        return true;
    }

    /// <summary>The convex hull, counter-clockwise (monotone chain).</summary>
    public static Vector2[] Hull(IReadOnlyList<Vector2> points)
    {
        // The chain needs points sorted by x, then y, and duplicates would add edges of no length.
        var pts = points.Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToArray();
        if (pts.Length < 3) return pts;
        var hull = new Vector2[pts.Length * 2];
        var k = 0;
        // Builds the lower chain, dropping each point that doesn't make a left turn, so points
        // along a straight edge vanish too.
        for (var i = 0; i < pts.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0) k--;
            hull[k++] = pts[i];
        }
        // The bound keeps this upper pass from removing the finished lower chain.
        for (int i = pts.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0) k--;
            hull[k++] = pts[i];
        }
        // The last entry repeats the first and is cut off. Three points in line therefore come out
        // as just the two ends.
        return hull[..(k - 1)];
    }

    /// <summary>
    /// Positive when o, a, b turn left, zero when they are in line.
    /// </summary>
    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}

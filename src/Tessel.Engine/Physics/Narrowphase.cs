/*
 * Turns a pair of shapes into one contact with a normal, a depth and a point. Collide sends flat
 * shapes to the 2D test, rejects other pairs whose bounds are apart, then picks a routine by the
 * two kinds. The routines for round shapes find the nearest points of the core segment and the
 * other shape through Geometry and compare their distance with the radius. They expect the round
 * shape first, so swapped pairs have their normal flipped to keep it pointing from first to
 * second.
 */
using System.Numerics;

namespace Tessel.Engine;

/// <summary>One touching point of two shapes: the normal points from the first shape to the second.</summary>
internal struct ContactInfo
{
    public Vector3 Normal;
    /// <summary>
    /// Overlap measured along Normal; 0 when the shapes just touch, which still counts as a
    /// contact.
    /// </summary>
    public float Depth;
    public Vector3 Point;

    public readonly ContactInfo Flipped() => new() { Normal = -Normal, Depth = Depth, Point = Point };
}

/// <summary>
/// Whether two shapes overlap and, if so, the one contact that separates them along the shortest
/// way. One point per pair is enough for a solver that moves bodies without turning them.
/// </summary>
internal static class Narrowphase
{
    public static bool Collide(in PhysicsShape a, in PhysicsShape b, out ContactInfo c)
    {
        c = default;
        // A flat shape meets only another flat one; mixed pairs report no contact.
        if (a.Kind == ShapeKind.Flat || b.Kind == ShapeKind.Flat)
            return a.Kind == ShapeKind.Flat && b.Kind == ShapeKind.Flat && Shape2D.Collide(a, b, out c);
        var (amin, amax) = a.Bounds;
        var (bmin, bmax) = b.Bounds;
        if (amin.X > bmax.X || bmin.X > amax.X || amin.Y > bmax.Y || bmin.Y > amax.Y || amin.Z > bmax.Z || bmin.Z > amax.Z) return false;
        switch (a.Kind, b.Kind)
        {
            case (ShapeKind.Round, ShapeKind.Round): return RoundRound(a, b, out c);
            case (ShapeKind.Round, ShapeKind.Mesh): return RoundMesh(a, b, out c);
            case (ShapeKind.Mesh, ShapeKind.Round):
                if (!RoundMesh(b, a, out c)) return false;
                c = c.Flipped();
                return true;
            case (ShapeKind.Round, _): return RoundBox(a, b.A, b.B, out c);
            case (_, ShapeKind.Round):
                if (!RoundBox(b, a.A, a.B, out c)) return false;
                c = c.Flipped();
                return true;
            // Pairs without a round shape meet as their bounds, so a mesh against a box or another
            // mesh is tested as its bounding box.
            default: return BoxBox(amin, amax, bmin, bmax, out c);
        }
    }

    private static bool BoxBox(Vector3 amin, Vector3 amax, Vector3 bmin, Vector3 bmax, out ContactInfo c)
    {
        c = default;
        var lo = Vector3.Max(amin, bmin);
        var hi = Vector3.Min(amax, bmax);
        var overlap = hi - lo;
        if (overlap.X < 0 || overlap.Y < 0 || overlap.Z < 0) return false;
        // The axis of least overlap gives the shortest push; ties go to X, then Y. Boxes
        // (0,0,0)-(2,2,2) and (1.5,0,0)-(3.5,2,2) overlap by (0.5,2,2), so the normal is +X and
        // the depth 0.5.
        var axis = overlap.X <= overlap.Y && overlap.X <= overlap.Z ? 0 : overlap.Y <= overlap.Z ? 1 : 2;
        // Twice the distance between centres along the axis; only its sign is used.
        var toB = (bmin + bmax - amin - amax)[axis];
        c.Normal = Geometry.Axis(axis) * (toB >= 0 ? 1 : -1);
        c.Depth = overlap[axis];
        c.Point = (lo + hi) * 0.5f;
        return true;
    }

    private static bool RoundRound(in PhysicsShape a, in PhysicsShape b, out ContactInfo c)
    {
        c = default;
        Geometry.ClosestSegmentSegment(a.A, a.B, b.A, b.B, out _, out var pa, out var pb);
        var r = a.Radius + b.Radius;
        var d2 = Vector3.DistanceSquared(pa, pb);
        if (d2 > r * r) return false;
        var d = MathF.Sqrt(d2);
        // Cores that meet give no direction, so up is used rather than dividing by almost zero.
        c.Normal = d > 1e-6f ? (pb - pa) / d : Vector3.UnitY;
        c.Depth = r - d;
        // Midway through the overlap: with radii of 1 and cores 1.5 apart, the depth is 0.5 and
        // the point lies 0.75 from pa.
        c.Point = pa + c.Normal * (a.Radius - c.Depth * 0.5f);
        return true;
    }

    private static bool RoundBox(in PhysicsShape a, Vector3 min, Vector3 max, out ContactInfo c)
    {
        c = default;
        var (p, q) = Geometry.SegmentToConvex(a.A, a.B, new Geometry.BoxSet(min, max));
        var d2 = Vector3.DistanceSquared(p, q);
        if (d2 > a.Radius * a.Radius) return false;
        var d = MathF.Sqrt(d2);
        if (d > 1e-5f)
        {
            c.Normal = (q - p) / d;
            c.Depth = a.Radius - d;
            c.Point = q;
            return true;
        }
        // The core is inside the box: out through the nearest face.
        var best = float.MaxValue;
        // The normal points from the round shape into the box, opposite to the way out: leaving by
        // the min face gives +axis. If p is 0.2 inside the min X face and the radius is 0.5, the
        // normal is +X and the depth 0.7, enough to bring the surface clear as well.
        for (var i = 0; i < 3; i++)
        {
            var toMin = p[i] - min[i];
            var toMax = max[i] - p[i];
            if (toMin < best) { best = toMin; c.Normal = Geometry.Axis(i); }
            if (toMax < best) { best = toMax; c.Normal = -Geometry.Axis(i); }
        }
        c.Depth = a.Radius + best;
        c.Point = p;
        return true;
    }

    /// <summary>
    /// Tests each triangle in turn and keeps the deepest contact. The mesh counts as a surface, not
    /// a solid: a round shape enclosed by it but out of reach of its triangles has no contact.
    /// </summary>
    private static bool RoundMesh(in PhysicsShape a, in PhysicsShape m, out ContactInfo c)
    {
        c = default;
        var v = m.Vertices!;
        var tri = m.Triangles!;
        var found = false;
        // Indices are read in threes; an incomplete group at the end is ignored.
        for (var i = 0; i + 2 < tri.Length; i += 3)
        {
            var t0 = v[tri[i]];
            var t1 = v[tri[i + 1]];
            var t2 = v[tri[i + 2]];
            var (p, q) = Geometry.SegmentToConvex(a.A, a.B, new Geometry.TriangleSet(t0, t1, t2));
            var d2 = Vector3.DistanceSquared(p, q);
            if (d2 > a.Radius * a.Radius) continue;
            var d = MathF.Sqrt(d2);
            var depth = a.Radius - d;
            // The found flag lets a first contact of depth 0 through, which a comparison with the
            // default depth would drop.
            if (found && depth <= c.Depth) continue;
            Vector3 n;
            if (d > 1e-5f) n = (q - p) / d;
            else
            {
                // On the surface: push out on the side the segment's middle is on.
                n = Vector3.Normalize(Vector3.Cross(t1 - t0, t2 - t0));
                // The cross product's side depends on the winding, so it is turned to point away
                // from the segment's middle, toward the mesh.
                if (Vector3.Dot((a.A + a.B) * 0.5f - t0, n) > 0) n = -n;
            }
            c = new ContactInfo { Normal = n, Depth = depth, Point = q };
            found = true;
        }
        return found;
    }
}

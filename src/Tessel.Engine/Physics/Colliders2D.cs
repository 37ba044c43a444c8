using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// A shape in the world's x-y plane, turned with its object's rotation about z. 2D colliders meet
/// only 2D colliders and move with a <see cref="Rigidbody2D"/>.
/// </summary>
public abstract class Collider2D : Collider
{
    public Vector2 Offset { get; set; }

    internal override bool Is2D => true;

    public Rigidbody2D? AttachedRigidbody2D => Body as Rigidbody2D;

    /// <summary>The outline in the object's own units, before offset, scale, rotation and position.</summary>
    private protected abstract Vector2[] LocalOutline { get; }
    private protected virtual float LocalRadius => 0;
    /// <summary>The shape's own settings (size, radius, direction, a version of the points): a change makes the world shape again.</summary>
    private protected abstract Vector4 Settings { get; }

    private (Vector3 Position, Vector3 Scale, float Rotation, Vector2 Offset, Vector4 Settings) made;
    private PhysicsShape shape;
    private bool haveShape;

    // The world outline is an array: made again only when the object or the shape changed, so a
    // resting world steps without garbage.
    internal override PhysicsShape Shape()
    {
        (Vector3 Position, Vector3 Scale, float Rotation, Vector2 Offset, Vector4 Settings) key = (Transform.Position, Transform.LossyScale, WorldRotation, Offset, Settings);
        if (haveShape && key == made) return shape;
        made = key;
        haveShape = true;
        return shape = MakeShape(key.Position, key.Scale, key.Rotation);
    }

    private PhysicsShape MakeShape(Vector3 pos, Vector3 s, float rotation)
    {
        var local = LocalOutline;
        var (sin, cos) = MathF.SinCos(rotation * MathF.PI / 180f);
        var world = new Vector2[local.Length];
        for (var i = 0; i < local.Length; i++)
        {
            var p = (local[i] + Offset) * new Vector2(s.X, s.Y);
            world[i] = new Vector2(pos.X + p.X * cos - p.Y * sin, pos.Y + p.X * sin + p.Y * cos);
        }
        // A mirrored object turns the outline clockwise; the hull is counter-clockwise again.
        if (s.X * s.Y < 0) Array.Reverse(world);
        return PhysicsShape.Flat2D(this, world, LocalRadius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)), pos.Z);
    }

    private float WorldRotation
    {
        get
        {
            var r = 0f;
            for (var t = Transform; t is not null; t = t.Parent) r += t.LocalRotation;
            return r;
        }
    }

    /// <summary>Whether a world point (x, y; z ignored) lies inside.</summary>
    public virtual bool OverlapPoint(Vector2 world)
    {
        var shape = Shape();
        return Shape2D.OverlapsPoint(shape.Outline!, shape.Radius, world);
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    private protected override Vector4 Settings => new(Size, 0, 0);

    private protected override Vector2[] LocalOutline
    {
        get
        {
            var h = Size * 0.5f;
            return [new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y)];
        }
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    private protected override Vector2[] LocalOutline => [Vector2.Zero];
    private protected override float LocalRadius => Radius;
    private protected override Vector4 Settings => new(Radius, 0, 0, 0);
}

public enum CapsuleDirection2D { Vertical = 0, Horizontal = 1 }

public sealed class CapsuleCollider2D : Collider2D
{
    /// <summary>The box the capsule fills: its width and height, the caps included.</summary>
    public Vector2 Size { get; set; } = new(0.5f, 1f);
    public CapsuleDirection2D Direction { get; set; } = CapsuleDirection2D.Vertical;

    private protected override Vector4 Settings => new(Size, (float)Direction, 0);

    private protected override Vector2[] LocalOutline
    {
        get
        {
            var half = Direction == CapsuleDirection2D.Vertical ? MathF.Max(0, Size.Y - Size.X) * 0.5f : MathF.Max(0, Size.X - Size.Y) * 0.5f;
            return Direction == CapsuleDirection2D.Vertical ? [new(0, -half), new(0, half)] : [new(-half, 0), new(half, 0)];
        }
    }

    private protected override float LocalRadius => (Direction == CapsuleDirection2D.Vertical ? Size.X : Size.Y) * 0.5f;
}

/// <summary>
/// A polygon in the object's plane. Point tests and pointer hits follow its outline exactly
/// (concave ones too); it collides and answers rays as its convex hull.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
    private Vector2[]? hull;
    private int version;

    public Vector2[] Points
    {
        get => points;
        set { points = value; hull = null; version++; }
    }

    private protected override Vector4 Settings => new(version, 0, 0, 0);

    private protected override Vector2[] LocalOutline => hull ??= points.Length == 0 ? [Vector2.Zero] : Shape2D.Hull(points);

    /// <summary>Whether a point in the polygon's own units (before position and scale) lies inside.</summary>
    public bool ContainsLocal(Vector2 p)
    {
        var pts = points;
        var inside = false;
        // Even-odd crossings; a point exactly on an edge counts as inside for the lower and left edges.
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[i] + Offset;
            var b = pts[j] + Offset;
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    public override bool OverlapPoint(Vector2 world)
    {
        var pos = Transform.Position;
        var s = Transform.LossyScale;
        if (s.X == 0 || s.Y == 0) return false;
        var (sin, cos) = MathF.SinCos(-Transform.LocalRotation * MathF.PI / 180f);
        var d = new Vector2(world.X - pos.X, world.Y - pos.Y);
        d = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        return ContainsLocal(new Vector2(d.X / s.X, d.Y / s.Y));
    }
}

using System.Numerics;

namespace Tessel.Engine;

/// <summary>A half-line: where it starts and the unit direction it goes.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance);

/// <summary>
/// A shape for overlaps and pointer hits, in world space from its object's position and scale
/// (rotation is not applied, as for transforms). Colliders only detect: nothing pushes back.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public Vector3 Center { get; set; }
    internal int Id { get; set; }

    /// <summary>The body it moves with: on its own object or the nearest parent.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var o = GameObject; o is not null; o = o.Parent)
                if (o.GetComponent<Rigidbody>() is { } rb) return rb;
            return null;
        }
    }

    protected Vector3 WorldCenter => Transform.Position + Center * Transform.LossyScale;
    protected Vector3 Scale => Vector3.Abs(Transform.LossyScale);

    /// <summary>The world shape as a box or as a rounded segment.</summary>
    internal abstract PhysicsShape Shape();

    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!Shape().Raycast(ray, out var t) || t > maxDistance) return false;
        hit = new RaycastHit(this, ray.GetPoint(t), t);
        return true;
    }

    protected internal override void OnEnable() => Host.Physics.Add(this);
    protected internal override void OnDisable() => Host.Physics.Remove(this);
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override PhysicsShape Shape()
    {
        var half = Size * Scale * 0.5f;
        var c = WorldCenter;
        return PhysicsShape.Box(c - half, c + half);
    }
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override PhysicsShape Shape()
    {
        var s = Scale;
        var c = WorldCenter;
        return PhysicsShape.Round(c, c, Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}

public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    /// <summary>End to end, the caps included.</summary>
    public float Height { get; set; } = 2f;
    public CapsuleDirection Direction { get; set; } = CapsuleDirection.Y;

    internal override PhysicsShape Shape()
    {
        var s = Scale;
        var c = WorldCenter;
        var (along, across1, across2) = Direction switch
        {
            CapsuleDirection.X => (s.X, s.Y, s.Z),
            CapsuleDirection.Z => (s.Z, s.X, s.Y),
            _ => (s.Y, s.X, s.Z),
        };
        var r = Radius * MathF.Max(across1, across2);
        var half = MathF.Max(0, Height * along * 0.5f - r);
        var axis = Direction switch { CapsuleDirection.X => Vector3.UnitX, CapsuleDirection.Z => Vector3.UnitZ, _ => Vector3.UnitY };
        return PhysicsShape.Round(c - axis * half, c + axis * half, r);
    }
}

/// <summary>A mesh's bounding box, in the object's space.</summary>
public sealed class MeshCollider : Collider
{
    [NotSerialized] public Mesh? SharedMesh { get; set; }

    internal override PhysicsShape Shape()
    {
        var min = Vector3.Zero;
        var max = Vector3.Zero;
        if (SharedMesh is { VertexCount: > 0 } mesh)
        {
            var v = mesh.VertexSpan;
            min = max = v[0];
            foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        }
        var pos = Transform.Position;
        var scale = Transform.LossyScale;
        var a = pos + (min + Center) * scale;
        var b = pos + (max + Center) * scale;
        return PhysicsShape.Box(Vector3.Min(a, b), Vector3.Max(a, b));
    }
}

/// <summary>
/// A polygon in the object's plane (points in its local units, offset, then its position and
/// scale). It answers point tests and pointer hits; 3D overlaps use its flat bounding box.
/// </summary>
public sealed class PolygonCollider2D : Collider
{
    public Vector2[] Points { get; set; } = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
    public Vector2 Offset { get; set; }

    /// <summary>Whether a point in the polygon's own units (before position and scale) lies inside.</summary>
    public bool ContainsLocal(Vector2 p)
    {
        var pts = Points;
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

    /// <summary>Whether a world point (x, y; z ignored) lies inside.</summary>
    public bool OverlapPoint(Vector2 world)
    {
        var pos = Transform.Position;
        var s = Transform.LossyScale;
        if (s.X == 0 || s.Y == 0) return false;
        return ContainsLocal(new Vector2((world.X - pos.X) / s.X, (world.Y - pos.Y) / s.Y));
    }

    internal override PhysicsShape Shape()
    {
        var pos = Transform.Position;
        var s = Transform.LossyScale;
        var min = new Vector3(float.MaxValue, float.MaxValue, pos.Z);
        var max = new Vector3(float.MinValue, float.MinValue, pos.Z);
        foreach (var p in Points)
        {
            var w = new Vector3(pos.X + (p.X + Offset.X) * s.X, pos.Y + (p.Y + Offset.Y) * s.Y, pos.Z);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return PhysicsShape.Polygon(this, min, max);
    }
}

/// <summary>Moves its object by its velocity in the fixed step (and gravity, when on); a kinematic body moves only when set.</summary>
public sealed class Rigidbody : Component
{
    [NotSerialized] public Vector3 Velocity { get; set; }
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    public float Mass { get; set; } = 1f;

    public void MovePosition(Vector3 position) => Transform.Position = position;

    internal void Integrate(Vector3 gravity, float dt)
    {
        if (IsKinematic) return;
        if (UseGravity) Velocity += gravity * dt;
        if (Velocity != Vector3.Zero) Transform.Position += Velocity * dt;
    }
}

/// <summary>One contact, as one of its two sides sees it: the other object, its collider and body.</summary>
public sealed class Collision(Collider self, Collider other, Vector3 relativeVelocity)
{
    public Collider Collider { get; } = other;
    public Collider ThisCollider { get; } = self;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Vector3 RelativeVelocity { get; } = relativeVelocity;
    public override string ToString() => $"collision {ThisCollider.Name} with {GameObject.Name}";
}

/// <summary>Collision steps; every component of a collider's object that has them is called.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionStay(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}

/// <summary>Pointer steps for the collider under the pointer, as seen from the main camera.</summary>
public interface IMouseHandler
{
    void OnMouseEnter() { }
    void OnMouseOver() { }
    void OnMouseExit() { }
    void OnMouseDown() { }
    /// <summary>Each frame while the button stays down after a press on this object.</summary>
    void OnMouseDrag() { }
    /// <summary>The release after a press on this object, wherever the pointer is.</summary>
    void OnMouseUp() { }
    /// <summary>The release, when it is over the object that was pressed.</summary>
    void OnMouseUpAsButton() { }
}

using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// A shape in world space from its object's position and scale. 3D shapes keep the world's axes
/// (transforms rotate about z only, and only 2D shapes follow that). Without a body on its object
/// or a parent, a collider is static: bodies rest on it and bounce off it.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool IsTrigger { get; set; }
    public Vector3 Center { get; set; }
    /// <summary>Friction and bounciness; null means the default material.</summary>
    [NotSerialized] public PhysicsMaterial? Material { get; set; }
    internal int Id { get; set; }

    /// <summary>The 3D body it moves with: on its own object or the nearest parent.</summary>
    public Rigidbody? AttachedRigidbody => Body as Rigidbody;

    /// <summary>The body it moves with, of its own kind (3D or 2D), or null when static.</summary>
    internal PhysicsBody? Body
    {
        get
        {
            for (var o = GameObject; o is not null; o = o.Parent)
            {
                var components = o.Components;
                for (var i = 0; i < components.Count; i++)
                    if (components[i] is PhysicsBody b && b.Is2D == Is2D && !b.IsDestroyed) return b;
            }
            return null;
        }
    }

    internal virtual bool Is2D => false;

    /// <summary>Moved by its own component rather than by a body (character controllers).</summary>
    internal virtual bool MovesItself => false;

    protected Vector3 WorldCenter => Transform.Position + Center * Transform.LossyScale;
    protected Vector3 Scale => Vector3.Abs(Transform.LossyScale);

    /// <summary>The world shape.</summary>
    internal abstract PhysicsShape Shape();

    /// <summary>The world box around the shape, for the broad phase and overlap boxes.</summary>
    public (Vector3 Min, Vector3 Max) Bounds => Shape().Bounds;

    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!Shape().Raycast(ray, out var t, out var n) || t > maxDistance) return false;
        hit = new RaycastHit(this, ray.GetPoint(t), t, n);
        return true;
    }

    /// <summary>The point of the shape nearest <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => Shape().ClosestPoint(point);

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

    internal override PhysicsShape Shape() => Capsule(WorldCenter, Scale, Radius, Height, Direction);

    internal static PhysicsShape Capsule(Vector3 c, Vector3 s, float radius, float height, CapsuleDirection direction)
    {
        var (along, across1, across2) = direction switch
        {
            CapsuleDirection.X => (s.X, s.Y, s.Z),
            CapsuleDirection.Z => (s.Z, s.X, s.Y),
            _ => (s.Y, s.X, s.Z),
        };
        var r = radius * MathF.Max(across1, across2);
        var half = MathF.Max(0, height * along * 0.5f - r);
        var axis = direction switch { CapsuleDirection.X => Vector3.UnitX, CapsuleDirection.Z => Vector3.UnitZ, _ => Vector3.UnitY };
        return PhysicsShape.Round(c - axis * half, c + axis * half, r);
    }
}

/// <summary>
/// A mesh: rays meet its triangles; spheres, capsules and controllers collide with its triangles;
/// boxes and bodies carrying it collide with the box around its vertices (its hull's bounds).
/// </summary>
public sealed class MeshCollider : Collider
{
    [NotSerialized] public Mesh? SharedMesh { get; set; }
    /// <summary>Kept for scripts that set it: a mesh on a body always collides as its bounds.</summary>
    public bool Convex { get; set; }

    private (Mesh? Mesh, int Version, Vector3 Position, Vector3 Scale, Vector3 Center, bool OnBody) made;
    private PhysicsShape shape;

    // The world vertices are an array: made again only when the mesh or the object changed.
    internal override PhysicsShape Shape()
    {
        (Mesh? Mesh, int Version, Vector3 Position, Vector3 Scale, Vector3 Center, bool OnBody) key = (SharedMesh, SharedMesh?.Version ?? 0, Transform.Position, Transform.LossyScale, Center, Body is not null);
        if (key == made && key.Mesh is not null) return shape;
        made = key;
        return shape = MakeShape();
    }

    private PhysicsShape MakeShape()
    {
        var pos = Transform.Position;
        var scale = Transform.LossyScale;
        if (SharedMesh is not { VertexCount: > 0 } mesh) return PhysicsShape.Box(pos, pos);
        var v = mesh.VertexSpan;
        var world = new Vector3[v.Length];
        for (var i = 0; i < v.Length; i++) world[i] = pos + (v[i] + Center) * scale;
        var triangles = mesh.TriangleSpan;
        return Body is null && triangles.Length >= 3 ? PhysicsShape.Mesh(world, triangles.ToArray()) : PhysicsShape.Hull(world);
    }
}

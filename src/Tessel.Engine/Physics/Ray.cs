using System.Numerics;

namespace Tessel.Engine;

/// <summary>A half-line: where it starts and the unit direction it goes.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>Where a ray met a collider: the point, the surface normal there and the distance along the ray.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance, Vector3 Normal)
{
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>Where a 2D ray met a 2D collider, in the world's x-y plane.</summary>
public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, float Distance, Vector2 Normal)
{
    public Transform Transform => Collider.Transform;
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody2D;
}

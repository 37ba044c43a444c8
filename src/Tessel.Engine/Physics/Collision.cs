using System.Numerics;

namespace Tessel.Engine;

/// <summary>Where two colliders touch, as one side sees it: the normal points from the other collider toward this one.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>One contact, as one of its two sides sees it: the other object, its collider and body, where they touch and how fast they met.</summary>
public sealed class Collision(Collider self, Collider other, Vector3 relativeVelocity, ContactPoint[] contacts)
{
    public Collision(Collider self, Collider other, Vector3 relativeVelocity) : this(self, other, relativeVelocity, []) { }

    public Collider Collider { get; } = other;
    public Collider ThisCollider { get; } = self;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Rigidbody2D? Rigidbody2D => (Collider as Collider2D)?.AttachedRigidbody2D;
    /// <summary>The other side's velocity less this side's, before the contact was resolved.</summary>
    public Vector3 RelativeVelocity { get; } = relativeVelocity;
    public IReadOnlyList<ContactPoint> Contacts { get; } = contacts;
    public int ContactCount => Contacts.Count;
    public ContactPoint GetContact(int index) => Contacts[index];
    public override string ToString() => $"collision {ThisCollider.Name} with {GameObject.Name}";
}

/// <summary>Collision and trigger steps; every enabled component of a collider's object that has them is called.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionStay(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
    /// <summary>A trigger and another collider began to overlap (either side may be the trigger).</summary>
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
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

using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// A 3D body moved by the fixed step: gravity, forces, drag and contacts with other colliders.
/// A kinematic body moves only by its velocity or <see cref="MovePosition"/>, and pushes dynamic
/// ones without being pushed. Angular velocity is in radians per second; only its z part turns
/// the object.
/// </summary>
public sealed class Rigidbody : PhysicsBody
{
    internal override bool Is2D => false;
    internal override bool IsDynamic => !IsKinematic;
    internal override float GravityFactor => UseGravity ? 1 : 0;
    private protected override float LinearDrag => Drag;
    private protected override float TurnDrag => AngularDrag;
    private protected override int Frozen => (int)Constraints >> 1;
    private protected override float DegreesPerUnit => 180f / MathF.PI;

    [NotSerialized] public Vector3 Velocity { get => LinearVelocity; set => LinearVelocity = value; }
    [NotSerialized] public Vector3 AngularVelocity { get => Spin; set => Spin = value; }
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public RigidbodyConstraints Constraints { get; set; }

    public Vector3 Position => Transform.Position;

    public void AddForce(Vector3 amount, ForceMode mode = ForceMode.Force) => Push(amount, (int)mode, turning: false);
    public void AddTorque(Vector3 amount, ForceMode mode = ForceMode.Force) => Push(amount, (int)mode, turning: true);

    /// <summary>Puts the body at <paramref name="position"/> in the next fixed step (kinematic bodies push what they meet on the way).</summary>
    public void MovePosition(Vector3 position)
    {
        PendingPosition = position;
        WakeUp();
    }

    /// <summary>Turns the object to <paramref name="degrees"/> about z in the next fixed step.</summary>
    public void MoveRotation(float degrees)
    {
        PendingRotation = degrees;
        WakeUp();
    }
}

/*
 * Adapts the shared physics body to the x-y plane. The overrides hand the base class this body's
 * settings, while the public members turn 2D vectors and a single angle into the 3D values the
 * base stores, with z velocity and x-y spin written as zero. Moves and turns are only left pending
 * and wake the body.
 */
using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// A body in the x-y plane for 2D colliders. Angular velocity is in degrees per second about z;
/// gravity is the world's 2D gravity times <see cref="GravityScale"/>.
/// </summary>
public sealed class Rigidbody2D : PhysicsBody
{
    internal override bool Is2D => true;
    internal override bool IsDynamic => BodyType == RigidbodyType2D.Dynamic;
    internal override float GravityFactor => GravityScale;
    private protected override float LinearDrag => Drag;
    private protected override float TurnDrag => AngularDrag;
    // x, y from the 2D flags; z never moves; rotation about z only.
    private protected override int Frozen => ((int)Constraints & 3) | 4 | (((int)Constraints & 4) != 0 ? 32 : 0);
    /// <summary>
    /// Spin is already kept in degrees here, so the factor is 1, unlike the 3D body's radians.
    /// </summary>
    private protected override float DegreesPerUnit => 1f;
    private protected override bool IsDynamicOrMoving => BodyType != RigidbodyType2D.Static;

    [NotSerialized] public Vector2 Velocity
    {
        get => new(velocity.X, velocity.Y);
        set => LinearVelocity = new Vector3(value, 0);
    }

    [NotSerialized] public float AngularVelocity
    {
        get => angularVelocity.Z;
        set => Spin = new Vector3(0, 0, value);
    }

    public RigidbodyType2D BodyType { get; set; }
    public bool IsKinematic
    {
        get => BodyType == RigidbodyType2D.Kinematic;
        // Clearing the flag makes the body Dynamic even if it was Static, a state the getter also
        // reports as false.
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    public float GravityScale { get; set; } = 1f;
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public RigidbodyConstraints2D Constraints { get; set; }

    public Vector2 Position => new(Transform.Position.X, Transform.Position.Y);
    public float Rotation => Transform.LocalRotation;

    /// <summary>
    /// The mode reaches Push as a bare number, so this enum's values must agree with the ForceMode
    /// values the 3D body passes.
    /// </summary>
    public void AddForce(Vector2 amount, ForceMode2D mode = ForceMode2D.Force) => Push(new Vector3(amount, 0), (int)mode, turning: false);
    public void AddTorque(float amount, ForceMode2D mode = ForceMode2D.Force) => Push(new Vector3(0, 0, amount), (int)mode, turning: true);

    public void MovePosition(Vector2 position)
    {
        // Keeps the object's z as it is at the time of this call.
        PendingPosition = new Vector3(position, Transform.Position.Z);
        WakeUp();
    }

    public void MoveRotation(float degrees)
    {
        PendingRotation = degrees;
        WakeUp();
    }
}

using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// What the solver needs of a body, 2D or 3D: motion, mass, forces for the next step and sleep.
/// Bodies move without turning from contacts (no inertia): their angular velocity only turns
/// the object about z, as scripts set it or apply torque.
/// </summary>
public abstract class PhysicsBody : Component
{
    private protected Vector3 velocity;
    private protected Vector3 angularVelocity;
    private protected Vector3 force;
    private protected Vector3 torque;
    private float mass = 1f;
    private float stillFor;

    internal abstract bool Is2D { get; }
    internal abstract bool IsDynamic { get; }
    internal abstract float GravityFactor { get; }
    private protected abstract float LinearDrag { get; }
    private protected abstract float TurnDrag { get; }
    /// <summary>Bit i set: no motion along axis i; bit 3 + i: no turning about axis i.</summary>
    private protected abstract int Frozen { get; }
    /// <summary>How an angular velocity turns into degrees about z per second.</summary>
    private protected abstract float DegreesPerUnit { get; }

    internal Vector3? PendingPosition { get; set; }
    internal float? PendingRotation { get; set; }

    public float Mass
    {
        get => mass;
        set => mass = value > 1e-7f ? value : 1e-7f;
    }

    internal float InverseMass => IsDynamic && !IsSleeping ? 1f / mass : 0f;

    /// <summary>The velocity as a 3D vector, for 2D bodies too (z is 0).</summary>
    public Vector3 LinearVelocity
    {
        get => velocity;
        internal set
        {
            velocity = Constrain(value, 0);
            if (value != Vector3.Zero) WakeUp();
        }
    }

    internal Vector3 Spin
    {
        get => angularVelocity;
        set
        {
            angularVelocity = Constrain(value, 3);
            if (value != Vector3.Zero) WakeUp();
        }
    }

    /// <summary>The solver's own writes: they neither wake the body nor keep it awake.</summary>
    internal Vector3 SolverVelocity
    {
        get => velocity;
        set => velocity = Constrain(value, 0);
    }

    public bool IsSleeping { get; private set; }

    public void Sleep()
    {
        IsSleeping = true;
        velocity = angularVelocity = force = torque = Vector3.Zero;
    }

    public void WakeUp()
    {
        IsSleeping = false;
        stillFor = 0;
    }

    private protected void Push(Vector3 amount, int mode, bool turning)
    {
        // 0 force, 1 impulse, 2 velocity change, 5 acceleration.
        var invMass = 1f / mass;
        var dv = mode switch { 1 => amount * invMass, 2 => amount, _ => Vector3.Zero };
        if (mode is 0 or 5)
        {
            if (turning) torque += mode == 0 ? amount : amount * mass;
            else force += mode == 0 ? amount : amount * mass;
        }
        else if (turning) angularVelocity = Constrain(angularVelocity + dv, 3);
        else velocity = Constrain(velocity + dv, 0);
        WakeUp();
    }

    private protected Vector3 Constrain(Vector3 v, int shift)
    {
        var f = Frozen >> shift;
        if ((f & 1) != 0) v.X = 0;
        if ((f & 2) != 0) v.Y = 0;
        if ((f & 4) != 0) v.Z = 0;
        return v;
    }

    /// <summary>Gravity, forces and drag for one step.</summary>
    internal void ApplyForces(Vector3 gravity, float dt)
    {
        if (!IsDynamic || IsSleeping) { force = torque = Vector3.Zero; return; }
        var invMass = 1f / mass;
        var v = velocity + (gravity * GravityFactor + force * invMass) * dt;
        v *= 1f / (1f + LinearDrag * dt);
        velocity = Constrain(v, 0);
        var w = angularVelocity + torque * invMass * dt;
        w *= 1f / (1f + TurnDrag * dt);
        angularVelocity = Constrain(w, 3);
        force = torque = Vector3.Zero;
    }

    internal void Integrate(float dt)
    {
        if (PendingPosition is { } p) { Transform.Position = p; PendingPosition = null; }
        else if (!IsSleeping && IsDynamicOrMoving && velocity != Vector3.Zero) Transform.Position += velocity * dt;
        if (PendingRotation is { } r) { Transform.LocalRotation = r; PendingRotation = null; }
        else if (!IsSleeping && IsDynamicOrMoving && angularVelocity.Z != 0) Transform.LocalRotation += angularVelocity.Z * DegreesPerUnit * dt;
    }

    private protected virtual bool IsDynamicOrMoving => true;

    /// <summary>Nudges the body out of an overlap (dynamic bodies only), keeping frozen axes.</summary>
    internal void Shift(Vector3 by)
    {
        by = Constrain(by, 0);
        if (by != Vector3.Zero) Transform.Position += by;
    }

    // A body that has barely moved for half a second sleeps until something wakes it.
    internal void UpdateSleep(float dt)
    {
        if (!IsDynamic || IsSleeping) return;
        if (velocity.LengthSquared() < 0.0025f && angularVelocity.LengthSquared() < 0.0025f) stillFor += dt;
        else stillFor = 0;
        if (stillFor >= 0.5f) Sleep();
    }
}

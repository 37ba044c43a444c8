using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// One live particle. Its position is in the system's simulation space: relative to the emitter
/// in local space, in the world in world space.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds since it was emitted.</summary>
    public float Age;
    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    /// <summary>Radians about z.</summary>
    public float Rotation;

    /// <summary>How far through its life it is, 0 at birth to 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime <= 0 ? 1f : System.Math.Min(1f, Age / Lifetime);
}

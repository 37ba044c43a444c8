namespace Tessel.Engine;

/// <summary>
/// How a surface grips and bounces. Two touching surfaces use the mean of their frictions and the
/// larger of their bouncinesses.
/// </summary>
public sealed class PhysicsMaterial
{
    public static readonly PhysicsMaterial Default = new() { Friction = 0.6f, Bounciness = 0 };

    public string Name { get; set; } = "";
    public float Friction { get; set; } = 0.6f;
    /// <summary>0 stops dead, 1 bounces back as fast as it came.</summary>
    public float Bounciness { get; set; }
}

using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// One host's enabled particle systems, in the order they draw, with what they share: the
/// default dot, the source of automatic seeds, and the mapping from world units to the screen.
/// </summary>
public sealed class ParticleRegistry
{
    private readonly List<ParticleSystem> systems = new(16);
    private ParticleRandom seeds = new((uint)Guid.NewGuid().GetHashCode());
    private Texture2D? dot;

    internal ParticleRegistry() { }

    public int Count => systems.Count;

    internal List<ParticleSystem> Systems => systems;

    /// <summary>
    /// Maps the particles' world units (y up) to screen pixels for a frame of the given size; null
    /// (the default) sees the world through the main camera (<see cref="ParticleRenderer.CameraView"/>).
    /// </summary>
    public Func<EngineHost, int, int, Matrix3x2>? WorldToScreen { get; set; }

    /// <summary>The soft dot particles draw with when their renderer names no texture.</summary>
    public Texture2D DefaultTexture => dot ??= SoftDot.Make();

    internal void Add(ParticleSystem system)
    {
        if (!systems.Contains(system)) systems.Add(system);
    }

    internal void Remove(ParticleSystem system) => systems.Remove(system);

    internal uint NextSeed() => seeds.NextUInt();
}

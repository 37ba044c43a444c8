namespace Tessel.Engine;

/// <summary>Registers the particle component types for scene files and scripts.</summary>
public static class ParticleComponents
{
    public static void RegisterIn(ComponentRegistry registry)
    {
        registry.Register<ParticleSystem>();
        registry.Register<ParticleSystemRenderer>();
    }
}

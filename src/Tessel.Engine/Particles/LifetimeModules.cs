namespace Tessel.Engine;

/// <summary>A particle's size over its life, as a multiple of its start size.</summary>
public sealed class SizeOverLifetimeModule
{
    internal SizeOverLifetimeModule() { }

    public bool Enabled { get; set; }

    /// <summary>Read at the particle's age as a fraction of its life.</summary>
    public MinMaxCurve Size { get; set; } = new(1f, ParticleCurve.Linear(1f, 1f));
}

/// <summary>A particle's colour over its life, multiplying its start colour.</summary>
public sealed class ColorOverLifetimeModule
{
    internal ColorOverLifetimeModule() { }

    public bool Enabled { get; set; }

    /// <summary>Read at the particle's age as a fraction of its life.</summary>
    public MinMaxGradient Color { get; set; } = new(Engine.Color.White);
}

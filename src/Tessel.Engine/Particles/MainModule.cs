namespace Tessel.Engine;

/// <summary>A system's cycle and what each particle starts with.</summary>
public sealed class MainModule
{
    private readonly ParticleSystem system;
    private float duration = 5f;
    private int maxParticles = 1000;
    private float simulationSpeed = 1f;

    internal MainModule(ParticleSystem system) => this.system = system;

    /// <summary>Above this a system is refused more: its particles are one array, made up front.</summary>
    public const int MaxParticlesLimit = 100_000;

    /// <summary>Seconds of one cycle (at least 0.05).</summary>
    public float Duration
    {
        get => duration;
        set => duration = float.IsFinite(value) ? System.Math.Clamp(value, 0.05f, 100_000f) : duration;
    }

    public bool Loop { get; set; } = true;

    /// <summary>A looping system starts as if it had run one whole cycle already.</summary>
    public bool Prewarm { get; set; }

    public MinMaxCurve StartDelay { get; set; } = 0f;
    public MinMaxCurve StartLifetime { get; set; } = 5f;
    public MinMaxCurve StartSpeed { get; set; } = 5f;
    public MinMaxCurve StartSize { get; set; } = 1f;

    /// <summary>Radians about z.</summary>
    public MinMaxCurve StartRotation { get; set; } = 0f;
    public MinMaxGradient StartColor { get; set; } = Color.White;

    /// <summary>A multiple of the physics gravity, read over the cycle.</summary>
    public MinMaxCurve GravityModifier { get; set; } = 0f;
    public ParticleSystemSimulationSpace SimulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;

    /// <summary>A multiple of the host's scaled time; 0 freezes the system.</summary>
    public float SimulationSpeed
    {
        get => simulationSpeed;
        set => simulationSpeed = float.IsFinite(value) ? System.Math.Clamp(value, 0f, 100f) : simulationSpeed;
    }

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles beyond this are not emitted; lowering it drops the youngest-placed ones.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            var v = System.Math.Clamp(value, 0, MaxParticlesLimit);
            if (v == maxParticles) return;
            maxParticles = v;
            system.Resize(v);
        }
    }

    public ParticleSystemStopAction StopAction { get; set; }
}

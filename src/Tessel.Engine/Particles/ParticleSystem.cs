namespace Tessel.Engine;

/// <summary>
/// Emits, moves and ends particles, stepped once per frame with the host's scaled time. Its
/// particles are one array of <see cref="MainModule.MaxParticles"/> structs made when the size is
/// set, so a running system allocates nothing; its random numbers come from its own seeded
/// generator, so a fixed <see cref="RandomSeed"/> replays a run exactly. What it draws is the
/// <see cref="ParticleSystemRenderer"/> on the same object, added with it.
/// </summary>
public sealed partial class ParticleSystem : Component
{
    private enum RunState { Stopped, Playing, Paused }

    // Long fast-forwards (prewarm, Simulate) advance in steps no shorter than a frame and no more
    // numerous than this, so a huge duration costs a bounded time rather than a hang.
    private const int MaxCatchUpSteps = 3000;
    private const float CatchUpStep = 1f / 30f;

    private Particle[] particles = new Particle[1000];
    private int count;
    private ParticleRandom random = new(1);
    private readonly int[] burstsFired = new int[EmissionModule.MaxBursts];
    private RunState state = RunState.Stopped;
    private bool emitting;
    private float time;
    private float delayLeft;
    private float rateCarry;

    public ParticleSystem()
    {
        Main = new MainModule(this);
        Emission = new EmissionModule();
        Emission.BurstsChanged = () => Array.Clear(burstsFired);
        Shape = new ShapeModule();
        SizeOverLifetime = new SizeOverLifetimeModule();
        ColorOverLifetime = new ColorOverLifetimeModule();
    }

    [NotSerialized] public MainModule Main { get; }
    [NotSerialized] public EmissionModule Emission { get; }
    [NotSerialized] public ShapeModule Shape { get; }
    [NotSerialized] public SizeOverLifetimeModule SizeOverLifetime { get; }
    [NotSerialized] public ColorOverLifetimeModule ColorOverLifetime { get; }

    /// <summary>The seed the next start from stopped uses when <see cref="UseAutoRandomSeed"/> is off.</summary>
    public uint RandomSeed { get; set; }

    /// <summary>On (the default), each start from stopped takes a fresh seed from the host.</summary>
    public bool UseAutoRandomSeed { get; set; } = true;

    /// <summary>Called whenever the system comes to a stop (after its last particle, or at once when cleared).</summary>
    [NotSerialized] public Action? OnStopped { get; set; }

    public int ParticleCount => count;

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Seconds into the current cycle.</summary>
    public float Time
    {
        get => time;
        set => time = float.IsFinite(value) ? System.Math.Clamp(value, 0f, Main.Duration) : time;
    }

    /// <summary>Playing: emitting, or stopped from emitting with particles still out.</summary>
    public bool IsPlaying => state == RunState.Playing;
    public bool IsPaused => state == RunState.Paused;
    public bool IsStopped => state == RunState.Stopped;
    public bool IsEmitting => state == RunState.Playing && emitting;

    protected internal override void Awake()
    {
        if (GameObject.GetComponent<ParticleSystemRenderer>() is null) GameObject.AddComponent<ParticleSystemRenderer>();
    }

    // At the first frame rather than at creation, so a script that adds the system and sets it up
    // in one go (its seed included) has its settings honoured by the first cycle.
    protected internal override void Start()
    {
        if (Main.PlayOnAwake && state == RunState.Stopped) Play();
    }

    protected internal override void OnEnable()
    {
        Host.Particles.Add(this);
        if (State == ComponentState.Started && Main.PlayOnAwake && state == RunState.Stopped) Play();
    }

    protected internal override void OnDisable()
    {
        Host.Particles.Remove(this);
        count = 0;
        emitting = false;
        state = RunState.Stopped;
    }

    protected internal override void OnDestroy()
    {
        Host.Particles.Remove(this);
        var stopped = OnStopped;
        OnStopped = null;
        if (stopped is not null) Host.Ui.ReleaseListener?.Invoke(stopped);
    }

    protected internal override void Update()
    {
        if (state == RunState.Paused) return;
        Advance(Host.Time.DeltaTime * Main.SimulationSpeed);
    }

    internal void Resize(int capacity)
    {
        var next = new Particle[capacity];
        count = System.Math.Min(count, capacity);
        Array.Copy(particles, next, count);
        particles = next;
    }
}

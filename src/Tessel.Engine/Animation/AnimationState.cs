namespace Tessel.Engine;

/// <summary>
/// One clip of an <see cref="Animation"/> as it plays: its time (seconds, unwrapped), speed, weight
/// in the mix and wrap mode. Scripts reach it as animation["name"].
/// </summary>
public sealed class AnimationState
{
    private float weight;

    internal AnimationState(Animation owner, AnimationClip clip, string name)
    {
        Owner = owner;
        Clip = clip;
        Name = name;
    }

    internal Animation Owner { get; }
    public AnimationClip Clip { get; }
    public string Name { get; }
    public float Speed { get; set; } = 1;

    /// <summary>Playing time in seconds; past the length for a loop's later laps.</summary>
    public float Time { get; set; }

    public float Length => Clip.Length;

    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0;
        set => Time = value * Length;
    }

    public float Weight
    {
        get => weight;
        set
        {
            weight = System.Math.Max(0, value);
            FadeRate = 0;
        }
    }

    /// <summary>This state's own wrap mode; <see cref="WrapMode.Default"/> takes the clip's, then the animation's.</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>Whether the state plays (its time runs and it joins the mix).</summary>
    public bool Enabled { get; set; }

    internal WrapMode EffectiveWrap => ClipTime.Resolve(WrapMode, Clip.WrapMode, Owner.WrapMode);
    internal float LocalTime => ClipTime.Local(Time, Length, EffectiveWrap);

    // A fade moves the weight toward its target at a rate (weight per second); a fade-out that ends stops the state.
    internal float FadeTarget, FadeRate;
    internal bool StopWhenFaded;
    internal bool FromStart;
    internal bool ReachedEnd;
    internal AnimationChannels.ClipSlots? Slots;

    internal void FadeTo(float target, float seconds, bool stopAtZero)
    {
        target = System.Math.Max(0, target);
        if (seconds <= 0)
        {
            Weight = target;
            if (stopAtZero && target == 0) Stop();
            return;
        }
        FadeTarget = target;
        FadeRate = System.Math.Abs(target - weight) / seconds;
        StopWhenFaded = stopAtZero && target == 0;
        if (FadeRate == 0 && StopWhenFaded) Stop();
    }

    internal void StepFade(float dt)
    {
        if (FadeRate <= 0) return;
        var step = FadeRate * dt;
        if (System.Math.Abs(FadeTarget - weight) <= step)
        {
            weight = FadeTarget;
            FadeRate = 0;
            if (StopWhenFaded && weight == 0) Stop();
        }
        else weight += weight < FadeTarget ? step : -step;
    }

    internal void Start()
    {
        if (!Enabled)
        {
            Time = Speed < 0 ? Length : 0;
            FromStart = true;
        }
        Enabled = true;
    }

    internal void Stop()
    {
        Enabled = false;
        Time = 0;
        weight = 0;
        FadeRate = 0;
        StopWhenFaded = false;
    }

    public override string ToString() => $"{Name} t={Time} w={weight}{(Enabled ? "" : " stopped")}";
}

namespace Tessel.Engine;

/// <summary>
/// Legacy animation: clips by name, each with a state that plays, fades and mixes by weight. Steps
/// in the frame update with the host's (capped) frame time, after which every driven property is
/// written once. Events of a clip call <see cref="OnEvent"/> as playing time passes them, each
/// once per pass even when a frame skips over several.
/// </summary>
public sealed class Animation : Component
{
    private readonly List<AnimationState> states = [];
    private readonly List<(AnimationState State, PlayMode Mode)> queue = [];
    private AnimationChannels? channels;
    private readonly Action<AnimationEvent> fireEvent;
    private AnimationState? firing;

    public Animation() => fireEvent = Fire;

    /// <summary>The default clip: what <see cref="Play()"/> plays; setting it adds it under its name.</summary>
    [NotSerialized]
    public AnimationClip? Clip
    {
        get;
        set
        {
            field = value;
            if (value is not null && this[value.Name] is null) AddClip(value, value.Name);
        }
    }

    /// <summary>Plays the default clip when the object first steps.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>The wrap mode of states and clips that leave theirs at <see cref="WrapMode.Default"/>.</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>Called with each event a playing clip passes; the event's <see cref="AnimationEvent.AnimationState"/> says which state.</summary>
    [NotSerialized]
    public Action<AnimationEvent>? OnEvent { get; set; }

    public bool IsPlaying => states.Exists(s => s.Enabled);

    public IReadOnlyList<AnimationState> States => states;

    public int GetClipCount() => states.Count;

    public AnimationState? this[string name]
    {
        get
        {
            foreach (var s in states)
                if (s.Name == name) return s;
            return null;
        }
    }

    internal AnimationChannels Channels => channels ??= new AnimationChannels(GameObject);

    /// <summary>Adds <paramref name="clip"/> under <paramref name="name"/>; a clip already under that name is replaced.</summary>
    public AnimationState AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        RemoveClip(name);
        var state = new AnimationState(this, clip, name);
        states.Add(state);
        return state;
    }

    public void RemoveClip(string name)
    {
        var i = states.FindIndex(s => s.Name == name);
        if (i < 0) return;
        queue.RemoveAll(q => q.State == states[i]);
        states.RemoveAt(i);
    }

    /// <summary>Finds components again for every clip (after the driven children or components changed).</summary>
    public void Rebind()
    {
        Channels.Rebind();
        foreach (var s in states) s.Slots = null;
    }

    public bool Play() => Clip is { } c && Play(c.Name);

    /// <summary>Plays a state at full weight and stops the others; one already playing keeps its time. (Legacy animation has one layer: both modes stop every other state.)</summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        if (Find(name) is not { } state) return false;
        foreach (var s in states)
            if (s != state) s.Stop();
        state.Start();
        state.Weight = 1;
        return true;
    }

    /// <summary>Fades a state in to full weight over <paramref name="fadeLength"/> seconds and the others out, stopping them once faded.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        if (Find(name) is not { } state) return false;
        if (fadeLength <= 0) return Play(name, mode);
        foreach (var s in states)
            if (s != state && s.Enabled) s.FadeTo(0, fadeLength, stopAtZero: true);
        state.Start();
        state.FadeTo(1, fadeLength, stopAtZero: false);
        return true;
    }

    /// <summary>Fades one state toward <paramref name="targetWeight"/>, leaving the others as they are.</summary>
    public bool Blend(string name, float targetWeight = 1, float fadeLength = 0.3f)
    {
        if (Find(name) is not { } state) return false;
        state.Start();
        state.FadeTo(targetWeight, fadeLength, stopAtZero: false);
        return true;
    }

    /// <summary>
    /// Plays a state after the playing ones have reached the end of their clips (a looping one, the
    /// end of its lap), or at once with <see cref="QueueMode.PlayNow"/>. Queued states start in order.
    /// </summary>
    public AnimationState? PlayQueued(string name, QueueMode queue = QueueMode.CompleteOthers, PlayMode mode = PlayMode.StopSameLayer)
    {
        if (Find(name) is not { } state) return null;
        if (queue == QueueMode.PlayNow || !IsPlaying && this.queue.Count == 0) Play(name, mode);
        else this.queue.Add((state, mode));
        return state;
    }

    public bool CrossFadeQueued(string name, float fadeLength = 0.3f, QueueMode queue = QueueMode.CompleteOthers) =>
        PlayQueued(name, queue) is not null;

    public void Stop()
    {
        queue.Clear();
        foreach (var s in states) s.Stop();
    }

    public void Stop(string name) => this[name]?.Stop();

    public bool IsPlayingState(string name) => this[name]?.Enabled == true;

    /// <summary>Writes the properties for the states' current times without advancing them.</summary>
    public void Sample() => Mix();

    public void Rewind()
    {
        foreach (var s in states) s.Time = 0;
    }

    public void Rewind(string name)
    {
        if (this[name] is { } s) s.Time = 0;
    }

    private AnimationState? Find(string name)
    {
        var state = this[name];
        if (state is null) Log.Warning($"Animation {GameObject.Name} has no clip named {name}");
        return state;
    }

    protected internal override void Start()
    {
        if (PlayAutomatically && Clip is not null && !IsPlaying) Play(Clip.Name);
    }

    protected internal override void Update() => Step(Host.Time.DeltaTime);

    /// <summary>One frame of <paramref name="dt"/> seconds: times, fades, events, the queue, then the mix.</summary>
    internal void Step(float dt)
    {
        var anyPlaying = false;
        var allEnded = true;
        for (var i = 0; i < states.Count; i++)
        {
            var s = states[i];
            s.ReachedEnd = false;
            if (!s.Enabled) continue;
            anyPlaying = true;
            Advance(s, dt);
            if (!s.ReachedEnd) allEnded = false;
        }
        if (queue.Count > 0 && (!anyPlaying || allEnded)) StartQueued();
        Mix();
        // A clip played once rests on its last pose, then stops.
        for (var i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s.Enabled && s.ReachedEnd && s.EffectiveWrap == WrapMode.Once) s.Stop();
        }
    }

    private void Advance(AnimationState s, float dt)
    {
        var length = s.Length;
        var from = s.Time;
        var to = from + dt * s.Speed;
        var wrap = s.EffectiveWrap;
        s.Time = to;
        s.StepFade(dt);
        if (length > 0)
        {
            if (wrap is WrapMode.Loop or WrapMode.PingPong)
                s.ReachedEnd = System.Math.Floor(to / length) > System.Math.Floor(from / length);
            else
            {
                s.ReachedEnd = s.Speed >= 0 ? to >= length : to <= 0;
                if (s.ReachedEnd) s.Time = s.Speed >= 0 ? length : 0;
            }
        }
        else s.ReachedEnd = true;
        if (OnEvent is not null && s.Speed != 0)
        {
            firing = s;
            var lo = System.Math.Min(from, s.Time);
            var hi = System.Math.Max(from, s.Time);
            ClipTime.PassEvents(s.Clip, wrap, lo, hi, s.FromStart, fireEvent);
            firing = null;
        }
        s.FromStart = false;
    }

    private void Fire(AnimationEvent e)
    {
        e.AnimationState = firing;
        e.Clip = firing?.Clip;
        try { OnEvent?.Invoke(e); }
        catch (Exception x) { Log.Exception(x); }
    }

    private void StartQueued()
    {
        var (state, mode) = queue[0];
        queue.RemoveAt(0);
        Play(state.Name, mode);
    }

    private void Mix()
    {
        var ch = Channels;
        ch.BeginFrame();
        ch.BeginLayer();
        var any = false;
        for (var i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.Enabled || s.Weight <= 0) continue;
            if (s.Slots is null || s.Slots.Version != s.Clip.Version) s.Slots = ch.Bind(s.Clip);
            ch.Sample(s.Clip, s.Slots, s.LocalTime, s.Weight);
            any = true;
        }
        if (!any) return;
        ch.EndLayer(1);
        ch.Apply();
    }
}

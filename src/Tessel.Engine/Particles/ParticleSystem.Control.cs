namespace Tessel.Engine;

// Play, stop, pause, clear, emit and fast-forward, for the system and, when asked, the systems under it.
public sealed partial class ParticleSystem
{
    public void Play(bool withChildren = true) => ForEach(withChildren, static s => s.PlaySelf());

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) ForEach(withChildren, static s => s.StopSelf(clear: true));
        else ForEach(withChildren, static s => s.StopSelf(clear: false));
    }

    /// <summary>Freezes the system where it is; <see cref="Play"/> goes on from there.</summary>
    public void Pause(bool withChildren = true) => ForEach(withChildren, static s =>
    {
        if (s.state == RunState.Playing || s.count > 0) s.state = RunState.Paused;
    });

    /// <summary>Removes every particle; the cycle goes on.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, static s => s.count = 0);

    /// <summary>Emits <paramref name="count"/> particles now, playing or not (as many as there is room for).</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && EmitOne(); i++) { }
    }

    /// <summary>
    /// Fast-forwards by <paramref name="t"/> seconds (from the start when <paramref name="restart"/>)
    /// and leaves the system paused there, as a preview or a skip ahead does.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        if (!float.IsFinite(t) || t < 0) throw new ArgumentOutOfRangeException(nameof(t), $"simulation time {t} must be a finite number of seconds, 0 or more");
        ForEach(withChildren, s =>
        {
            if (restart)
            {
                s.count = 0;
                s.state = RunState.Stopped;
            }
            if (s.state != RunState.Playing) s.PlaySelf();
            s.FastForward(t);
            if (s.state == RunState.Playing) s.state = RunState.Paused;
        });
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> act)
    {
        if (!withChildren || GameObject.Children.Count == 0) { act(this); return; }
        foreach (var s in GameObject.GetComponentsInChildren<ParticleSystem>()) act(s);
    }

    private void PlaySelf()
    {
        switch (state)
        {
            case RunState.Paused:
                state = RunState.Playing;
                return;
            case RunState.Playing:
                // A system stopped from emitting but still draining takes up its cycle again.
                emitting = true;
                return;
        }
        random.Reseed(UseAutoRandomSeed ? Host.Particles.NextSeed() : RandomSeed);
        time = 0;
        rateCarry = 0;
        Array.Clear(burstsFired);
        state = RunState.Playing;
        emitting = true;
        delayLeft = System.Math.Max(0f, Main.StartDelay.Evaluate(0, random.Next01()));
        if (Main.Prewarm && Main.Loop)
        {
            delayLeft = 0;
            FastForward(Main.Duration);
        }
    }

    private void StopSelf(bool clear)
    {
        if (clear) count = 0;
        if (state == RunState.Stopped) return;
        emitting = false;
        if (state == RunState.Paused) state = RunState.Playing;
        if (count == 0) Finish();
    }

    private void FastForward(float seconds)
    {
        var step = System.Math.Max(CatchUpStep, seconds / MaxCatchUpSteps);
        // What float steps leave over (1 - 30 × 1/30) is no time at all, not one more step.
        while (seconds > 1e-6f && state == RunState.Playing)
        {
            var dt = System.Math.Min(step, seconds);
            Advance(dt);
            seconds -= dt;
        }
    }

    // Stopped for good: the stop action and the callback run once.
    private void Finish()
    {
        state = RunState.Stopped;
        emitting = false;
        var callback = OnStopped;
        if (callback is not null)
        {
            try { callback(); }
            catch (Exception e) { Log.Exception(e); }
        }
        switch (Main.StopAction)
        {
            case ParticleSystemStopAction.Disable: GameObject.SetActive(false); break;
            case ParticleSystemStopAction.Destroy: GameObject.Destroy(GameObject); break;
        }
    }
}

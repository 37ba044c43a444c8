namespace Tessel.Engine;

/// <summary>
/// Clip time under a wrap mode, and the events a step of playing time passes. Playing time runs on
/// unwrapped (a loop's second lap is length to twice the length); the sampled time is folded into
/// the clip here.
/// </summary>
internal static class ClipTime
{
    /// <summary>Laps one step may pass over whose events still fire; a longer skip (a huge delta, a tiny clip) fires the last laps only.</summary>
    private const int MaxLapsWithEvents = 16;

    public static WrapMode Resolve(WrapMode state, WrapMode clip, WrapMode animation) =>
        state != WrapMode.Default ? state : clip != WrapMode.Default ? clip : animation != WrapMode.Default ? animation : WrapMode.Once;

    /// <summary>The time within the clip at which playing time <paramref name="time"/> samples.</summary>
    public static float Local(float time, float length, WrapMode wrap)
    {
        if (length <= 0) return 0;
        switch (wrap)
        {
            case WrapMode.Loop:
            {
                var m = time % length;
                return m < 0 ? m + length : m;
            }
            case WrapMode.PingPong:
            {
                var m = time % (2 * length);
                if (m < 0) m += 2 * length;
                return m <= length ? m : 2 * length - m;
            }
            default:
                return System.Math.Clamp(time, 0, length);
        }
    }

    /// <summary>
    /// Calls <paramref name="fire"/> for each event whose time the step from <paramref name="from"/>
    /// to <paramref name="to"/> (playing time, forwards) passes: an event at the step's end fires in
    /// this step, one at its start fired in the step before, unless <paramref name="fromStart"/> (the
    /// state just began, and an event at 0 is due now). Each lap a loop passes fires its events again.
    /// </summary>
    public static void PassEvents(AnimationClip clip, WrapMode wrap, float from, float to, bool fromStart, Action<AnimationEvent> fire)
    {
        var events = clip.Events;
        var length = clip.Length;
        if (events.Count == 0 || to < from || to == from && !fromStart) return;
        if (wrap is not (WrapMode.Loop or WrapMode.PingPong) || length <= 0)
        {
            if (from >= length && !(fromStart && from == length)) return;
            Fire(events, from, System.Math.Min(to, length), fromStart, reversed: false, length, fire);
            return;
        }
        var firstLap = (long)System.Math.Floor(from / length);
        var lastLap = (long)System.Math.Floor(to / length);
        for (var lap = System.Math.Max(firstLap, lastLap - MaxLapsWithEvents + 1); lap <= lastLap; lap++)
        {
            var lapStart = lap * length;
            var a = System.Math.Max(from, lapStart) - lapStart;
            var b = System.Math.Min(to, lapStart + length) - lapStart;
            // A loop's lap entered within this step owns its start (clip time 0, not the last lap's
            // end); a ping-pong turns at the point the last lap ended on, which fired there.
            var openStart = lap == firstLap ? fromStart : wrap == WrapMode.Loop;
            var reversed = wrap == WrapMode.PingPong && (lap & 1) == 1;
            Fire(events, a, b, openStart, reversed, length, fire);
        }
    }

    private static void Fire(IReadOnlyList<AnimationEvent> events, float a, float b, bool includeStart, bool reversed, float length, Action<AnimationEvent> fire)
    {
        if (!reversed)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var t = events[i].Time;
                if ((t > a || includeStart && t == a) && t <= b) fire(events[i]);
            }
            return;
        }
        // Coming back: clip time runs from length - a down to length - b.
        var hi = length - a;
        var lo = length - b;
        for (var i = events.Count - 1; i >= 0; i--)
        {
            var t = events[i].Time;
            if ((t < hi || includeStart && t == hi) && t >= lo) fire(events[i]);
        }
    }
}

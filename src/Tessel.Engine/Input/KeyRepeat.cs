namespace Tessel.Engine;

/// <summary>
/// Repeats a held key as a keyboard does: once when it goes down, then after <see cref="Delay"/>
/// every <see cref="Interval"/> seconds while it stays held. Only the last key pressed repeats.
/// Driven by frame time, so headless runs repeat exactly as the clock says.
/// </summary>
public sealed class KeyRepeat
{
    private KeyCode repeating;
    private double nextAt;

    public float Delay { get; set; } = 0.5f;
    public float Interval { get; set; } = 1f / 20f;

    /// <summary>How many times <paramref name="key"/> fires this frame (0, 1, or more when frames are long).</summary>
    public int Fires(InputState input, KeyCode key, double now)
    {
        if (input.GetKeyDown(key))
        {
            repeating = key;
            nextAt = now + Delay;
            return 1;
        }
        if (repeating != key) return 0;
        if (!input.GetKey(key)) { repeating = KeyCode.None; return 0; }
        var fires = 0;
        // Bounded so a frame after a long stall does not type a page of repeats.
        while (now >= nextAt && fires < 8)
        {
            fires++;
            nextAt += Interval;
        }
        if (now >= nextAt) nextAt = now + Interval;
        return fires;
    }
}

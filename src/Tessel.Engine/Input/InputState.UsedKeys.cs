namespace Tessel.Engine;

/// <summary>
/// Keys the UI took this frame. A focused input field's Escape or an open dropdown's Escape is the
/// control's; marking it lets the shell's own key handlers (the back key) leave it alone. Scripts
/// still see the key in <see cref="GetKeyDown"/>: marking filters nothing.
/// </summary>
public sealed partial class InputState
{
    private readonly HashSet<KeyCode> usedThisFrame = [];

    /// <summary>Marks a key pressed this frame as taken by the UI; a key not pressed this frame is left alone.</summary>
    public void UseKey(KeyCode key)
    {
        if (downThisFrame.Contains(key)) usedThisFrame.Add(key);
    }

    /// <summary>Whether the UI took this frame's press of <paramref name="key"/>.</summary>
    public bool IsKeyUsed(KeyCode key) => usedThisFrame.Contains(key);
}

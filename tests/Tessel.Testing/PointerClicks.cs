using System.Numerics;
using Tessel.Engine;

namespace Tessel.Testing;

/// <summary>A left click as a player makes one: pressed in one frame, released in the next.</summary>
public static class PointerClicks
{
    /// <summary>Presses at <paramref name="at"/>, runs <paramref name="step"/>, releases, runs it again.</summary>
    public static void Click(this InputState input, Vector2 at, Action step)
    {
        input.InjectPointer(at);
        input.InjectButton(0, true);
        step();
        input.InjectButton(0, false);
        step();
    }
}

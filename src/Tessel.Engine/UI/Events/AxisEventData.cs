using System.Numerics;

namespace Tessel.Engine;

public enum MoveDirection { Left = 0, Up = 1, Right = 2, Down = 3, None = 4 }

/// <summary>A move by the arrow keys: its direction and its vector (x right, y up).</summary>
public sealed class AxisEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
    public Vector2 MoveVector { get; set; }
}

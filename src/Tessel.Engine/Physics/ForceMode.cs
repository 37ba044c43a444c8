namespace Tessel.Engine;

/// <summary>How a force changes a body's motion: scaled by mass or not, spread over the step or at once.</summary>
public enum ForceMode { Force = 0, Acceleration = 5, Impulse = 1, VelocityChange = 2 }

public enum ForceMode2D { Force = 0, Impulse = 1 }

/// <summary>Axes a 3D body may not move along or turn about (flags, as scripts combine them).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = 14, FreezeRotation = 112, FreezeAll = 126,
}

[Flags]
public enum RigidbodyConstraints2D
{
    None = 0, FreezePositionX = 1, FreezePositionY = 2, FreezeRotation = 4, FreezePosition = 3, FreezeAll = 7,
}

/// <summary>A dynamic 2D body moves under forces and contacts; a kinematic one only as set; a static one not at all.</summary>
public enum RigidbodyType2D { Dynamic = 0, Kinematic = 1, Static = 2 }

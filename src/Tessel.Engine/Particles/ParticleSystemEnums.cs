namespace Tessel.Engine;

/// <summary>Where particles live once emitted: moving with the emitter, or left in the world where they were born.</summary>
public enum ParticleSystemSimulationSpace
{
    Local = 0,
    World = 1,
}

/// <summary>What <see cref="ParticleSystem.Stop(bool, ParticleSystemStopBehavior)"/> does with the particles already out.</summary>
public enum ParticleSystemStopBehavior
{
    StopEmittingAndClear = 0,
    StopEmitting = 1,
}

/// <summary>What a system does once it has stopped and its last particle is gone.</summary>
public enum ParticleSystemStopAction
{
    None = 0,
    Disable = 1,
    Destroy = 2,
    Callback = 3,
}

/// <summary>The emitter shapes particles start from.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>From the emitter's position, in every direction of the plane.</summary>
    Point = 0,
    Cone = 4,
    Box = 5,
    Circle = 10,
}

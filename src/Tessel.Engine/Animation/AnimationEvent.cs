namespace Tessel.Engine;

/// <summary>A call a clip makes when its time passes <see cref="Time"/>: a name and its parameters for the listener.</summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }
    public string FunctionName { get; set; } = "";
    public string StringParameter { get; set; } = "";
    public float FloatParameter { get; set; }
    public int IntParameter { get; set; }

    /// <summary>The state that fired the event (legacy animation); null when an animator fired it.</summary>
    public AnimationState? AnimationState { get; internal set; }

    /// <summary>The clip that fired it.</summary>
    public AnimationClip? Clip { get; internal set; }

    public override string ToString() => $"{FunctionName}@{Time}";
}

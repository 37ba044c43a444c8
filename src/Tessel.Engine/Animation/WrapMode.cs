namespace Tessel.Engine;

/// <summary>
/// What a clip does past its end. The numbers are those scripts know. <see cref="Default"/> means
/// "ask the next level" (a state asks its clip, a clip its animation) and ends as <see cref="Once"/>;
/// <see cref="Clamp"/> is another name for <see cref="Once"/>.
/// </summary>
public enum WrapMode
{
    Default = 0,
    Once = 1,
    Clamp = 1,
    Loop = 2,
    PingPong = 4,
    ClampForever = 8,
}

/// <summary>How <see cref="Animation.PlayQueued"/> starts its clip.</summary>
public enum QueueMode
{
    /// <summary>After every playing state has reached the end of its clip (a looping one, the end of its lap).</summary>
    CompleteOthers = 0,
    PlayNow = 2,
}

/// <summary>Which states Animation.Play and Animation.CrossFade stop.</summary>
public enum PlayMode
{
    StopSameLayer = 0,
    StopAll = 4,
}

namespace Tessel.Engine.Tests;

/// <summary>A host on a hand-driven clock with one object to animate and the log's warnings.</summary>
internal sealed class AnimationRig : IDisposable
{
    public const float Frame = 0.25f;

    public readonly EngineHost Host = new(new EngineOptions { Log = Log.Quiet(), Clock = new ManualClock() });
    public readonly GameObject Target;
    public readonly List<string> Warnings = [];

    public AnimationRig()
    {
        Host.Log.MessageReceivedThreaded += (text, _, type) => { if (type != LogType.Log) lock (Warnings) Warnings.Add(text); };
        Target = Host.CreateObject("Target");
    }

    public float X => Target.Transform.LocalPosition.X;

    public void Frames(int n, float dt = Frame)
    {
        for (var i = 0; i < n; i++) Host.Step(dt);
    }

    /// <summary>A clip moving localPosition.x along <paramref name="curve"/>.</summary>
    public static AnimationClip MoveX(string name, AnimationCurve curve, WrapMode wrap = WrapMode.Default)
    {
        var clip = new AnimationClip(name) { WrapMode = wrap };
        clip.SetCurve("", "Transform", "localPosition.x", curve);
        return clip;
    }

    /// <summary>Holds localPosition.x at <paramref name="x"/> for one second.</summary>
    public static AnimationClip HoldX(string name, float x, WrapMode wrap = WrapMode.Loop) => MoveX(name, AnimationCurve.Constant(0, 1, x), wrap);

    public void Dispose() => Host.Dispose();
}

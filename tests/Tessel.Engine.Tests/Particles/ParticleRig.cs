using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.Particles;

/// <summary>A headless host stepped in frames of 1/8 s (exact in binary), with systems on a fixed seed.</summary>
internal sealed class ParticleRig : IDisposable
{
    public const float Frame = 0.125f;

    public readonly EngineHost Host = new(new EngineOptions { Log = Log.Quiet(), ScreenWidth = 400, ScreenHeight = 300 });

    /// <summary>
    /// A system that emits nothing and lives long unless <paramref name="setup"/> says otherwise;
    /// no gravity, seed 7, playing from the first frame.
    /// </summary>
    public ParticleSystem System(Action<ParticleSystem>? setup = null, string name = "fx", GameObject? parent = null)
    {
        var go = parent is null ? Host.CreateObject(name) : new GameObject(name, parent);
        var s = go.AddComponent<ParticleSystem>();
        s.UseAutoRandomSeed = false;
        s.RandomSeed = 7;
        s.Emission.RateOverTime = 0f;
        s.Main.StartLifetime = 100f;
        s.Main.Duration = 100f;
        setup?.Invoke(s);
        return s;
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Host.Step(Frame);
    }

    /// <summary>The quads this frame drew for <paramref name="system"/>'s batch (the only batch, or the n-th).</summary>
    public BatchQuad[] Quads(int batch = 0) => Host.Frame.QuadBatches[batch].Quads.ToArray();

    public static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    public void Dispose() => Host.Dispose();
}

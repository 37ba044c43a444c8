using System.Collections.Concurrent;
using Tessel.Engine;

namespace Tessel.Sdk;

/// <summary>
/// Events a stand-in SDK raises on any thread, delivered on the host's main thread at the end of
/// each frame, as the services these stand in for deliver theirs to the game's main loop.
/// </summary>
internal sealed class MainThreadQueue : IDisposable
{
    private readonly EngineHost host;
    private readonly ConcurrentQueue<Action> pending = new();

    public MainThreadQueue(EngineHost host)
    {
        this.host = host;
        host.FrameEnded += Drain;
    }

    public void Post(Action a) => pending.Enqueue(a);

    public int Count => pending.Count;

    /// <summary>Runs what is queued now; an event posted while draining waits for the next frame.</summary>
    public void Drain()
    {
        for (var n = pending.Count; n > 0 && pending.TryDequeue(out var a); n--)
        {
            try { a(); }
            catch (Exception e) { host.Log.Exception(e); }
        }
    }

    public void Dispose() => host.FrameEnded -= Drain;
}

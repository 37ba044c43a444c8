/*
 * Holds routines from their start until a pass finds them done. Start runs a routine to its first
 * wait inside the caller; RunPass later resumes those whose wait is over, with endOfFrame choosing
 * which kinds of wait can end. Operations queued by Track are completed by the thread that runs
 * the pass.
 */
using System.Collections;
using System.Collections.Concurrent;

namespace Tessel.Engine;

/// <summary>Keeps the running <see cref="FrameTask"/>s and resumes them at their points of the frame.</summary>
public sealed class TaskScheduler
{
    private readonly List<FrameTask> tasks = [];
    private FrameTask[] buffer = new FrameTask[32];
    private readonly ConcurrentQueue<AsyncOperation> finishedOps = new();

    internal TaskScheduler(EngineHost host) => Host = host;

    internal EngineHost Host { get; }
    public int Count => tasks.Count;

    internal FrameTask Start(Component? owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner is { IsDestroyed: true }) throw new InvalidOperationException($"cannot start a routine on destroyed {owner}");
        var task = new FrameTask(this, owner, routine);
        // Listed before its first step, so StopOwnedBy finds it if that step destroys the owner.
        tasks.Add(task);
        task.Resume();
        return task;
    }

    /// <summary>Starts a routine that belongs to no component (it ends only by itself or <see cref="FrameTask.Stop"/>).</summary>
    public FrameTask StartUnowned(IEnumerator routine) => Start(null, routine);

    internal void StopOwnedBy(Component owner)
    {
        foreach (var t in tasks.ToArray())
            if (t.Owner == owner) t.Stop();
    }

    internal void Track(AsyncOperation op) => finishedOps.Enqueue(op);

    internal void RunPass(bool endOfFrame)
    {
        if (!endOfFrame)
            while (finishedOps.TryDequeue(out var op)) op.RaiseCompleted();

        var frame = Host.Time.FrameCount;
        var time = Host.Time.Time;
        // Routines started during the pass lie beyond n and wait for a later one.
        var n = tasks.Count;
        if (buffer.Length < n) buffer = new FrameTask[n * 2];
        tasks.CopyTo(buffer);
        for (var i = 0; i < n; i++)
        {
            var t = buffer[i];
            // IsReady is false for a finished routine, so one stopped earlier in this pass is
            // skipped.
            if (t.IsReady(frame, time, endOfFrame)) t.Resume();
        }
        Array.Clear(buffer, 0, n);
        // Finished routines leave the list only here, so Count includes them until then.
        tasks.RemoveAll(static t => t.IsDone);
    }
}

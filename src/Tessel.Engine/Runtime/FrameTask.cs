using System.Collections;

namespace Tessel.Engine;

/// <summary>
/// A routine written as a C# iterator and resumed by the frame loop. Yield <c>null</c> for the
/// next frame, or a <see cref="WaitForEndOfFrame"/>, <see cref="WaitForSeconds"/>,
/// <see cref="AsyncOperation"/>, another <see cref="FrameTask"/> or a nested iterator.
/// </summary>
public sealed class FrameTask
{
    private readonly Stack<IEnumerator> stack = new();
    private readonly List<FrameTask> waiters = [];
    private bool resuming;

    internal FrameTask(TaskScheduler scheduler, Component? owner, IEnumerator routine)
    {
        Scheduler = scheduler;
        Owner = owner;
        stack.Push(routine);
    }

    internal TaskScheduler Scheduler { get; }
    public Component? Owner { get; }

    /// <summary>Finished, failed or stopped: nothing more will run.</summary>
    public bool IsDone { get; private set; }
    public bool IsStopped { get; private set; }
    public Exception? Error { get; private set; }

    internal object? Wait { get; private set; }
    internal long WaitFrame { get; private set; }
    internal double WaitUntilTime { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsStopped = true;
        Complete();
    }

    internal bool IsReady(long frame, double time, bool endOfFrame)
    {
        if (IsDone) return false;
        return Wait switch
        {
            null => !endOfFrame && frame > WaitFrame,
            WaitForEndOfFrame => endOfFrame,
            WaitForSeconds => !endOfFrame && frame > WaitFrame && time >= WaitUntilTime,
            AsyncOperation op => !endOfFrame && op.IsDone,
            FrameTask other => other.IsDone,
            WaitUntil until => !endOfFrame && frame > WaitFrame && until.IsSatisfied(),
            _ => !endOfFrame && frame > WaitFrame,
        };
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Resume()
    {
        while (!IsDone)
        {
            var top = stack.Peek();
            bool moved;
            resuming = true;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                resuming = false;
                Error = e;
                Scheduler.Host.Log.Exception(e);
                Complete();
                return;
            }
            finally { resuming = false; }
            if (IsDone)
            {
                // Stopped from inside its own step: the iterators could not be disposed while one was running.
                DisposeStack();
                return;
            }
            if (!moved)
            {
                stack.Pop();
                if (stack.Count == 0) { Complete(); return; }
                continue;
            }
            var current = top.Current;
            if (current is IEnumerator nested) { stack.Push(nested); continue; }
            if (current is FrameTask { IsDone: true }) continue;
            SetWait(current);
            return;
        }
    }

    private void SetWait(object? wait)
    {
        Wait = wait;
        WaitFrame = Scheduler.Host.Time.FrameCount;
        if (wait is WaitForSeconds s) WaitUntilTime = Scheduler.Host.Time.Time + s.Seconds;
        if (wait is FrameTask other) other.waiters.Add(this);
    }

    private void Complete()
    {
        IsDone = true;
        if (!resuming) DisposeStack();
        Wait = null;
        // A routine waiting on this one goes on in the same frame, as a nested call would.
        if (waiters.Count > 0)
        {
            var list = waiters.ToArray();
            waiters.Clear();
            foreach (var w in list)
                if (!w.IsDone && w.Wait == this) w.Resume();
        }
    }

    // A routine that ends early (stopped, its owner destroyed, an error) still runs its using and
    // finally blocks, innermost first, so files it opened are closed.
    private void DisposeStack()
    {
        while (stack.Count > 0)
        {
            var routine = stack.Pop();
            try { (routine as IDisposable)?.Dispose(); }
            catch (Exception e) { Scheduler.Host.Log.Exception(e); }
        }
    }
}

/// <summary>Resumes a routine after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes a routine once this many seconds of frame time have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes a routine in the first frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    internal bool IsSatisfied() => condition();
}

namespace Tessel.Engine;

/// <summary>
/// Work that finishes later (a load, a web request). Routines can yield it; completion may be
/// signalled from any thread, but <see cref="Completed"/> handlers run on the main thread.
/// </summary>
public class AsyncOperation
{
    private readonly TaskScheduler? completions;
    private volatile bool isDone;
    private float progress;

    /// <param name="completions">The scheduler whose frames raise <see cref="Completed"/>; none raises nothing.</param>
    public AsyncOperation(TaskScheduler? completions = null) => this.completions = completions;

    public bool IsDone => isDone;

    /// <summary>0 to 1.</summary>
    public float Progress
    {
        get => Volatile.Read(ref progress);
        protected set => Volatile.Write(ref progress, value);
    }

    /// <summary>Raised on the main thread in the frame pass after completion.</summary>
    public event Action<AsyncOperation>? Completed;

    internal bool CompletionRaised { get; set; }

    /// <summary>Marks the operation done; safe from any thread.</summary>
    public void SetDone()
    {
        Progress = 1f;
        isDone = true;
        completions?.Track(this);
    }

    public void SetProgress(float value) => Progress = value;

    internal void RaiseCompleted()
    {
        if (CompletionRaised) return;
        CompletionRaised = true;
        Completed?.Invoke(this);
    }
}

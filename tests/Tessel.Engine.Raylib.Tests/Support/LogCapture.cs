namespace Tessel.Engine.Raylib.Tests.Support;

/// <summary>Records engine log messages logged on one thread while it is alive (other tests log concurrently).</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly int thread;
    private readonly List<(LogType Type, string Text)> messages = [];

    public LogCapture(int? thread = null)
    {
        this.thread = thread ?? Environment.CurrentManagedThreadId;
        Log.MessageReceivedThreaded += OnMessage;
    }

    public IReadOnlyList<string> Warnings
    {
        get { lock (messages) return messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text).ToList(); }
    }

    public void Dispose() => Log.MessageReceivedThreaded -= OnMessage;

    private void OnMessage(string condition, string stackTrace, LogType type)
    {
        if (Environment.CurrentManagedThreadId != thread) return;
        lock (messages) messages.Add((type, condition));
    }
}

/*
 * Collects log messages from one thread between construction and Dispose, so that a test can check
 * what the window thread warned about.
 */
namespace Tessel.Engine.Raylib.Tests.Support;

/// <summary>Records messages of a log logged on one thread while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Log log;
    private readonly int thread;
    private readonly List<(LogType Type, string Text)> messages = [];

    public LogCapture(Log log, int thread)
    {
        this.log = log;
        this.thread = thread;
        log.MessageReceivedThreaded += OnMessage;
    }

    public IReadOnlyList<string> Warnings
    {
        // The lock and ToList give the reader a snapshot, because messages arrive on another
        // thread than the one that asserts.
        get { lock (messages) return messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text).ToList(); }
    }

    public void Dispose() => log.MessageReceivedThreaded -= OnMessage;

    private void OnMessage(string condition, string stackTrace, LogType type)
    {
        if (Environment.CurrentManagedThreadId != thread) return;
        lock (messages) messages.Add((type, condition));
    }
}

using System.Collections.Concurrent;
using Tessel.Engine;

namespace Tessel.Shell.Tests;

/// <summary>Records every message of a log while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Log log;
    /// <summary>
    /// Messages can arrive on any writing thread while a test reads, so the queue has to be
    /// concurrent.
    /// </summary>
    private readonly ConcurrentQueue<(LogType Type, string Text)> messages = new();

    public LogCapture(Log log)
    {
        this.log = log;
        log.MessageReceivedThreaded += OnMessage;
    }

    /// <summary>
    /// A copy at the time of the call; later messages do not appear in it.
    /// </summary>
    public IReadOnlyList<(LogType Type, string Text)> Messages => [.. messages];

    public IReadOnlyList<string> Lines => [.. messages.Select(m => m.Text)];

    public bool Contains(string text) => messages.Any(m => m.Text == text);

    public IEnumerable<string> StartingWith(string prefix) => messages.Select(m => m.Text).Where(t => t.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Messages that came with a stack trace (the .NET one of the logging code, or a Lua traceback).</summary>
    public IReadOnlyList<(string Text, string Stack)> WithStackTraces => [.. traces];

    private readonly ConcurrentQueue<(string Text, string Stack)> traces = new();

    private void OnMessage(string condition, string stackTrace, LogType type)
    {
        messages.Enqueue((type, condition));
        if (!string.IsNullOrEmpty(stackTrace)) traces.Enqueue((condition, stackTrace));
    }

    public void Dispose() => log.MessageReceivedThreaded -= OnMessage;
}

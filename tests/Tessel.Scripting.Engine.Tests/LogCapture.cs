/*
 * Subscribes to a log and keeps what arrives in a list behind a lock, so that messages may come
 * from other threads.
 */
using Tessel.Engine;

namespace Tessel.Scripting.Engine.Tests;

/// <summary>Collects a host's log messages.</summary>
public sealed class LogCapture
{
    private readonly Lock gate = new();
    private readonly List<(LogType Type, string Message, string StackTrace)> entries = [];

    public LogCapture(Log log) => log.MessageReceivedThreaded += (condition, stackTrace, type) =>
    {
        lock (gate) entries.Add((type, condition, stackTrace));
    };

    public IReadOnlyList<(LogType Type, string Message, string StackTrace)> Entries
    {
        // Returns a copy, so a caller can enumerate it while new messages arrive.
        get { lock (gate) return entries.ToArray(); }
    }

    public IEnumerable<(LogType Type, string Message, string StackTrace)> Errors => Entries.Where(e => e.Type == LogType.Error);
}

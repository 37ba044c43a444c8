using Tessel.Engine;

namespace Tessel.Scripting.Tests;

/// <summary>Collects engine log messages while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Lock gate = new();
    private readonly List<(LogType Type, string Message, string StackTrace)> entries = [];

    public LogCapture()
    {
        Log.ConsoleEnabled = false;
        Log.MessageReceivedThreaded += OnMessage;
    }

    public IReadOnlyList<(LogType Type, string Message, string StackTrace)> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    public IEnumerable<(LogType Type, string Message, string StackTrace)> Errors => Entries.Where(e => e.Type == LogType.Error);

    private void OnMessage(string condition, string stackTrace, LogType type)
    {
        lock (gate) entries.Add((type, condition, stackTrace));
    }

    public void Dispose() => Log.MessageReceivedThreaded -= OnMessage;
}

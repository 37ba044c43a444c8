/*
 * Collects what a Lua state logs into one list that tests read back. Writers and the reader take
 * the same lock, so messages may arrive from another thread while a test looks.
 */
namespace Tessel.Scripting.Tests;

/// <summary>What a Lua state reported: prints as info, errors with their traceback.</summary>
public sealed class LogCapture : ILuaLog
{
    public enum Kind { Info, Error }

    private readonly Lock gate = new();
    private readonly List<(Kind Type, string Message, string StackTrace)> entries = [];

    /// <summary>
    /// Copies the list under the lock, so a caller can enumerate the result while messages still
    /// arrive; seeing later ones takes a fresh read.
    /// </summary>
    public IReadOnlyList<(Kind Type, string Message, string StackTrace)> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    public IEnumerable<(Kind Type, string Message, string StackTrace)> Errors => Entries.Where(e => e.Type == Kind.Error);

    public void Info(string message)
    {
        lock (gate) entries.Add((Kind.Info, message, ""));
    }

    public void Error(string message, string traceback)
    {
        lock (gate) entries.Add((Kind.Error, message, traceback));
    }
}

using System.Diagnostics;

namespace Tessel.Engine;

/// <summary>
/// The log of one host. Any thread may log; each message goes to the console sink (when on) and
/// to every threaded callback, synchronously, on the logging thread. Two hosts in one process
/// have two logs, so the log file of one never receives the other's messages.
/// </summary>
public sealed class Log
{
    private static readonly object ConsoleLock = new();
    private readonly object callbacksLock = new();
    // Copy-on-write so that logging threads iterate without taking a lock.
    private LogCallback[] callbacks = [];
    private readonly bool[] captureStack = [true, true, false, false, true];

    /// <param name="console">Whether messages are written to standard output and error.</param>
    public Log(bool console = true) => ConsoleEnabled = console;

    /// <summary>A log that writes nothing to the console (tests, tools); callbacks still receive everything.</summary>
    public static Log Quiet() => new(console: false);

    public bool ConsoleEnabled { get; set; }

    /// <summary>Whether info messages reach the console (all kinds still reach callbacks).</summary>
    public bool ConsoleShowsInfo { get; set; } = true;

    /// <summary>Whether <see cref="Detail"/> messages reach the console; they always reach callbacks (the log file).</summary>
    public bool ConsoleShowsDetail { get; set; } = true;

    /// <summary>Whether the console gets the stack traces of errors (callbacks always get them).</summary>
    public bool ConsoleShowsStackTraces { get; set; } = true;

    public event LogCallback MessageReceivedThreaded
    {
        add { lock (callbacksLock) callbacks = [.. callbacks, value]; }
        remove
        {
            lock (callbacksLock)
            {
                var list = callbacks.ToList();
                if (list.Remove(value)) callbacks = [.. list];
            }
        }
    }

    /// <summary>Whether a stack trace is captured for messages of this kind (Log and Warning default to off).</summary>
    public void SetStackTraceCapture(LogType type, bool capture) => captureStack[(int)type] = capture;

    public void Info(object? message) => Write(LogType.Log, ToText(message), null, toConsole: true);

    /// <summary>An info message for the log file rather than the console: device facts, step-by-step chatter.</summary>
    public void Detail(object? message) => Write(LogType.Log, ToText(message), null, ConsoleShowsDetail);
    public void Warning(object? message) => Write(LogType.Warning, ToText(message), null, toConsole: true);
    public void Error(object? message) => Write(LogType.Error, ToText(message), null, toConsole: true);

    public void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogType.Assert, ToText(message ?? "Assertion failed"), null, toConsole: true);
    }

    public void Exception(Exception exception)
    {
        var text = exception.GetType().FullName + ": " + exception.Message;
        Write(LogType.Exception, text, exception.StackTrace ?? "", toConsole: true);
    }

    /// <summary>Logs with an explicit stack trace (script errors carry their own traceback).</summary>
    public void Write(LogType type, string condition, string? stackTrace) => Write(type, condition, stackTrace, toConsole: true);

    private void Write(LogType type, string condition, string? stackTrace, bool toConsole)
    {
        stackTrace ??= captureStack[(int)type] ? new StackTrace(2, false).ToString() : "";
        if (toConsole && ConsoleEnabled && (ConsoleShowsInfo || type != LogType.Log))
        {
            lock (ConsoleLock)
            {
                var writer = type is LogType.Log ? Console.Out : Console.Error;
                writer.WriteLine(type == LogType.Log ? condition : $"[{type}] {condition}");
                if (ConsoleShowsStackTraces && type is LogType.Error or LogType.Assert or LogType.Exception && stackTrace.Length > 0)
                    writer.WriteLine(stackTrace.TrimEnd());
            }
        }
        foreach (var callback in Volatile.Read(ref callbacks))
        {
            try { callback(condition, stackTrace, type); }
            catch (Exception e)
            {
                // A broken callback must not break logging for the caller or the other callbacks.
                if (ConsoleEnabled) Console.Error.WriteLine("log callback failed: " + e.Message);
            }
        }
    }

    private static string ToText(object? message) => message switch
    {
        null => "Null",
        string s => s,
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "Null",
    };
}

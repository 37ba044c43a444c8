using System.Diagnostics;

namespace Tessel.Engine;

/// <summary>
/// The engine's log. Any thread may log; each message goes to the console sink and to every
/// threaded callback, synchronously, on the logging thread.
/// </summary>
public static class Log
{
    private static readonly object ConsoleLock = new();
    private static readonly object CallbacksLock = new();
    // Copy-on-write so that logging threads iterate without taking a lock.
    private static LogCallback[] callbacks = [];
    private static readonly bool[] CaptureStack = [true, true, false, false, true];

    /// <summary>Writes messages to standard output. Tests and headless tools may turn it off.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Minimum kind that reaches the console (all kinds still reach callbacks).</summary>
    public static bool ConsoleShowsInfo { get; set; } = true;

    public static event LogCallback MessageReceivedThreaded
    {
        add { lock (CallbacksLock) callbacks = [.. callbacks, value]; }
        remove
        {
            lock (CallbacksLock)
            {
                var list = callbacks.ToList();
                if (list.Remove(value)) callbacks = [.. list];
            }
        }
    }

    /// <summary>Whether a stack trace is captured for messages of this kind (Log and Warning default to off).</summary>
    public static void SetStackTraceCapture(LogType type, bool capture) => CaptureStack[(int)type] = capture;

    public static void Info(object? message) => Write(LogType.Log, ToText(message), null);
    public static void Warning(object? message) => Write(LogType.Warning, ToText(message), null);
    public static void Error(object? message) => Write(LogType.Error, ToText(message), null);

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogType.Assert, ToText(message ?? "Assertion failed"), null);
    }

    public static void Exception(Exception exception)
    {
        var text = exception.GetType().FullName + ": " + exception.Message;
        Write(LogType.Exception, text, exception.StackTrace ?? "");
    }

    /// <summary>Logs with an explicit stack trace (used for script errors that carry their own traceback).</summary>
    public static void Write(LogType type, string condition, string? stackTrace)
    {
        stackTrace ??= CaptureStack[(int)type] ? new StackTrace(2, false).ToString() : "";
        if (ConsoleEnabled && (ConsoleShowsInfo || type != LogType.Log))
        {
            lock (ConsoleLock)
            {
                var writer = type is LogType.Log ? Console.Out : Console.Error;
                writer.WriteLine(type == LogType.Log ? condition : $"[{type}] {condition}");
                if (type is LogType.Error or LogType.Assert or LogType.Exception && stackTrace.Length > 0)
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

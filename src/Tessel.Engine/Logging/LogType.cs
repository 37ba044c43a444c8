namespace Tessel.Engine;

/// <summary>Kinds of engine log messages; their names are what log files show.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Receives every log message on the thread that logged it.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogType type);

namespace Tessel.Scripting;

/// <summary>Where a Lua state reports: what scripts print, and errors with their Lua traceback.</summary>
public interface ILuaLog
{
    void Info(string message);

    void Error(string message, string traceback);
}

/// <summary>Standard output for prints, standard error for errors.</summary>
public sealed class ConsoleLuaLog : ILuaLog
{
    public static ConsoleLuaLog Instance { get; } = new();

    public void Info(string message) => Console.Out.WriteLine(message);

    public void Error(string message, string traceback)
    {
        Console.Error.WriteLine("[Error] " + message);
        if (traceback.Length > 0) Console.Error.WriteLine(traceback.TrimEnd());
    }
}

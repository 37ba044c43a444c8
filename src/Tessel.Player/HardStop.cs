using Tessel.Engine;
using Tessel.Shell.Boot;

namespace Tessel.Player;

/// <summary>
/// Ends the process when the frame loop cannot: a script stuck where no hook reaches (a compiled
/// loop, a pattern match inside C) or catching its budget error for ever, or a stop asked for
/// from outside while a script does not return. One line says why; the log file, written through
/// at every line, is closed; the exit code tells the caller what happened.
/// </summary>
internal sealed class HardStop(EngineHost host)
{
    /// <summary>A script ran past its time budget and could not be stopped.</summary>
    public const int RunawayExitCode = 3;

    private int ending;
    private int finished;
    private Timer? deadline;

    /// <summary>From any thread: logs <paramref name="line"/>, closes the log file and exits with <paramref name="exitCode"/>.</summary>
    public void End(int exitCode, string line)
    {
        if (Volatile.Read(ref finished) != 0 || Interlocked.Exchange(ref ending, 1) != 0) return;
        host.Log.Write(LogType.Error, line, "");
        host.Services.Find<ShellServices>()?.Session.Boot?.RunLog?.Close();
        Console.Out.Flush();
        Console.Error.Flush();
        Environment.Exit(exitCode);
    }

    /// <summary>Ends the process after <paramref name="grace"/> unless the run has finished by then.</summary>
    public void After(TimeSpan grace, int exitCode, string line)
    {
        var timer = new Timer(_ => End(exitCode, line));
        if (Interlocked.CompareExchange(ref deadline, timer, null) is null) timer.Change(grace, Timeout.InfiniteTimeSpan);
        else timer.Dispose();
    }

    /// <summary>The frame loop has returned: what is left is the normal way out.</summary>
    public void Finished()
    {
        Volatile.Write(ref finished, 1);
        deadline?.Dispose();
    }
}

using System.Diagnostics;

namespace Tessel.Tools.Games;

/// <summary>
/// A child process of a game step: its output lines go to a writer as they come, and the last few
/// are kept for the error when it fails.
/// </summary>
public sealed class StepProcess : IDisposable
{
    public const int KeptLines = 20;

    private readonly Queue<string> last = new();
    private readonly Task pumps;

    public Process Process { get; }

    private StepProcess(Process process, Func<string, bool> onOutputLine, Action<string> onErrorLine)
    {
        Process = process;
        pumps = Task.WhenAll(PumpAsync(process.StandardOutput, onOutputLine), PumpAsync(process.StandardError, l => { onErrorLine(l); return true; }));
    }

    /// <summary>
    /// Starts <paramref name="program"/> in <paramref name="workingDir"/>. Each line of standard
    /// output goes to <paramref name="onOutputLine"/> (which returns false for a line it keeps out
    /// of the last lines); standard error to <paramref name="onErrorLine"/>.
    /// </summary>
    public static StepProcess Start(string program, IEnumerable<string> args, string workingDir, Func<string, bool> onOutputLine, Action<string> onErrorLine,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(program)
        {
            WorkingDirectory = workingDir,
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        Process process;
        try { process = Process.Start(start) ?? throw new GameException($"{program} did not start"); }
        catch (System.ComponentModel.Win32Exception e) { throw new GameException($"cannot run {program}: {e.Message}"); }
        // A step reads no input: an end of file, not a wait on the console.
        process.StandardInput.Close();
        return new StepProcess(process, onOutputLine, onErrorLine);
    }

    /// <summary>The last lines it wrote, oldest first, each indented for an error message.</summary>
    public string LastLines()
    {
        lock (last) return last.Count == 0 ? "  (no output)" : string.Join('\n', last.Select(l => "  " + l));
    }

    /// <summary>Waits for it to exit and for its output to end; returns its exit code.</summary>
    public async Task<int> WaitAsync(CancellationToken stop)
    {
        await Process.WaitForExitAsync(stop);
        await pumps.WaitAsync(stop);
        return Process.ExitCode;
    }

    /// <summary>SIGTERM, then a kill after <paramref name="grace"/>; its output is read to the end.</summary>
    public async Task StopAsync(TimeSpan grace)
    {
        await Commands.ProcessStop.TerminateAsync(Process, grace);
        // A grandchild that kept the pipes open must not hold the run up for long.
        try { await pumps.WaitAsync(TimeSpan.FromSeconds(5)); }
        catch (TimeoutException) { }
    }

    private async Task PumpAsync(StreamReader from, Func<string, bool> onLine)
    {
        while (await from.ReadLineAsync() is { } line)
        {
            if (!onLine(line)) continue;
            lock (last)
            {
                last.Enqueue(line);
                if (last.Count > KeptLines) last.Dequeue();
            }
        }
    }

    public void Dispose()
    {
        try
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        Process.Dispose();
    }
}

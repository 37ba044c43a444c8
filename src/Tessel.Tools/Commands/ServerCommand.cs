using System.Runtime.InteropServices;

namespace Tessel.Tools.Commands;

/// <summary>A command that serves until Ctrl+C or SIGTERM; tests and play drive it with their own token.</summary>
public abstract class ServerCommand : ToolCommand
{
    public sealed override async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        using var stop = new CancellationTokenSource();
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        return await RunAsync(args, output, error, stop.Token);
    }

    /// <summary>Serves until <paramref name="stop"/> is cancelled.</summary>
    public abstract Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken stop);
}

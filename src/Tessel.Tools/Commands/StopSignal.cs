using System.Runtime.InteropServices;

namespace Tessel.Tools.Commands;

/// <summary>How a command was asked to stop from outside: the signal it got, which it passes on to what it started.</summary>
public sealed class StopSignal : IDisposable
{
    private readonly CancellationTokenSource source = new();
    private int signal;

    public CancellationToken Token => source.Token;

    /// <summary>The signal that stopped the command; SIGTERM when it was stopped another way (a test's token).</summary>
    public PosixSignal Signal => Volatile.Read(ref signal) == 0 ? PosixSignal.SIGTERM : (PosixSignal)Volatile.Read(ref signal);

    /// <summary>The exit code of a process that a signal ended: 128 + its number.</summary>
    public int ExitCode => 128 + NumberOf(Signal);

    public bool Given => Volatile.Read(ref signal) != 0;

    public void Stop(PosixSignal received)
    {
        Interlocked.CompareExchange(ref signal, (int)received, 0);
        source.Cancel();
    }

    public static int NumberOf(PosixSignal s) => s switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGQUIT => 3,
        _ => 15,
    };

    public void Dispose() => source.Dispose();
}

using System.Text.RegularExpressions;

namespace Tessel.Tools.Games;

/// <summary>
/// The game's own server beside a play run: started in the game folder, waited for until it
/// prints "gameServer=HOST:PORT", its other lines echoed, and stopped (SIGTERM, then a kill) when
/// the run ends.
/// </summary>
public sealed partial class GameServerProcess : IAsyncDisposable
{
    public const string ContentVariable = "TESSEL_CONTENT", ChatRelayVariable = "TESSEL_CHAT_RELAY";

    /// <summary>A first `dotnet build` of the server may take this long.</summary>
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(120);

    /// <summary>What a server is given to stop before it is killed.</summary>
    public static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(10);

    [GeneratedRegex(@"^gameServer=(\S+:\d{1,5})$")]
    private static partial Regex ListeningLine();

    private readonly StepProcess process;

    private GameServerProcess(StepProcess process, string address)
    {
        this.process = process;
        Address = address;
    }

    /// <summary>HOST:PORT, as the server printed it.</summary>
    public string Address { get; }

    /// <summary>The player's setting that points it at the server.</summary>
    public string[] PlayerArgs => ["--set", Shell.Boot.ServerAddresses.GameServerSetting + "=" + Address];

    /// <summary>
    /// Starts the game's server step with <paramref name="extra"/> after its own arguments and waits
    /// up to <paramref name="wait"/> for its address; throws <see cref="GameException"/> when it
    /// exits first, prints no address in time or cannot start.
    /// </summary>
    public static async Task<GameServerProcess> StartAsync(GameFolder game, GameStep step, ProjectBuilds builds, IEnumerable<string> extra, string chatRelay,
        TextWriter output, TextWriter error, TimeSpan wait, CancellationToken stop)
    {
        var (program, args) = await GameSteps.CommandLineAsync(game, step, builds, extra, stop);
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Echo(TextWriter to, string line)
        {
            lock (to)
            {
                to.WriteLine(line);
                to.Flush();
            }
        }
        bool OnOutput(string line)
        {
            if (!address.Task.IsCompleted && ListeningLine().Match(line.Trim()) is { Success: true } m && ValidPort(m.Groups[1].Value))
            {
                address.TrySetResult(m.Groups[1].Value);
                return false;
            }
            Echo(output, line);
            return true;
        }
        output.WriteLine($"tessel play: waiting up to {wait.TotalSeconds:0} s for the game server ({step.Describe()}) to print gameServer=HOST:PORT");
        output.Flush();
        var environment = new Dictionary<string, string> { [ContentVariable] = game.ContentDir, [ChatRelayVariable] = chatRelay };
        var process = StepProcess.Start(program, args, game.Dir, OnOutput, line => Echo(error, line), environment);
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
            timeout.CancelAfter(wait);
            var exited = process.Process.WaitForExitAsync(timeout.Token);
            var first = await Task.WhenAny(address.Task, exited);
            if (first == address.Task) return new GameServerProcess(process, await address.Task);
            stop.ThrowIfCancellationRequested();
            if (exited.IsCanceled)
                throw new GameException($"the game server ({step.Describe()}) printed no gameServer=HOST:PORT within {wait.TotalSeconds:0} s; its last lines:\n{process.LastLines()}");
            // Its last lines may still be on their way through the pipe.
            try { await process.WaitAsync(CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(5)); }
            catch (TimeoutException) { }
            throw new GameException($"the game server ({step.Describe()}) exited with code {process.Process.ExitCode} before it printed gameServer=HOST:PORT; its last lines:\n{process.LastLines()}");
        }
        catch
        {
            await process.StopAsync(StopGrace);
            process.Dispose();
            throw;
        }
    }

    private static bool ValidPort(string hostPort) =>
        int.TryParse(hostPort[(hostPort.LastIndexOf(':') + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535;

    private bool stopped;

    /// <summary>Whether the server has ended (a server that dies mid-run ends nothing by itself).</summary>
    public bool HasExited => stopped || process.Process.HasExited;

    public async ValueTask DisposeAsync()
    {
        if (stopped) return;
        await process.StopAsync(StopGrace);
        process.Dispose();
        stopped = true;
    }
}

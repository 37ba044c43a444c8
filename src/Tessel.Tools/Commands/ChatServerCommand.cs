/*
 * Turns the command line into RelayOptions, starts a ChatRelay with them, and keeps it running
 * until the stop token is cancelled. The relay's log lines and its address share one synchronized
 * writer. A port that cannot be opened yields the Failed exit code, while a requested stop counts
 * as success.
 */
using Tessel.Sdk.Chat;
using Tessel.Sdk.Relay;

namespace Tessel.Tools.Commands;

/// <summary>Runs the development chat relay on loopback; a game's bots join it as clients.</summary>
public sealed class ChatServerCommand : ServerCommand
{
    public override string Name => "chatserver";
    public override string Summary => "run the development chat relay on loopback (voice and text messages)";

    protected override IEnumerable<System.CommandLine.Symbol> Declare() =>
    [
        Port("--port", ChatSdkOptions.DefaultPort, $"port on 127.0.0.1 (default {ChatSdkOptions.DefaultPort}; 0 picks a free one)"),
        Text("--voices", "DIR", "also keep every voice message as DIR/<request id>.wav"),
        new System.CommandLine.Option<string[]>("--closed-room") { Description = "a room only the listed users may join, as ROOM=USER,USER (again for more rooms)", HelpName = "ROOM=USERS", AllowMultipleArgumentsPerToken = false },
        new System.CommandLine.Option<int>("--max-connections") { Description = $"connections the relay holds at once (default {new RelayOptions().MaxConnections})", HelpName = "N" },
    ];

    protected override string Notes => """
        The player finds the relay through the setting chatServer=127.0.0.1:PORT. A name logged in
        stays its session's; rooms are open to everyone unless --closed-room lists who may join.
        Stop with Ctrl+C.
        """;

    public override async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken stop)
    {
        var a = Parse(args);
        var port = a.GetValue<int>("--port");
        var closed = new Dictionary<string, IReadOnlySet<string>>(StringComparer.Ordinal);
        // A room given twice keeps the user list given last, since the indexer overwrites. Room
        // and user names compare case-sensitively.
        foreach (var given in a.GetValue<string[]>("--closed-room") ?? [])
        {
            // The first "=" splits the value and must not be its first character: "den=ann, bob"
            // gives room "den" with users "ann" and "bob", while "den" and "=ann" are refused.
            // "den=" is accepted with an empty user set.
            var (name, users) = given.IndexOf('=') is var at and > 0 ? (given[..at], given[(at + 1)..]) : throw new UsageException($"--closed-room needs ROOM=USER,USER, got \"{given}\"");
            closed[name] = users.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal);
        }
        var options = new RelayOptions { Port = port, VoiceDirectory = a.GetValue<string>("--voices"), ClosedRooms = closed };
        // An omitted option reads as 0, so zero and negative values leave the default of
        // RelayOptions in place.
        if (a.GetValue<int>("--max-connections") is > 0 and var max) options = options with { MaxConnections = max };
        ChatRelay relay;
        try { relay = new ChatRelay(options); }
        catch (System.Net.Sockets.SocketException e)
        {
            error.WriteLine($"tessel chatserver: cannot listen on 127.0.0.1:{port}: {e.Message}");
            return ExitCodes.Failed;
        }
        await using (relay)
        {
            var console = TextWriter.Synchronized(output);
            // Subscribed before the address is printed, so log lines raised from here on reach the
            // console, possibly ahead of that address.
            relay.Logged += console.WriteLine;
            console.WriteLine($"chat relay at {relay.EndPoint}");
            console.Flush();
            // This delay can end only by cancellation, so the exception is the normal way out; the
            // relay is then disposed before Ok is returned.
            try { await Task.Delay(Timeout.Infinite, stop); }
            catch (OperationCanceledException) { }
        }
        return ExitCodes.Ok;
    }
}

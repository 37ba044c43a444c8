/*
 * Declares the options of a Tiles game server, turns them into GameServerOptions and hosts the
 * server until the stop token is cancelled. RunAsync fills in logging and connection limits, Rules
 * adds the round settings, and level files are loaded last, all before a port is opened.
 * Unreadable levels or a port that cannot be bound therefore end the run with Failed before any
 * server is running. The server logs to the same writer the command prints on, which is why the
 * listening line is written under a lock.
 */
using System.CommandLine;
using System.Net.Sockets;
using Tessel.Tools.GameServer;

namespace Tessel.Tools.Commands;

public sealed class GameServerCommand : ServerCommand
{
    public const int DefaultPort = 8124;
    public const string DefaultRoom = "lobby";

    public override string Name => "gameserver";
    public override string Summary => "run the Tiles game server on loopback (rooms of 1-4, bots, 90 s rounds)";

    protected override IEnumerable<Symbol> Declare()
    {
        // Read from a fresh options object so that the help text and the fallbacks for the
        // connection limits follow the values GameServerOptions holds.
        var defaults = new GameServerOptions();
        return
        [
            Port("--port", DefaultPort, $"port on 127.0.0.1 and ::1 (default {DefaultPort}; 0 picks a free one)"),
            Count("--bots", "bots that take a room's free seats when it has waited --fill seconds (0..3, default 3)", max: 3, fallback: 3),
            Count("--round", "length of a round in seconds (default 90)", max: 3600, fallback: 90, helpName: "SECONDS"),
            Count("--fill", "seconds a new room waits for people before the bots sit down and the round starts (default 3)", max: 600, fallback: 3, helpName: "SECONDS"),
            Count("--rooms", "rooms open from the start, which wait for a person before the bots sit down (default 0)", max: 20, fallback: 0),
            Text("--levels", "DIR", "the level files (*.txt) new rooms play in turn (default: one open board)"),
            Flag("--quiet-moves", "do not log every move"),
            Count("--max-connections", $"connections the server holds at once (default {defaults.MaxConnections})", max: 60000, fallback: defaults.MaxConnections),
            Count("--max-per-address", $"connections one address may hold at once (default {defaults.MaxConnectionsPerAddress})", max: 60000, fallback: defaults.MaxConnectionsPerAddress),
        ];
    }

    protected override string Notes => """
        The protocol is in docs/game-protocol.md. Clients that send garbage, an oversized frame, a
        frame they do not finish within 10 s or nothing for 30 s are disconnected, and so are
        clients for which 4 MiB wait unread. Stop with Ctrl+C.
        """;

    /// <summary>
    /// Builds a whole-number option limited to 0..max; when the option is omitted, the value is
    /// fallback, which is not checked against max.
    /// </summary>
    internal static Option<int> Count(string name, string description, int max = 100, int fallback = 0, string helpName = "N") => new(name)
    {
        Description = description,
        HelpName = helpName,
        DefaultValueFactory = _ => fallback,
        CustomParser = r =>
        {
            // The last token is the one read; an absent value becomes empty text, which fails the
            // parse below and is reported like any other bad number.
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            // NumberStyles.None admits digits alone, so no lower bound needs checking: with max 3,
            // "3" passes, while "4", "-1", "+2" and " 2" are errors. Digits too large for an int
            // fail here as well.
            if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n <= max) return n;
            r.AddError($"{name} needs a number from 0 to {max}, got \"{text}\"");
            return 0;
        },
    };

    /// <summary>The Tiles rules' settings from --bots, --round, --fill and --rooms.</summary>
    internal static GameServerOptions Rules(System.CommandLine.ParseResult a, GameServerOptions o) => o with
    {
        BotsPerRoom = a.GetValue<int>("--bots"),
        RoundLength = TimeSpan.FromSeconds(Math.Max(1, a.GetValue<int>("--round"))),
        FillDelay = TimeSpan.FromSeconds(a.GetValue<int>("--fill")),
        StandingRooms = a.GetValue<int>("--rooms"),
    };

    /// <summary>"gameserver levels N from DIR: ID NAME, ...".</summary>
    internal static string LevelsLine(IReadOnlyList<TilesLevel> levels, string dir) =>
        $"gameserver levels {levels.Count} from {dir}: {string.Join(", ", levels.Select(l => l.Id + " " + l.Name))}";

    public override async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken stop)
    {
        var a = Parse(args);
        var port = a.GetValue<int>("--port");
        // Count lets 0 through, so both connection limits are raised to at least 1 here, just as
        // Rules raises the round to at least one second. A 0 for --bots, --fill or --rooms is kept
        // as given.
        var rules = Rules(a, new GameServerOptions
        {
            Log = output,
            LogMoves = !a.GetValue<bool>("--quiet-moves"),
            MaxConnections = Math.Max(1, a.GetValue<int>("--max-connections")),
            MaxConnectionsPerAddress = Math.Max(1, a.GetValue<int>("--max-per-address")),
        });
        // Without --levels, the Levels value that GameServerOptions starts with stays in force and
        // no levels line is printed.
        if (a.GetValue<string>("--levels") is { } dir)
        {
            try { rules = rules with { Levels = TilesLevel.LoadAll(dir) }; }
            catch (LevelException e)
            {
                error.WriteLine("tessel gameserver: level " + e.Message);
                return ExitCodes.Failed;
            }
            output.WriteLine(LevelsLine(rules.Levels, dir));
        }
        // The type is qualified because the bare name GameServer resolves to the namespace
        // Tessel.Tools.GameServer from inside Tessel.Tools.Commands.
        GameServer.GameServer server;
        try
        {
            // The rules must be complete by now, since this call receives them and opens the port.
            server = GameServer.GameServer.Start(port, rules);
        }
        catch (SocketException e)
        {
            error.WriteLine($"tessel gameserver: cannot listen on 127.0.0.1:{port}: {e.Message}");
            return ExitCodes.Failed;
        }
        await using (server)
        {
            // From its start the server may log to this same writer from other threads; the lock
            // keeps the line and its flush together against code that locks the same object.
            lock (output)
            {
                output.WriteLine($"gameserver listening on 127.0.0.1:{server.Port}" + (server.ListensOnIPv6 ? $" and [::1]:{server.Port}" : ""));
                output.Flush();
            }
            // Waits without a time limit; cancellation is the expected end, so its exception is
            // swallowed and the server is disposed before Ok is returned.
            try { await Task.Delay(Timeout.Infinite, stop); }
            catch (OperationCanceledException) { }
        }
        return ExitCodes.Ok;
    }
}

/*
 * Turns the sample server's arguments into settings in two stages: Declare builds the command with
 * its options, and Rules reads a parse of it into GameServerOptions. The two stages meet only
 * through the option names as strings, so a name changed in one must change in the other. Rules
 * raises a 0 for the round length and the two connection limits to 1, while 0 stays a valid value
 * for bots, fill and rooms. Port, levels folder and chat options are declared but not carried by
 * Rules, so they have to be read from the parse itself.
 */
using System.CommandLine;

namespace Tiles.Server;

/// <summary>The sample server's options: where it listens, the rules of its rooms, its levels, its chat bots.</summary>
internal static class ServerCommandLine
{
    public static RootCommand Declare()
    {
        // Read for the two connection limits, so that their help text and their fallback both
        // follow what GameServerOptions starts with.
        var defaults = new GameServerOptions();
        return new RootCommand("The Tiles game server on loopback: rooms of 1-4, bots, 90 s rounds. Once it listens it prints gameServer=HOST:PORT.")
        {
            Count("--port", $"port on 127.0.0.1 and ::1 (default {DefaultPort}; 0 picks a free one)", max: 65535, fallback: DefaultPort),
            Count("--bots", "bots that take a room's free seats when it has waited --fill seconds (0..3, default 3)", max: 3, fallback: 3),
            Count("--round", "length of a round in seconds (default 90)", max: 3600, fallback: 90, helpName: "SECONDS"),
            Count("--fill", "seconds a new room waits for people before the bots sit down and the round starts (default 3)", max: 600, fallback: 3, helpName: "SECONDS"),
            Count("--rooms", "rooms open from the start, which wait for a person before the bots sit down (default 0)", max: 20),
            Last("--levels", "the level files (*.txt) new rooms play in turn (default: one open board)", "DIR"),
            new Option<bool>("--quiet-moves") { Description = "do not log every move" },
            Count("--max-connections", $"connections the server holds at once (default {defaults.MaxConnections})", max: 60000, fallback: defaults.MaxConnections),
            Count("--max-per-address", $"connections one address may hold at once (default {defaults.MaxConnectionsPerAddress})", max: 60000, fallback: defaults.MaxConnectionsPerAddress),
            Count("--chat-bots", "bots that sit in the chat room of the relay named by TESSEL_CHAT_RELAY, greet who joins and answer voice messages (default 1)", max: 20, fallback: 1),
            Last("--chat-room", $"the chat bots' room (default {DefaultChatRoom})", "NAME", DefaultChatRoom),
        };
    }

    public const string DefaultChatRoom = "world";

    public const int DefaultPort = 8124;

    /// <summary>The rules' settings of a parse.</summary>
    public static GameServerOptions Rules(ParseResult a, TextWriter log) => new()
    {
        Log = log,
        LogMoves = !a.GetValue<bool>("--quiet-moves"),
        MaxConnections = Math.Max(1, a.GetValue<int>("--max-connections")),
        MaxConnectionsPerAddress = Math.Max(1, a.GetValue<int>("--max-per-address")),
        BotsPerRoom = a.GetValue<int>("--bots"),
        RoundLength = TimeSpan.FromSeconds(Math.Max(1, a.GetValue<int>("--round"))),
        FillDelay = TimeSpan.FromSeconds(a.GetValue<int>("--fill")),
        StandingRooms = a.GetValue<int>("--rooms"),
    };

    // A later occurrence wins, so the arguments `tessel play` appends override tessel.json's.
    private static Option<string> Last(string name, string description, string helpName, string? fallback = null)
    {
        // An arity of one or more lets the option be repeated: the values collect as tokens and
        // the parser takes the last, so "--levels a --levels b" gives b.
        var option = new Option<string>(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
            CustomParser = r => r.Tokens.Count > 0 ? r.Tokens[^1].Value : fallback,
        };
        // Without a fallback no factory is set, so leaving out --levels yields null, not a folder
        // name.
        if (fallback is not null) option.DefaultValueFactory = _ => fallback;
        return option;
    }

    /// <summary>
    /// The limit is inclusive and checks typed values only; the fallback comes from the factory and
    /// does not pass through the parser.
    /// </summary>
    private static Option<int> Count(string name, string description, int max, int fallback = 0, string helpName = "N") => new(name)
    {
        Description = description,
        HelpName = helpName,
        DefaultValueFactory = _ => fallback,
        Arity = ArgumentArity.OneOrMore,
        AllowMultipleArgumentsPerToken = false,
        CustomParser = r =>
        {
            // Earlier occurrences are not checked: "--bots 9 --bots 2" is accepted as 2.
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            // NumberStyles.None admits digits alone, so a sign fails, which keeps the lower end at
            // 0; a number too big for an int fails too. With a max of 3, "3" passes and "4" is
            // refused.
            if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n <= max) return n;
            r.AddError($"{name} needs a number from 0 to {max}, got \"{text}\"");
            return 0;
        },
    };
}

using System.CommandLine;
using System.Net.Sockets;
using Tessel.Tools.GameServer;

namespace Tessel.Tools.Commands;

public sealed class GameServerCommand : ServerCommand
{
    public const int DefaultPort = 8124;
    public const string DefaultRoom = "lobby";

    public override string Name => "gameserver";
    public override string Summary => "run the sample game's TCP server on loopback (rooms, a shared board, bots)";

    protected override IEnumerable<Symbol> Declare() =>
    [
        Port("--port", DefaultPort, $"port on 127.0.0.1 and ::1 (default {DefaultPort}; 0 picks a free one)"),
        Count("--bots", "N scripted players that join the room and walk their pieces (default 0)"),
        Text("--room", "NAME", $"the room the bots join (default {DefaultRoom})"),
        Flag("--quiet-moves", "do not log every move"),
    ];

    protected override string Notes => """
        The protocol is in docs/game-protocol.md. Clients that send garbage, an oversized frame or
        nothing for 30 s are disconnected. Stop with Ctrl+C.
        """;

    internal static Option<int> Count(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "N",
        DefaultValueFactory = _ => 0,
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n <= 100) return n;
            r.AddError($"{name} needs a number from 0 to 100, got \"{text}\"");
            return 0;
        },
    };

    public override async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken stop)
    {
        var a = Parse(args);
        var port = a.GetValue<int>("--port");
        var bots = a.GetValue<int>("--bots");
        var room = a.GetValue<string>("--room") ?? DefaultRoom;
        GameServer.GameServer server;
        try
        {
            server = GameServer.GameServer.Start(port, new GameServerOptions { Log = output, LogMoves = !a.GetValue<bool>("--quiet-moves") });
        }
        catch (SocketException e)
        {
            error.WriteLine($"tessel gameserver: cannot listen on 127.0.0.1:{port}: {e.Message}");
            return ExitCodes.Failed;
        }
        await using (server)
        {
            lock (output)
            {
                output.WriteLine($"gameserver listening on 127.0.0.1:{server.Port}" + (server.ListensOnIPv6 ? $" and [::1]:{server.Port}" : ""));
                output.Flush();
            }
            await using var players = await GameBots.StartAsync(bots, "127.0.0.1", server.Port, room, TimeSpan.FromMilliseconds(500), output);
            try { await Task.Delay(Timeout.Infinite, stop); }
            catch (OperationCanceledException) { }
        }
        return ExitCodes.Ok;
    }
}

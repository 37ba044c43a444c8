using Tessel.Tools.GameServer;

namespace Tessel.Tools.Commands;

/// <summary>
/// The sample game's server beside the content server of a play run: on a free port of 127.0.0.1
/// and ::1, its address given to the player as the gameServer setting. A run with --join uses the
/// server of a play run already going and starts none.
/// </summary>
internal sealed class PlayGameServer : IAsyncDisposable
{
    private readonly GameServer.GameServer server;

    private PlayGameServer(GameServer.GameServer server) => this.server = server;

    public static PlayGameServer Start(GameServerOptions rules, TextWriter log) =>
        new(GameServer.GameServer.Start(0, rules with { Log = log, LogMoves = false }));

    public string Address => server.Address;

    public string[] PlayerArgs => ["--set", Shell.Boot.ServerAddresses.GameServerSetting + "=" + Address];

    public ValueTask DisposeAsync() => server.DisposeAsync();
}

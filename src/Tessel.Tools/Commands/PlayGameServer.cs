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

    /// <summary>The content folder's levels/, when it has one, are the rooms' boards (publishing has checked them).</summary>
    public static PlayGameServer Start(GameServerOptions rules, TextWriter log, string contentDir)
    {
        var levels = Path.Join(contentDir, "levels");
        if (Directory.Exists(levels))
        {
            rules = rules with { Levels = TilesLevel.LoadAll(levels) };
            log.WriteLine(GameServerCommand.LevelsLine(rules.Levels, levels));
        }
        return new(GameServer.GameServer.Start(0, rules with { Log = log, LogMoves = false }));
    }

    public string Address => server.Address;

    public string[] PlayerArgs => ["--set", Shell.Boot.ServerAddresses.GameServerSetting + "=" + Address];

    public ValueTask DisposeAsync() => server.DisposeAsync();
}

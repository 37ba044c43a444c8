using Tessel.Tools.GameServer;

namespace Tessel.Tools.Commands;

/// <summary>
/// The sample game's server beside the content server of a play run, with its bots: on a free
/// port of 127.0.0.1 and ::1, its address given to the player as the gameServer setting.
/// </summary>
internal sealed class PlayGameServer : IAsyncDisposable
{
    private readonly GameServer.GameServer server;
    private readonly GameBots bots;

    private PlayGameServer(GameServer.GameServer server, GameBots bots)
    {
        this.server = server;
        this.bots = bots;
    }

    public static async Task<PlayGameServer> StartAsync(int botCount, TextWriter log)
    {
        var server = GameServer.GameServer.Start(0, new GameServerOptions { Log = log });
        try
        {
            var bots = await GameBots.StartAsync(botCount, "127.0.0.1", server.Port, GameServerCommand.DefaultRoom, TimeSpan.FromMilliseconds(500), log);
            return new PlayGameServer(server, bots);
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    public string Address => server.Address;

    public string[] PlayerArgs => ["--set", Shell.Boot.ServerAddresses.GameServerSetting + "=" + Address];

    public async ValueTask DisposeAsync()
    {
        await bots.DisposeAsync();
        await server.DisposeAsync();
    }
}

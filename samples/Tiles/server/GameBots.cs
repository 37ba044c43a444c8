namespace Tiles.Server;

/// <summary>
/// Scripted players: each logs in as "bot1".. over a real connection, joins the room and walks
/// its piece one cell at a time, turning at the board's edges, every <see cref="GameBotsOptions.Step"/>.
/// </summary>
public sealed class GameBots : IAsyncDisposable
{
    private readonly CancellationTokenSource stop = new();
    private readonly List<Task> bots = [];

    private GameBots() { }

    public static async Task<GameBots> StartAsync(int count, string host, int port, string room, TimeSpan step, TextWriter? log = null)
    {
        var b = new GameBots();
        for (var i = 1; i <= count; i++)
        {
            var client = await GameClient.ConnectAsync(host, port);
            b.bots.Add(b.Walk(client, "bot" + i, room, step, i, log));
        }
        return b;
    }

    private async Task Walk(GameClient client, string name, string room, TimeSpan step, int seed, TextWriter? log)
    {
        await using (client)
        {
            try
            {
                await client.LoginAsync(name, stop.Token);
                await client.JoinAsync(room, stop.Token);
                // Our own piece comes back after the join: start from where the server put it.
                var welcome = await client.ReceiveAsync(GameProtocol.Welcome, stop.Token);
                if (welcome is null) return;
                var myId = welcome.Value.Id;
                GameMessage? mine;
                do mine = await client.ReceiveAsync(GameProtocol.Piece, stop.Token);
                while (mine is { } m && m.Id != myId);
                if (mine is null) return;
                int x = mine.Value.X, y = mine.Value.Y;
                var dx = seed % 2 == 0 ? 1 : -1;
                var dy = seed % 3 == 0 ? 1 : 0;
                // Drain what the server sends so it never counts us as not reading.
                var drain = Task.Run(async () => { while (await client.ReceiveAsync(stop.Token) is not null) { } });
                var beats = 0;
                while (!stop.IsCancellationRequested)
                {
                    await Task.Delay(step, stop.Token);
                    if (x + dx is < 0 or >= GameProtocol.BoardWidth) { dx = -dx; dy = dy == 0 ? 1 : 0; }
                    if (y + dy is < 0 or >= GameProtocol.BoardHeight) dy = -dy;
                    x = Math.Clamp(x + dx, 0, GameProtocol.BoardWidth - 1);
                    y = Math.Clamp(y + dy, 0, GameProtocol.BoardHeight - 1);
                    await client.MoveAsync(x, y, stop.Token);
                    if (++beats % 20 == 0) await client.SendAsync([GameProtocol.Heartbeat], stop.Token);
                }
                await drain;
            }
            catch (Exception e) when (e is OperationCanceledException or System.Net.Sockets.SocketException or ObjectDisposedException)
            {
                if (!stop.IsCancellationRequested) log?.WriteLine($"gameserver {name} stopped: {e.Message}");
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        try { await Task.WhenAll(bots).WaitAsync(TimeSpan.FromSeconds(5)); }
        catch (Exception) { /* a bot that ended with its socket */ }
        stop.Dispose();
    }
}

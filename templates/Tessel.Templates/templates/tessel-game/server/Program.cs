using System.Net;
using System.Net.Sockets;
using MyGame.Server;

// The game's own server. `tessel play` builds and starts it, waits for the gameServer= line and
// hands that address to the player; arguments after a lone `--` on play's command line land here.
var options = ServerOptions.Parse(args);
if (options.Error is { } error)
{
    Console.Error.WriteLine("MyGame.Server: " + error);
    return 2;
}

var listener = new TcpListener(IPAddress.Loopback, options.Port);
listener.Start();
var at = (IPEndPoint)listener.LocalEndpoint;
// The one line play waits for; everything after it is echoed under the run's output.
Console.WriteLine($"gameServer={at.Address}:{at.Port}");
Console.WriteLine($"MyGame.Server: {options.Cards} cards a round, content at {Environment.GetEnvironmentVariable("TESSEL_CONTENT") ?? "(not given)"}");

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();

var seats = new SemaphoreSlim(ServerOptions.MaxPlayers);
try
{
    while (!stop.IsCancellationRequested)
    {
        var socket = await listener.AcceptTcpClientAsync(stop.Token);
        if (!seats.Wait(0))
        {
            // Full: a peer more would cost memory and a thread of work; it may come back later.
            socket.Dispose();
            continue;
        }
        _ = Task.Run(async () =>
        {
            try { await new Player(socket, options).RunAsync(stop.Token); }
            finally { seats.Release(); }
        });
    }
}
catch (OperationCanceledException) { }
listener.Stop();
return 0;

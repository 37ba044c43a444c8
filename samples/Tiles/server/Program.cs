/*
 * Turns the command line into rules, starts the game server, seats the chat bots and then waits
 * for a signal. Bad arguments exit with 2; unreadable levels, a port that cannot be bound or a
 * failed relay join with 1; help or a signal with 0.
 */
using System.CommandLine;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Tiles.Server;

// The sample's server as `tessel play` runs it (tessel.json's "server"): it listens, sits its chat
// bots in the play run's relay, prints gameServer=HOST:PORT and serves until SIGTERM or Ctrl+C.
var command = ServerCommandLine.Declare();
var a = command.Parse(args);
if (a.Errors.Count > 0 || args.Contains("--help") || args.Contains("-h"))
{
    foreach (var e in a.Errors) Console.Error.WriteLine("tiles server: " + e.Message);
    a.Invoke();
    return a.Errors.Count > 0 ? 2 : 0;
}

using var stop = new CancellationTokenSource();
// Cancel = true holds off the default kill, so the process can unwind and dispose of the server.
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });

// The server's log and the chat bots share this writer with the main flow, so its calls are
// synchronized.
var output = TextWriter.Synchronized(Console.Out);
var rules = ServerCommandLine.Rules(a, output);
if (a.GetValue<string>("--levels") is { } dir)
{
    try { rules = rules with { Levels = TilesLevel.LoadAll(dir) }; }
    catch (LevelException e)
    {
        Console.Error.WriteLine("tiles server: level " + e.Message);
        return 1;
    }
    output.WriteLine(TilesLevel.LevelsLine(rules.Levels, dir));
}

var port = a.GetValue<int>("--port");
GameServer server;
// Only the IPv4 bind reports a SocketException here; Listen logs a failed IPv6 one and goes on.
try { server = GameServer.Start(port, rules); }
catch (SocketException e)
{
    Console.Error.WriteLine($"tiles server: cannot listen on 127.0.0.1:{port}: {e.Message}");
    return 1;
}
await using (server)
{
    var bots = new List<ChatBot>();
    try
    {
        // The relay of the play run, when there is one: the bots sit down before the player can come.
        if (Environment.GetEnvironmentVariable("TESSEL_CHAT_RELAY") is { Length: > 0 } relay)
        {
            var room = a.GetValue<string>("--chat-room")!;
            for (var i = 1; i <= a.GetValue<int>("--chat-bots"); i++)
                bots.Add(await ChatBot.JoinAsync(relay, "bot" + i, room, output, stop.Token));
            output.WriteLine($"gameserver chat bots={bots.Count} room={room} relay={relay}");
        }
    }
    catch (Exception e) when (e is IOException or SocketException or FormatException or InvalidDataException)
    {
        Console.Error.WriteLine("tiles server: the chat bots could not join the relay: " + e.Message);
        // Returning from inside the block still disposes of the server.
        return 1;
    }
    catch (OperationCanceledException) { return 0; }
    output.WriteLine($"gameserver listening on 127.0.0.1:{server.Port}" + (server.ListensOnIPv6 ? $" and [::1]:{server.Port}" : ""));
    // Printed after the bots have joined, and flushed, so whoever waits for this line finds
    // everything ready. With port 0 the system picks the port, which is why server.Port is
    // printed.
    output.WriteLine("gameServer=" + server.Address);
    output.Flush();
    // Only cancellation ends this delay, so the exception is the normal way out.
    try { await Task.Delay(Timeout.Infinite, stop.Token); }
    catch (OperationCanceledException) { }
    foreach (var bot in bots) await bot.DisposeAsync();
}
return 0;

/*
 * Runs the chat relay command in-process on a free loopback port and checks that a closed room
 * admits its listed user and turns another away. The test learns the port from the command's
 * printed output, so nothing connects before the address has appeared. Each user then logs in over
 * a separate connection, and cancelling the token must end the command with exit code 0.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Tessel.Tools.Commands;

namespace Tessel.Tools.Tests;

public sealed class ChatServerTests
{
    /// <summary>Collects output and reports the relay's address once it is printed.</summary>
    private sealed class Console : StringWriter
    {
        public TaskCompletionSource<IPEndPoint> Address { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void WriteLine(string? value)
        {
            lock (this) base.WriteLine(value);
            const string prefix = "chat relay at ";
            if (value?.StartsWith(prefix, StringComparison.Ordinal) == true)
                Address.TrySetResult(IPEndPoint.Parse(value[prefix.Length..].Split(' ')[0]));
        }
    }

    [Fact]
    public async Task The_relay_lets_only_the_listed_users_into_a_closed_room()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        var console = new Console();
        var run = new ChatServerCommand().RunAsync(["--port", "0", "--closed-room", "staff=player1"], console, console, stop.Token);
        var address = await console.Address.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(IPAddress.Loopback, address.Address);

        async Task<int> JoinStaff(string user)
        {
            using var client = new TcpClient();
            await client.ConnectAsync(address);
            var s = client.GetStream();
            s.Write(Encoding.UTF8.GetBytes($"{{\"op\":\"login\",\"user\":\"{user}\"}}\n{{\"op\":\"join\",\"room\":\"staff\"}}\n"));
            var r = new StreamReader(s, Encoding.UTF8);
            // The first reply line, for the login, is read and dropped so that the next one is the
            // join's.
            await r.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
            return (int)JsonNode.Parse((await r.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)))!)!["code"]!;
        }
        Assert.Equal(0, await JoinStaff("player1"));
        Assert.Equal(16, await JoinStaff("intruder"));

        stop.Cancel();
        Assert.Equal(0, await run);
    }
}

using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Tessel.Shell.Chat;
using Tessel.Testing;
using Tessel.Tools.Chat;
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
    public async Task A_bot_greets_who_joins_its_room_and_answers_a_voice_message()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        var console = new Console();
        var run = new ChatServerCommand().RunAsync(["--port", "0", "--bots", "1", "--closed-room", "staff=player1"], console, console, stop.Token);
        var address = await console.Address.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(IPAddress.Loopback, address.Address);

        using var tcp = new TcpClient();
        await tcp.ConnectAsync(address);
        var stream = tcp.GetStream();
        var reader = new StreamReader(stream, Encoding.UTF8);
        void Send(string json) => stream.Write(Encoding.UTF8.GetBytes(json + "\n"));
        async Task<JsonObject> Next(string op)
        {
            while (true)
            {
                var o = (JsonObject)JsonNode.Parse((await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)))!)!;
                if ((string?)o["op"] == op) return o;
            }
        }

        Send("""{"op":"login","user":"player1"}""");
        await Next("login");
        Send("""{"op":"join","room":"world"}""");
        var text = await Next("message");
        Assert.Equal((1, "bot1", ChatBot.Greeting + ", player1"), ((int)text["type"]!, (string?)text["sender"], (string?)text["text"]));
        var voice = await Next("message");
        Assert.Equal((5, ChatBot.Greeting), ((int)voice["type"]!, (string?)voice["text"]));
        var sender = new VoxCustomMessage();
        sender.Read((string)voice["param"]!);
        Assert.Equal(("bot1", "机器人 bot1", false), (sender.accountId, sender.sendName, sender.errorState));
        Send($$"""{"op":"download","id":{{(ulong)voice["id"]!}}}""");
        var wav = Convert.FromBase64String((string)(await Next("download"))["data"]!);
        Assert.Equal(0.6 * 16000, Sdk.Audio.WavFile.Parse(wav).Length);

        Send("""{"op":"reserve","seq":1}""");
        var id = (ulong)(await Next("reserved"))["id"]!;
        Send($$"""{"op":"voice","id":{{id}},"recv":"world","chatType":2,"text":"hi","param":"","duration":1,"data":"{{Convert.ToBase64String(wav)}}"}""");
        var reply = await Next("message");
        Assert.Equal((5, ChatBot.Reply, "bot1"), ((int)reply["type"]!, (string?)reply["text"], (string?)reply["sender"]));

        // The room the command closed: its listed user joins, nobody else.
        Send("""{"op":"join","room":"staff"}""");
        Assert.Equal(0, (int)(await Next("join"))["code"]!);
        using (var intruder = new TcpClient())
        {
            await intruder.ConnectAsync(address);
            var s = intruder.GetStream();
            s.Write(Encoding.UTF8.GetBytes("{\"op\":\"login\",\"user\":\"intruder\"}\n{\"op\":\"join\",\"room\":\"staff\"}\n"));
            var r = new StreamReader(s, Encoding.UTF8);
            await r.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(16, (int)JsonNode.Parse((await r.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)))!)!["code"]!);
        }

        stop.Cancel();
        Assert.Equal(0, await run);
        lock (console) Assert.Contains("bot bot1 answered player1's voice message " + id, console.ToString());
    }
}

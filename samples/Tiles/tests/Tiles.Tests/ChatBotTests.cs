/*
 * Checks ChatBot against a ChatRelay over TCP, with the test itself as the second client, speaking
 * JSON lines. The bot joins first, so it is already in the room when player1 logs in and joins.
 * Its text greeting, its voice greeting and its reply to a voice message are then read in the
 * order the relay sends them. The second test asks for a bot name that is still held and expects
 * the join to fail.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Tessel.Sdk.Relay;
using Tessel.Shell.Chat;
using Tiles.Server;

namespace Tiles.Tests;

public sealed class ChatBotTests
{
    [Fact]
    public async Task A_bot_joins_the_relay_as_a_client_greets_who_joins_its_room_and_answers_a_voice_message()
    {
        await using var relay = new ChatRelay();
        var log = new StringWriter();
        var bot = await ChatBot.JoinAsync(relay.EndPoint.ToString(), "bot1", "world", TextWriter.Synchronized(log), CancellationToken.None);

        using var tcp = new TcpClient();
        await tcp.ConnectAsync(relay.EndPoint);
        var stream = tcp.GetStream();
        var reader = new StreamReader(stream, Encoding.UTF8);
        void Send(string json) => stream.Write(Encoding.UTF8.GetBytes(json + "\n"));
        // Reads lines until one has the wanted op and drops the others. Each read has its own 10 s
        // limit, so a missing answer fails the test instead of hanging it.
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
        // 0.6 * 16000 makes 9600, the Length the parsed greeting must have.
        Assert.Equal(0.6 * 16000, Tessel.Sdk.Audio.WavFile.Parse(wav).Length);

        // The voice message goes out under an id reserved first; the bot's log line at the end
        // must name that same id.
        Send("""{"op":"reserve","seq":1}""");
        var id = (ulong)(await Next("reserved"))["id"]!;
        Send($$"""{"op":"voice","id":{{id}},"recv":"world","chatType":2,"text":"hi","param":"","duration":1,"data":"{{Convert.ToBase64String(wav)}}"}""");
        var reply = await Next("message");
        Assert.Equal((5, ChatBot.Reply, "bot1"), ((int)reply["type"]!, (string?)reply["text"], (string?)reply["sender"]));

        await bot.DisposeAsync();
        lock (log) Assert.Contains("chat bot bot1 answered player1's voice message " + id, log.ToString());
    }

    [Fact]
    public async Task A_bot_whose_name_is_taken_is_refused_by_the_relay()
    {
        await using var relay = new ChatRelay();
        await using var first = await ChatBot.JoinAsync(relay.EndPoint.ToString(), "bot1", "world", null, CancellationToken.None);
        // The first bot is disposed only at the end of the method, so it still holds the name
        // here.
        var e = await Assert.ThrowsAsync<IOException>(() => ChatBot.JoinAsync(relay.EndPoint.ToString(), "bot1", "world", null, CancellationToken.None));
        Assert.Contains("refused login of bot1", e.Message);
    }
}

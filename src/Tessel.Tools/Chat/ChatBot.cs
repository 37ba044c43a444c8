using Tessel.Sdk.Audio;
using Tessel.Sdk.Relay;
using Tessel.Shell.Chat;

namespace Tessel.Tools.Chat;

/// <summary>
/// A bot of the development chat relay: it sits in a room, greets whoever joins it with a text
/// message and a short voice message (a tone, with its sender record as the parameter), and
/// answers every voice message it hears with one of its own.
/// </summary>
public sealed class ChatBot(string name, TextWriter? log = null) : IRelayBotBrain
{
    public const string Greeting = "欢迎来到世界频道";
    public const string Reply = "收到你的语音";

    /// <summary>The bot's sender record, as the game's clients write theirs.</summary>
    public string SenderRecord { get; } = new VoxCustomMessage
    {
        chatChannel = 2, accountId = name, sendName = "机器人 " + name, vipLv = 1, guildName = "", teamId = "",
    }.Write();

    public void OnUserJoined(RelayBot bot, string room, string user)
    {
        bot.SendText(room, 2, Greeting + ", " + user);
        bot.SendVoice(room, 2, Greeting, SenderRecord, 1, Tone(660, 0.6));
        log?.WriteLine($"bot {bot.UserId} greeted {user} in {room}");
    }

    public void OnMessage(RelayBot bot, RelayMessage message)
    {
        if (message.Type != 5 || message.Sender == bot.UserId) return;
        var to = message.ChatType == 2 ? message.Receiver : message.Sender;
        bot.SendVoice(to, message.ChatType, Reply, SenderRecord, 1, Tone(880, 0.4));
        log?.WriteLine($"bot {bot.UserId} answered {message.Sender}'s voice message {message.RequestId}");
    }

    private static byte[] Tone(double frequency, double seconds)
    {
        var samples = new short[(int)(WavFile.SampleRate * seconds)];
        new ToneMicrophone(frequency, 6000).Read(samples);
        return WavFile.Encode(samples);
    }

    /// <summary>Adds <paramref name="count"/> bots ("bot1", "bot2", ...) to <paramref name="room"/> of a relay.</summary>
    public static void AddTo(ChatRelay relay, int count, string room, TextWriter? log = null)
    {
        for (var i = 1; i <= count; i++)
        {
            var id = "bot" + i;
            relay.AddBot(id, new ChatBot(id, log)).Join(room);
        }
    }
}

using System.Text.Json.Nodes;
using static Tessel.Sdk.Relay.RelayLines;

namespace Tessel.Sdk.Relay;

/// <summary>What a bot does when something happens in its rooms.</summary>
public interface IRelayBotBrain
{
    void OnUserJoined(RelayBot bot, string room, string user);
    void OnMessage(RelayBot bot, RelayMessage message);
}

/// <summary>A message as a bot sees it.</summary>
public sealed record RelayMessage(ulong RequestId, int Type, int ChatType, string Sender, string Receiver, string Text, string Param, int Duration);

/// <summary>A user living inside the relay. Its reactions run on the thread pool, one at a time.</summary>
public sealed class RelayBot : IRelayMember, IDisposable
{
    private readonly ChatRelay relay;
    private readonly IRelayBotBrain brain;
    private readonly SemaphoreSlim turn = new(1, 1);

    internal RelayBot(ChatRelay relay, string userId, IRelayBotBrain brain)
    {
        this.relay = relay;
        this.brain = brain;
        UserId = userId;
    }

    public string UserId { get; }

    public void Join(string room) => relay.Join(room, UserId);

    public ulong SendText(string recv, int chatType, string text) => relay.PostText(UserId, recv, chatType, text);

    /// <summary>Sends a voice message of a 16 kHz mono PCM16 WAV file's bytes; returns its request id.</summary>
    public ulong SendVoice(string recv, int chatType, string text, string param, int duration, byte[] wav)
    {
        var id = relay.NextRequestId();
        relay.PostVoice(UserId, id, recv, chatType, text, param, duration, wav);
        return id;
    }

    void IRelayMember.Deliver(JsonObject o, byte[] line)
    {
        var op = Str(o, "op");
        Action? act = op switch
        {
            "userJoined" => () => brain.OnUserJoined(this, Str(o, "room"), Str(o, "user")),
            "message" => () => brain.OnMessage(this, new RelayMessage(Id(o), Int(o, "type"), Int(o, "chatType"), Str(o, "sender"),
                Str(o, "recv"), Str(o, "text"), Str(o, "param"), Int(o, "duration"))),
            _ => null,
        };
        if (act is null) return;
        _ = Task.Run(async () =>
        {
            await turn.WaitAsync();
            try { act(); }
            catch (Exception e) { relay.Log("bot " + UserId + " failed: " + e.Message); }
            finally { turn.Release(); }
        });
    }

    public void Dispose() => turn.Dispose();
}

using Tessel.Sdk.Chat;
using Tessel.Sdk.Relay;
using Tessel.Tools.Chat;

namespace Tessel.Tools.Commands;

/// <summary>The chat relay a play run starts beside the content server: a free port, one bot in the sample's room.</summary>
internal static class PlayChat
{
    public static ChatRelay Start()
    {
        var relay = new ChatRelay();
        ChatBot.AddTo(relay, 1, ChatServerCommand.DefaultRoom);
        return relay;
    }

    /// <summary>The player's setting that points its chat SDK at the relay.</summary>
    public static string[] PlayerArgs(ChatRelay relay) => ["--set", ChatSdkOptions.RelaySetting + "=" + relay.EndPoint];
}

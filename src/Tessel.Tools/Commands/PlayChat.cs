using Tessel.Sdk.Chat;
using Tessel.Sdk.Relay;

namespace Tessel.Tools.Commands;

/// <summary>The development chat relay a play run starts beside the content server, on a free port; the game's server may sit bots in it (TESSEL_CHAT_RELAY).</summary>
internal static class PlayChat
{
    public static ChatRelay Start() => new();

    /// <summary>The player's setting that points its chat SDK at the relay.</summary>
    public static string[] PlayerArgs(ChatRelay relay) => ["--set", ChatSdkOptions.RelaySetting + "=" + relay.EndPoint];
}

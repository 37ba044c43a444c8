using System.Net;
using Tessel.Sdk.Audio;

namespace Tessel.Sdk.Chat;

/// <summary>How a <see cref="ChatSdk"/> is set up; a host service, read when the SDK is first made.</summary>
public sealed class ChatSdkOptions
{
    /// <summary>The setting naming the relay's address ("127.0.0.1:7790").</summary>
    public const string RelaySetting = "chatServer";

    public const int DefaultPort = 7790;

    /// <summary>The relay; by default the setting, else 127.0.0.1:7790.</summary>
    public IPEndPoint? Relay { get; init; }

    /// <summary>What recordings hear; a 440 Hz tone by default.</summary>
    public Func<IMicrophone> Microphone { get; init; } = () => new ToneMicrophone();

    /// <summary>The text the speech recogniser hears in every recording.</summary>
    public string RecognizedText { get; init; } = "";

    /// <summary>Where recordings are written; the system's temp folder by default.</summary>
    public string? CacheDirectory { get; init; }

    /// <summary>Milliseconds a call that needs the relay's answer at once waits for it.</summary>
    public int AnswerTimeout { get; init; } = 3000;

    /// <summary>What the forbidden-speech query reports.</summary>
    public List<ForbidInfo> ForbiddenList { get; init; } = [];

    public static IPEndPoint ParseRelay(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return new IPEndPoint(IPAddress.Loopback, DefaultPort);
        return IPEndPoint.TryParse(text.Trim(), out var ep) && ep.Port != 0 ? ep : throw new FormatException("not a host:port address: " + text);
    }
}

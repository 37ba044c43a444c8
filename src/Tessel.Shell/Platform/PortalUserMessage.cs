/*
 * Carries one account event to the scripts: From copies a channel user's fields beside the
 * callback name, and ToJson writes the properties under their exact C# names, with unset ones as
 * null.
 */
using System.Text.Json;
using Tessel.Sdk.Channel;

namespace Tessel.Shell.Platform;

/// <summary>The JSON object an account event hands to the scripts' onExternalInterface.</summary>
public sealed class PortalUserMessage
{
    public string? callback { get; set; }
    public string? uid { get; set; }
    public string? userName { get; set; }
    public string? token { get; set; }
    public string? errMsg { get; set; }

    public static PortalUserMessage From(ChannelUser user, string callback) => new()
    {
        callback = callback,
        uid = user.uid,
        userName = user.userName,
        token = user.token,
        errMsg = user.errMsg,
    };

    public string ToJson() => JsonSerializer.Serialize(this);
}

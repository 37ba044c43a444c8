using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tessel.Sdk.Channel;
using Tessel.Shell.Platform;

namespace Tessel.Fuzz.Targets;

/// <summary>
/// The JSON between the scripts and the channel bridge. A role report from a script parses or
/// raises a JsonException, nothing else. An account event made of whatever the channel SDK
/// reports parses back to the same fields, and no field can make the text name another callback
/// to a script that finds it the way the sample's Main.lua does.
/// </summary>
public sealed partial class JsonEventsTarget : FuzzTarget
{
    public override string Name => "json-events";

    public override int MaxInput => 16 << 10;

    public override IEnumerable<byte[]> Seeds()
    {
        yield return Text.Bytes("""{"serverName":"一区","serverID":"1","gameRoleName":"勇者","gameRoleID":"42","gameRoleLevel":"7","vipLevel":"2","partyName":null,"friendlist":"[]"}""");
        yield return Text.Bytes("""{"serverID":"9","extra":{"nested":[1,2,{"x":true}]}}""");
        yield return Text.Bytes(new PortalUserMessage { callback = "loginCallBack", uid = "u1", userName = "玩家一", token = "t0k", errMsg = null }.ToJson());
        yield return Text.Bytes(new PortalUserMessage { callback = "backToLogin" }.ToJson());
        // Fields of an account event, split at 0x00 and read as UTF-16, after the marker byte 0xFE.
        yield return [0xFE, .. Encoding.Unicode.GetBytes("u\"1\0n\\a\0\",\"callback\":\"QuitGame\0\ud800")];
    }

    public override void Run(byte[] input)
    {
        Allocations.Bounded(Name, input, () =>
        {
            if (input.Length > 0 && input[0] == 0xFE) AccountEvent(input);
            else RoleReport(input);
        });
    }

    private void RoleReport(byte[] input)
    {
        try { _ = PortalSDKMediator.jsonToGameRoleInfo(Text.Decode(input)); }
        catch (JsonException) { }
    }

    private void AccountEvent(byte[] input)
    {
        var parts = input.AsSpan(1).ToArray().Chunk(2).ToArray();
        var fields = new List<string>();
        var current = new List<byte>();
        foreach (var unit in parts)
        {
            if (unit is [0, 0]) { fields.Add(Text.Utf16([.. current])); current.Clear(); }
            else current.AddRange(unit);
        }
        fields.Add(Text.Utf16([.. current]));
        string? At(int i) => i < fields.Count ? fields[i] : null;
        var user = new ChannelUser { uid = At(0), userName = At(1), token = At(2), errMsg = At(3) };
        foreach (var callback in (string[])["loginCallBack", "backToLogin", "QuitGame"])
        {
            var json = PortalUserMessage.From(user, callback).ToJson();
            var back = JsonSerializer.Deserialize<PortalUserMessage>(json) ?? throw new FuzzFault(Name, "the event reads back as null", input);
            if (back.callback != callback || back.uid != Utf8(user.uid) || back.userName != Utf8(user.userName) || back.token != Utf8(user.token) || back.errMsg != Utf8(user.errMsg))
                throw new FuzzFault(Name, "the event reads back with other fields: " + json, input);
            if (CallbackAsScriptsFindIt().Match(json) is not { Success: true } found || found.Groups[1].Value != callback)
                throw new FuzzFault(Name, "a script finds another callback in " + json, input);
        }
    }

    private static string? Utf8(string? s) => s is null ? null : Text.ThroughUtf8(s);

    // Main.lua: json:match('"callback"%s*:%s*"([^"]*)"'); Lua's %s is C's isspace.
    [GeneratedRegex("\"callback\"[ \\t\\n\\v\\f\\r]*:[ \\t\\n\\v\\f\\r]*\"([^\"]*)\"")]
    private static partial Regex CallbackAsScriptsFindIt();
}

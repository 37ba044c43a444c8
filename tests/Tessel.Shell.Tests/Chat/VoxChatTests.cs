/*
 * Tests the component between the chat SDK and the Lua callbacks, mostly without a relay: SDK
 * results are forced, messages are injected, or the component's event methods are called directly.
 * The script assigns callbacks that record into the calls table, and the tests compare that table,
 * or the log, with what should have come through. One test needs a real server answer and makes
 * its own relay and client. Start must come first in a test, since it creates the scene object
 * that the component lives on.
 */
using Tessel.Engine;
using Tessel.Sdk.Chat;
using Tessel.Sdk.Relay;
using Tessel.Shell.Chat;

namespace Tessel.Shell.Tests.Chat;

/// <summary>The bridge's own behaviour: what reaches Lua, what is only logged, and what it mends.</summary>
public sealed class VoxChatTests : IDisposable
{
    /// <summary>
    /// Without a relay the client is pointed at port 1 on loopback, so what these tests see comes
    /// from forced results, injected messages and direct calls.
    /// </summary>
    private readonly ChatClient client = new(relay: null);

    public void Dispose() => client.Dispose();

    private const string AllCallbacks = """
        chat.loginCb = function(code, user) record("login", code, user) end
        chat.readySendAudioCb = function(code, id) record("ready", code, id) end
        chat.recvMsgCb = function(id, text, param, duration) record("recv", id, text, param, duration) end
        chat.downAudioCb = function(code, id, path) record("down", code, id, path) end
        chat.playAudioComplete = function() record("played") end
        chat:VoxInit("key", "secret")
        """;

    /// <summary>
    /// The names of the recorded calls in order; an empty table gives an empty array, which is how
    /// the tests show that no Lua ran.
    /// </summary>
    private object?[] Calls() => client.Run("local t = {} for i = 1, #calls do t[i] = calls[i].name end return unpack(t)");

    /// <summary>
    /// The index is Lua's, so the first call is 1. The stored count keeps nil arguments in the
    /// result.
    /// </summary>
    private object?[] Args(int i) => client.Run($"local r = calls[{i}] return unpack(r.args, 1, r.n)");

    [Fact]
    public void Login_while_logged_in_calls_loginCb_with_0_and_the_account_before_returning()
    {
        client.Start(AllCallbacks);
        // Makes the next Login call answer AlreadyLogin, which the component is expected to pass
        // to the script as success.
        client.Sdk.ForceNextResult(nameof(ChatSdk.Login), ChatErrorCode.AlreadyLogin);
        // during is set in the same chunk right after the call, with no frame between, so a value
        // of 1 proves the callback ran before the call returned.
        client.Run("chat:VoxLoginChat('me', 'pw') during = #calls");
        Assert.Equal(1L, client.Run("return during")[0]);
        Assert.Equal([0L, "me"], Args(1));
        Assert.Equal(0, client.Sdk.ServerZone);
        Assert.Equal("key", client.Sdk.AppKey);
        Assert.True(client.Sdk.IsRegistered(client.Chat));
    }

    [Fact]
    public void A_refused_voice_message_still_reaches_readySendAudioCb_with_its_code_and_id_0()
    {
        client.Start(AllCallbacks);
        // The forced code serves for one call; the second attempt below gets the SDK's real
        // answer, NotLogin.
        client.Sdk.ForceNextResult(nameof(ChatSdk.StartRecordAudioMessage), ChatErrorCode.Forbidden);
        client.Run("chat:VoxReadySendAudioMsg('room', 2)");
        Assert.Equal([(long)ChatErrorCode.Forbidden, 0L], Args(1));
        // Not logged in: the SDK's own refusal passes the same way.
        client.Run("chat:VoxReadySendAudioMsg('room', 2)");
        Assert.Equal([(long)ChatErrorCode.NotLogin, 0L], Args(2));
        // A download refused at once reports its code as the return value.
        Assert.Equal((long)ChatErrorCode.NotLogin, client.Run("return chat:VoxDownloadAudioFile(1, Application.persistentDataPath .. '/x.wav')")[0]);
    }

    [Fact]
    public void Only_voice_messages_reach_recvMsgCb_with_their_parameter_unchanged()
    {
        client.Start(AllCallbacks);
        MessageBody[] bodies =
        [
            new TextBody("hi"), new CustomBody("c"), new FileBody("f", 3),
            new VoiceBody("听", "", 2, 10), new VoiceBody("t", "AQFhAWICAAA=", 1, 10),
        ];
        ulong id = 100;
        // Ids count up from 100 in array order, so text, custom and file take 100 to 102 and the
        // two voice messages 103 and 104, the ids expected below.
        foreach (var body in bodies) client.Sdk.InjectMessage(new ChatMessage(id++, ChatType.RoomChat, "u", "room", 0, body));
        client.Step();
        Assert.Equal(["recv", "recv"], Calls());
        Assert.Equal([103L, "听", "", 2L], Args(1));
        Assert.Equal([104L, "t", "AQFhAWICAAA=", 1L], Args(2));
    }

    public static TheoryData<string, Action<VoxChat>, string[]> Logged => new()
    {
        { "play done", c => c.OnPlayCompletion(ChatErrorCode.Success, "a.wav"), ["play audio done errorcode:Success"] },
        { "play failed", c => c.OnPlayCompletion(ChatErrorCode.PlayFailed, "a.wav"), ["play audio done errorcode:PlayFailed"] },
        {
            "forbidden", c => c.OnGetForbiddenSpeakInfo(ChatErrorCode.Success, [new("世界", true, 2, 1700000000), new("c2", false, 0, 0)]),
            ["OnGetForbiddenSpeakInfo:Success,2", "jinyan:世界,True,2,1700000000", "jinyan:c2,False,0,0"]
        },
        { "no forbidden", c => c.OnGetForbiddenSpeakInfo(ChatErrorCode.NotLogin, []), ["OnGetForbiddenSpeakInfo:NotLogin,0"] },
        {
            "user info", c => c.OnGetUserInfo(ChatErrorCode.Success, "u1", new ChatUserInfo("u1", "小明", 3, "v1")),
            ["OnGetUserInfo code:Success userInfo: {\"UserID\":\"u1\",\"NickName\":\"\\u5C0F\\u660E\",\"Level\":3,\"VIP\":\"v1\"}"]
        },
        { "status", c => c.OnQueryUserStatus(ChatErrorCode.Success, "u1", UserStatus.Offline), ["OnQueryUserStatus code:Success userID: u1 status:Offline"] },
    };

    [Theory]
    [MemberData(nameof(Logged))]
    public void Events_that_only_log_write_their_lines_and_call_no_Lua(string what, Action<VoxChat> raise, string[] lines)
    {
        client.Start(AllCallbacks);
        raise(client.Chat);
        // Lines from the script host's own start are filtered out, leaving what the event wrote.
        Assert.Equal(lines, client.Log.Messages.Where(m => m.Type == LogType.Log && !m.Text.StartsWith("ScriptHost", StringComparison.Ordinal)).Select(m => m.Text));
        Assert.Empty(Calls());
    }

    [Fact]
    public void Unset_callbacks_are_warned_about_instead_of_called_and_the_optional_ones_do_nothing()
    {
        client.Start("chat:VoxInit('key', 'secret')");
        client.Chat.OnLogin(ChatErrorCode.Success, "u");
        client.Chat.OnJoinRoom(ChatErrorCode.Success, "r");
        client.Chat.OnLogout();
        client.Chat.OnRecvMessage(new ChatMessage(1, ChatType.RoomChat, "u", "r", 0, new VoiceBody("", "", 1, 1)));
        client.Chat.OnDownload(ChatErrorCode.Success, null, "p");
        client.Run("chat:VoxReadySendAudioMsg('r', 2)");
        // Six calls were made and four warnings are expected: joining a room and logging out have
        // optional callbacks and stay silent. The list is compared in order, so it also shows
        // which call gave which line.
        Assert.Equal(
            ["VoxChat loginCb is not set, OnLogin dropped", "VoxChat recvMsgCb is not set, OnRecvMessage dropped",
             "VoxChat downAudioCb is not set, OnDownload dropped", "VoxChat readySendAudioCb is not set, VoxReadySendAudioMsg dropped"],
            client.Log.Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text));
    }

    [Fact]
    public async Task A_failed_download_of_a_message_the_SDK_never_received_passes_id_0()
    {
        await using var relay = new ChatRelay();
        using var c = new ChatClient(relay);
        c.Start(AllCallbacks + "\nchat:VoxLoginChat('me', 'pw')");
        // The one call waited for is the login callback; the download's callback then becomes
        // number 2.
        ChatClient.StepUntil(() => (long)c.Run("return #calls")[0]! == 1, c);
        relay.FailDownloads(1);
        // The id is 2^64 - 1, the largest an unsigned 64-bit number holds, passed as text. The
        // call returns 0 because the request was started; the failure follows in the callback,
        // with id 0 in place of the one asked for.
        Assert.Equal(0L, c.Run("never = Application.persistentDataPath .. '/never.wav' return chat:VoxDownloadAudioFile('18446744073709551615', never)")[0]);
        ChatClient.StepUntil(() => (long)c.Run("return #calls")[0]! == 2, c);
        // The path is compared inside Lua, so the test needs no C# copy of it.
        Assert.Equal([(long)ChatErrorCode.ServerError, 0L, true], c.Run("local r = calls[2] return r.args[1], r.args[2], r.args[3] == never"));
    }

    [Fact]
    public void Destroying_the_component_unregisters_it_and_releases_its_callbacks()
    {
        client.Start(AllCallbacks);
        // Kept in a variable because the object can no longer be looked up once it is destroyed,
        // while its fields are still to be checked.
        var chat = client.Chat;
        // Left waiting on purpose: it is injected before the destruction and no frame has
        // delivered it, so the empty call list below shows that a pending message does not reach a
        // destroyed component.
        client.Sdk.InjectMessage(new ChatMessage(5, ChatType.RoomChat, "u", "r", 0, new VoiceBody("t", "p", 1, 1)));
        GameObject.Destroy(chat.GameObject);
        client.Step();
        Assert.False(client.Sdk.IsRegistered(chat));
        Assert.Null(chat.recvMsgCb);
        Assert.Null(chat.loginCb);
        Assert.Empty(Calls());
        Assert.DoesNotContain(client.Log.Messages, m => m.Type is LogType.Error or LogType.Exception);
    }
}

/*
 * Runs two clients against one relay and follows three refusals from the script call to the Lua
 * callback: a login name in use, a closed room, and the audio of a message from a room the caller
 * is not in. The Lua setup records the callbacks in the shared calls table, and the C# helpers
 * query that table to wait for an event and read its arguments. The steps build on each other: the
 * refused client must log in under another name before the room refusal can be tested, and the
 * room must hold a sent message before its audio can be asked for.
 */
using Tessel.Sdk.Chat;
using Tessel.Sdk.Relay;

namespace Tessel.Shell.Tests.Chat;

/// <summary>What the relay refuses reaches the scripts as the chat service's codes, through the callbacks they already have.</summary>
public sealed class RelayRefusalTests : IAsyncLifetime
{
    private ChatRelay relay = null!;

    public Task InitializeAsync()
    {
        // The room admits alice alone, so any other account that asks to enter gets Forbidden.
        relay = new ChatRelay(new RelayOptions { ClosedRooms = new Dictionary<string, IReadOnlySet<string>> { ["staff-only"] = new HashSet<string> { "alice" } } });
        return Task.CompletedTask;
    }

    /// <summary>
    /// The clients are using variables of the test, so they are gone before the relay shuts down.
    /// </summary>
    public async Task DisposeAsync() => await relay.DisposeAsync();

    /// <summary>
    /// last searches from the end because login is called twice on one client and the newest answer
    /// counts. Passing the stored count to unpack keeps nil arguments that would otherwise cut the
    /// list short. Message ids are stored as text, ready to be placed in later script code.
    /// </summary>
    private const string Setup = """
        chat.loginCb = function(code, user) record("login", code, user) end
        chat.enterRoomCb = System.Action_int_string.New(function(code, room) record("room", code, room) end)
        chat.readySendAudioCb = function(code, id) record("ready", code, id) end
        chat.beginSendAudioCb = System.Action_VoxStartSendData.New(function(d) end)
        chat.sendAudioStatusCb = function(code, id) record("status", code, tostring(id)) end
        chat.recvMsgCb = function(id, text, param, duration) record("recv", tostring(id)) end
        chat.downAudioCb = function(code, id, path) record("down", code, tostring(id)) end
        chat:VoxInit("app-key", "secret")
        function last(name)
            for i = #calls, 1, -1 do if calls[i].name == name then return unpack(calls[i].args, 1, calls[i].n) end end
        end
        """;

    private static object?[] Last(ChatClient c, string name) => c.Run($"return last('{name}')");

    /// <summary>
    /// The count lets a caller wait for a repeated event: the second login needs 2, since the
    /// refused one is already recorded.
    /// </summary>
    private static bool Has(ChatClient c, string name, int count = 1) =>
        (long)c.Run($"local n = 0 for i = 1, #calls do if calls[i].name == '{name}' then n = n + 1 end end return n")[0]! >= count;

    [Fact]
    public void A_taken_name_a_closed_room_and_someone_elses_voice_are_refused_with_their_codes()
    {
        using var alice = new ChatClient(relay);
        using var other = new ChatClient(relay);
        alice.Start(Setup + "\nchat:VoxLoginChat('alice', '')");
        ChatClient.StepUntil(() => Has(alice, "login"), alice);
        other.Start(Setup + "\nchat:VoxLoginChat('alice', '')");
        ChatClient.StepUntil(() => Has(other, "login"), other);
        Assert.Equal([(long)ChatErrorCode.ReloginError, "alice"], Last(other, "login"));

        // Refused, the SDK is logged out and a login under a name of its own goes through.
        other.Run("chat:VoxLoginChat('mallory', '')");
        ChatClient.StepUntil(() => Has(other, "login", 2), other);
        Assert.Equal([0L, "mallory"], Last(other, "login"));
        other.Run("chat:VoxEnterRoom('staff-only')");
        alice.Run("chat:VoxEnterRoom('staff-only')");
        ChatClient.StepUntil(() => Has(other, "room") && Has(alice, "room"), alice, other);
        Assert.Equal([(long)ChatErrorCode.Forbidden, "staff-only"], Last(other, "room"));
        Assert.Equal([0L, "staff-only"], Last(alice, "room"));

        // A voice message to the room, whose id the outsider learns some other way: its audio stays the room's.
        alice.Run("chat:VoxReadySendAudioMsg('staff-only', 2)");
        // No frame is stepped before this check, so the ready callback must have run inside the
        // call itself.
        Assert.Equal(0L, Last(alice, "ready")[0]);
        alice.Run("chat:VoxBeginSendAudioMsg('')");
        ChatClient.StepUntil(() => Has(alice, "status"), alice);
        var id = (string)Last(alice, "status")[1]!;
        Assert.Equal(0L, Last(alice, "status")[0]);
        // The 0 returned here says just that the request went out; the refusal comes later through
        // downAudioCb. Long brackets keep backslashes in the path from being read as Lua escapes.
        Assert.Equal(0L, other.Run($"return chat:VoxDownloadAudioFile('{id}', [[{Path.Join(other.Rig.External, "stolen.wav")}]])")[0]);
        ChatClient.StepUntil(() => Has(other, "down"), other);
        Assert.Equal((long)ChatErrorCode.Forbidden, Last(other, "down")[0]);
        Assert.False(File.Exists(Path.Join(other.Rig.External, "stolen.wav")));
        // Having been kept out of the room, the client must not have been sent the message either.
        Assert.False(Has(other, "recv"));
    }
}

/*
 * Checks how delegate types appear to Lua: as a class named from the delegate and its argument
 * types, whose New wraps a Lua function for use as a callback. The second test lets a script fill
 * the callback fields, raises the SDK events directly from C#, and reads what the callbacks stored
 * in the Lua table got. No relay is involved, since nothing here logs in.
 */
using Tessel.Scripting;
using Tessel.Shell.Chat;

namespace Tessel.Shell.Tests.Chat;

public sealed class CallbackClassTests : IDisposable
{
    private readonly ChatClient client = new(relay: null);

    public void Dispose() => client.Dispose();

    [Theory]
    [InlineData(typeof(Action), "System.Action")]
    [InlineData(typeof(Action<int, ulong>), "System.Action_int_ulong")]
    [InlineData(typeof(Action<ulong, string, string, int>), "System.Action_ulong_string_string_int")]
    [InlineData(typeof(Action<VoxStartSendData>), "System.Action_VoxStartSendData")]
    [InlineData(typeof(Func<string, bool>), "System.Func_string_bool")]
    public void Callback_classes_are_named_by_their_argument_types(Type t, string name) =>
        Assert.Equal(name, LuaCallbackClasses.NameOf(t));

    [Fact]
    public void A_callback_object_made_with_New_serves_a_callback_field_as_a_function_does()
    {
        client.Start("""
            got = {}
            chat.beginSendAudioCb = System.Action_VoxStartSendData.New(function(d) got[#got + 1] = d.requestID .. ":" .. d.strText end)
            chat.downAudioCb = System.Action_int_ulong_string.New(function(code, id, path) got[#got + 1] = tostring(id) end)
            local f = function() end
            same = System.Action_int_string.New(f) == f
            """);
        client.Chat.OnStartSendAudioMessage(42, 0, "文字", "p.wav", 1);
        // The id is the largest ulong, which neither a signed 64-bit integer nor a double can
        // hold, so its exact decimal text below shows that it reached Lua unrounded.
        client.Chat.OnDownload(0, new Sdk.Chat.ChatMessage(ulong.MaxValue, Sdk.Chat.ChatType.RoomChat, "u", "r", 0, new Sdk.Chat.VoiceBody("", "", 1, 1)), "p");
        Assert.Equal(["42:文字", "18446744073709551615"], client.Run("return unpack(got)"));
        // A callback made from a Lua function crosses back as that function.
        Assert.Equal(true, client.Run("return same")[0]);
        Assert.Equal("function", client.Run("return type(chat.beginSendAudioCb)")[0]);
        // A number is no function, so New raises, and the message names the class whose New was
        // misused.
        Assert.Contains("System.Action_int.New", client.Rig.ErrorOf("System.Action_int.New(5)"));
    }
}

/*
 * Follows one voice message from recording to playback between two script-driven clients that
 * share a relay. The sender logs in, enters the room, records and sends; the receiver gets the
 * message, reads its sender record, downloads the audio and plays it at half volume. Callbacks
 * land in each client's Lua calls table, and Has and Args read the first entry of a given name.
 * The stages depend on each other, as the download needs the received id and playback needs the
 * saved file.
 */
using Tessel.Scripting;
using Tessel.Sdk.Audio;
using Tessel.Sdk.Relay;

namespace Tessel.Shell.Tests.Chat;

/// <summary>Two clients through a relay on loopback, from the scripts' calls to their callbacks.</summary>
public sealed class RelayVoiceTests : IAsyncLifetime
{
    // Ids at 2^63 and above, the half of the range that signed integers get wrong.
    private const ulong FirstId = (1UL << 63) + 5;
    private ChatRelay relay = null!;

    public Task InitializeAsync()
    {
        // The first message gets id 2^63 + 5, which turns negative if any layer on the way treats
        // it as a signed 64-bit number.
        relay = new ChatRelay(new RelayOptions { FirstRequestId = FirstId });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await relay.DisposeAsync();

    /// <summary>
    /// The login callback enters the room itself, so a recorded "room" entry means login has been
    /// answered too. The begin callback gets one object, whose fields are spread into separate
    /// arguments so that Args can return them.
    /// </summary>
    private const string Setup = """
        chat.loginCb = function(code, user) record("login", code, user) chat:VoxEnterRoom("room1") end
        chat.enterRoomCb = System.Action_int_string.New(function(code, room) record("room", code, room) end)
        chat.readySendAudioCb = function(code, id) record("ready", code, id) end
        chat.beginSendAudioCb = System.Action_VoxStartSendData.New(function(d) record("begin", d.requestID, d.errorcode, d.strText, d.strAudioPath, d.duration) end)
        chat.sendAudioStatusCb = function(code, id) record("status", code, id) end
        chat.recvMsgCb = function(id, text, param, duration) record("recv", id, text, param, duration) end
        chat.downAudioCb = function(code, id, path) record("down", code, id, path) end
        chat:VoxInit("app-key", "secret")
        function find(name)
            for i = 1, #calls do if calls[i].name == name then return calls[i] end end
        end
        """;

    /// <summary>
    /// Both pairings run, so a record written in one Lua VM is read in the other, and 64-bit ids
    /// pass through both in either role.
    /// </summary>
    [Theory]
    [InlineData(LuaBackend.LuaJit, LuaBackend.Lua54)]
    [InlineData(LuaBackend.Lua54, LuaBackend.LuaJit)]
    public void A_tone_sent_with_a_sender_record_is_received_downloaded_and_played_by_the_other_client_at_half_volume(LuaBackend sender, LuaBackend receiver)
    {
        // Only the sender is given recognized text; the receiver can get it just through the
        // message.
        using var a = new ChatClient(relay, recognized: "你好", backend: sender);
        using var b = new ChatClient(relay, backend: receiver);
        a.Start(Setup + "\nchat:VoxLoginChat('alice', 'pw')");
        b.Start(Setup + "\nchat:VoxLoginChat('bob', 'pw')");
        ChatClient.StepUntil(() => Has(a, "room") && Has(b, "room"), a, b);
        Assert.Equal([0L, "alice"], Args(a, "login"));
        Assert.Equal([0L, "room1"], Args(a, "room"));

        // Started before the recording and read after the send call returns, so it bounds the
        // recording from above. The 300 ms sleep bounds it from below: at least 16000 * 0.28 =
        // 4480 samples, with 16 samples (1 ms) of slack at the top.
        var recordingTime = System.Diagnostics.Stopwatch.StartNew();
        a.Run("""
            chat:VoxReadySendAudioMsg("room1", 2)
            local m = VoxCustomMessage.New()
            m.chatChannel = 3 m.accountId = "alice" m.sendName = "爱丽丝" m.vipLv = 9 m.guildName = "g" m.teamId = ""
            sentParam = m:Write()
            """);
        var ready = Args(a, "ready");
        Assert.Equal(0L, ready[0]);
        Assert.Equal(FirstId.ToString(), ready[1]);
        Thread.Sleep(300);
        Assert.Equal(0L, a.Run("return chat:VoxBeginSendAudioMsg(sentParam)")[0]);
        var recordedFor = recordingTime.Elapsed.TotalSeconds;

        ChatClient.StepUntil(() => Has(a, "status") && Has(b, "recv"), a, b);
        var begin = Args(a, "begin");
        Assert.Equal(FirstId.ToString(), begin[0]);
        Assert.Equal(0L, begin[1]);
        Assert.Equal("你好", begin[2]);
        var recorded = (string)begin[3]!;
        var samples = WavFile.Read(recorded);
        // Real-time pace: as many 16 kHz samples as the recording lasted, whatever the machine's speed.
        Assert.InRange(samples.Length, 16000 * 0.28, 16000 * recordedFor + 16);
        // Durations are whole seconds and never below 1: some 4800 samples are 0.3 s, which rounds
        // to 0 and is raised to 1.
        var seconds = (long)Math.Max(1, Math.Round(samples.Length / 16000.0));
        Assert.Equal(seconds, begin[4]);
        Assert.Equal([0L, FirstId.ToString()], Args(a, "status"));

        var recv = Args(b, "recv");
        Assert.Equal(FirstId.ToString(), recv[0]);
        Assert.Equal("你好", recv[1]);
        Assert.Equal(seconds, recv[3]);
        // The parameter must cross the relay unchanged, because the receiver parses the same text
        // back into a record.
        Assert.Equal(b.Run("return find('recv').args[3]")[0], a.Run("return sentParam")[0]);
        b.Run("""
            local m = VoxCustomMessage.New()
            m:Read(find("recv").args[3])
            sender = m.sendName .. "/" .. m.vipLv .. "/" .. tostring(m.errorState)
            """);
        Assert.Equal("爱丽丝/9/false", b.Run("return sender")[0]);

        var saved = Path.Join(b.Rig.External, "down", "voice.wav");
        // The id goes back in the form the callback delivered it, not as text, so the VM's own
        // 64-bit value must survive the round trip.
        Assert.Equal(0L, b.Run($"local r = find('recv') return chat:VoxDownloadAudioFile(r.args[1], [[{saved}]])")[0]);
        ChatClient.StepUntil(() => Has(b, "down"), a, b);
        Assert.Equal([0L, FirstId.ToString(), saved], Args(b, "down"));
        // The relay and the download must hand over the recorded file byte for byte.
        Assert.Equal(File.ReadAllBytes(recorded), File.ReadAllBytes(saved));

        b.Run($"chat:VoxSetVolume(0.5) chat:VoxStartPlayAudio([[{saved}]])");
        ChatClient.StepUntil(() => b.Log.Contains("play audio done errorcode:Success"), a, b);
        var played = b.Sdk.Speaker.LastPlayed;
        Assert.Equal(samples.Length, played.Length);
        // Halving each sample halves the RMS, so the ratio is 0.5, compared to two decimals to
        // allow for rounding of samples.
        Assert.Equal(0.5, WavFile.Rms(played) / WavFile.Rms(samples), 2);

        // Although network and audio work elsewhere, the scripts may be called on the client's
        // main thread alone; one callback on another thread would add a second id to the set.
        foreach (var c in new[] { a, b })
            Assert.Equal([c.MainThread], c.CallbackThreads());
    }

    /// <summary>
    /// The search happens in Lua, so waiting does not copy the recorded arguments into C#.
    /// </summary>
    private static bool Has(ChatClient c, string name) => (bool)c.Run($"return find('{name}') ~= nil")[0]!;

    // Ids come back as text so that both VMs compare alike (a number below 2^53, a UInt64 above).
    private static object?[] Args(ChatClient c, string name) =>
        c.Run($"""
            local r = find('{name}')
            local out = {"{}"}
            for i = 1, r.n do
                local v = r.args[i]
                if type(v) == "userdata" then v = tostring(v) end
                out[i] = v
            end
            return unpack(out, 1, r.n)
            """);
}

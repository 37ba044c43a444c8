/*
 * Pins down what a ChatRelay answers: tests start a relay, connect RelayClients, send JSON lines
 * and compare the codes and fields that come back, 0 being success. Messages from others arrive on
 * the same connection as answers, and waiting for one op discards the lines of other ops before
 * it. The order of the awaits therefore matters: a message must be read before a later answer is
 * waited for, or it is lost.
 */
using System.Text;
using Tessel.Sdk.Relay;

namespace Tessel.Sdk.Tests;

/// <summary>The relay spoken to directly over loopback, as a client would.</summary>
public sealed class RelayTests
{
    [Fact]
    public async Task Ids_are_random_64_bit_values_unless_a_test_asks_them_to_count_from_a_first_one()
    {
        // Starting one below the largest value makes the second id ulong.MaxValue, so both ids
        // must survive JSON as exact unsigned 64-bit numbers.
        await using (var counting = new ChatRelay(new RelayOptions { FirstRequestId = ulong.MaxValue - 1 }))
        using (var c = new RelayClient(counting))
        {
            Assert.Equal("127.0.0.1", counting.EndPoint.Address.ToString());
            // Before a login the request is refused with 6 under its own op, reserve; a granted
            // one is answered as reserved, which is what RelayClient.Reserve waits for.
            Assert.Equal(6, await c.Ask("""{"op":"reserve","seq":1}""", "reserve"));
            await c.LogIn("u");
            var (first, second) = (await c.Reserve(), await c.Reserve());
            Assert.Equal((ulong.MaxValue - 1, ulong.MaxValue), (first, second));
        }
        await using var relay = new ChatRelay();
        using var d = new RelayClient(relay);
        await d.LogIn("u");
        var ids = new List<ulong>();
        for (var i = 0; i < 20; i++) ids.Add(await d.Reserve());
        // Nothing a counter could give: twenty ids spread over the whole range.
        Assert.Equal(20, ids.Distinct().Count());
        // A counter would put twenty ids 19 apart. Random 64-bit values all falling within 2^40 of
        // each other is too unlikely to matter.
        Assert.True(ids.Max() - ids.Min() > 1UL << 40, string.Join(",", ids));
    }

    [Fact]
    public async Task A_name_logged_in_is_its_sessions_until_a_connection_with_its_token_takes_it_over()
    {
        await using var relay = new ChatRelay();
        using var alice = new RelayClient(relay);
        using var impostor = new RelayClient(relay);
        using var bob = new RelayClient(relay);
        var token = await alice.LogIn("alice");
        await bob.LogIn("bob");
        // A name in use is refused with 2, and a wrong token gets the same answer as none at all.
        Assert.Equal(2, await impostor.Ask("""{"op":"login","user":"alice"}""", "login"));
        Assert.Equal(2, await impostor.Ask("""{"op":"login","user":"alice","token":"guess"}""", "login"));
        // Refused, the impostor is no one: it neither speaks nor hears as alice.
        Assert.Equal(6, await impostor.Ask("""{"op":"text","seq":1,"recv":"bob","chatType":1,"text":"it is me"}""", "text"));
        Assert.Equal(0, await bob.Ask("""{"op":"text","seq":2,"recv":"alice","chatType":1,"text":"for alice"}""", "textStatus"));
        var got = await alice.Next("message");
        Assert.Equal(("bob", "for alice"), ((string?)got["sender"], (string?)got["text"]));
        // A connection that already has a name cannot log in under another one: 7, and not the 2
        // of a name in use.
        Assert.Equal(7, await alice.Ask("""{"op":"login","user":"bob"}""", "login"));

        // Her own later connection, with her token: the old one is told and closed, the new one is alice.
        using var again = new RelayClient(relay);
        // Sent by hand because LogIn passes no token and expects the name to be free.
        again.Send($$"""{"op":"login","user":"alice","token":"{{token}}"}""");
        var login = await again.Next("login");
        Assert.Equal(0, (int)login["code"]!);
        Assert.NotEqual(token, (string?)login["token"]);
        // Next without an op skips nothing, so kicked must be the very next line on the old
        // connection, and the null after it means that the relay closed it.
        Assert.Equal("kicked", (string?)(await alice.Next())!["op"]);
        Assert.Null(await alice.Next());
        Assert.Equal(0, await bob.Ask("""{"op":"text","seq":3,"recv":"alice","chatType":1,"text":"still there?"}""", "textStatus"));
        Assert.Equal("still there?", (string?)(await again.Next("message"))["text"]);
        // The old token is spent.
        Assert.Equal(2, await impostor.Ask($$"""{"op":"login","user":"alice","token":"{{token}}"}""", "login"));
        // The impostor's connection has stayed open throughout, so a message wrongly sent to it
        // would be found here; null means that none came within the second.
        Assert.Null(await impostor.Within(TimeSpan.FromSeconds(1), "message"));
    }

    [Fact]
    public async Task Messages_reach_only_their_recipient_or_room_and_only_those_may_fetch_the_audio()
    {
        // A closed room lists the users who may join it. Alice is listed and gets 0, the outsider
        // is not and gets 16.
        await using var relay = new ChatRelay(new RelayOptions { ClosedRooms = new Dictionary<string, IReadOnlySet<string>> { ["staff-only"] = new HashSet<string> { "alice" } } });
        using var alice = new RelayClient(relay);
        using var bob = new RelayClient(relay);
        using var outsider = new RelayClient(relay);
        await alice.LogIn("alice");
        await bob.LogIn("bob");
        await outsider.LogIn("mallory");
        Assert.Equal(16, await outsider.Ask("""{"op":"join","room":"staff-only"}""", "join"));
        Assert.Equal(0, await alice.Ask("""{"op":"join","room":"staff-only"}""", "join"));
        // The refused join left the outsider out of the room, so its text there fails with 9.
        Assert.Equal(9, await outsider.Ask("""{"op":"text","seq":1,"recv":"staff-only","chatType":2,"text":"let me in"}""", "textStatus"));
        Assert.Equal(0, await alice.Ask("""{"op":"join","room":"world"}""", "join"));
        Assert.Equal(0, await bob.Ask("""{"op":"join","room":"world"}""", "join"));
        // Type 1 addresses a user and type 2 a room; 9 is neither, and the text is refused with 3
        // although alice exists.
        Assert.Equal(3, await bob.Ask("""{"op":"text","seq":1,"recv":"alice","chatType":9,"text":"?"}""", "textStatus"));

        var audio = Convert.ToBase64String([1, 2, 3]);
        // Reserves an id, then sends the voice under it on the same connection, as the relay takes
        // a voice only under an id reserved by its sender.
        async Task<ulong> Voice(RelayClient from, string recv, int chatType)
        {
            var id = await from.Reserve();
            Assert.Equal(0, await from.Ask($$"""{"op":"voice","id":{{id}},"recv":"{{recv}}","chatType":{{chatType}},"text":"","param":"","duration":1,"data":"{{audio}}"}""", "voiceStatus"));
            return id;
        }
        var toRoom = await Voice(alice, "world", 2);
        var toBob = await Voice(alice, "bob", 1);
        var staff = await Voice(alice, "staff-only", 2);
        var heard = (ulong)(await bob.Next("message"))["id"]!;
        // Bob gets the room's voice and then his own, in the order in which alice sent them.
        Assert.Equal((toRoom, toBob), (heard, (ulong)(await bob.Next("message"))["id"]!));
        Assert.Null(await outsider.Within(TimeSpan.FromSeconds(1), "message"));

        async Task<int> Fetch(RelayClient who, ulong id) => await who.Ask($$"""{"op":"download","id":{{id}}}""", "download");
        // A room member, the direct recipient and the sender may each fetch the audio.
        Assert.Equal((0, 0, 0), (await Fetch(bob, toRoom), await Fetch(bob, toBob), await Fetch(alice, toBob)));
        // The outsider never joined world and bob is not in staff-only, so the id alone does not
        // entitle them: 16.
        Assert.Equal((16, 16, 16), (await Fetch(outsider, toRoom), await Fetch(outsider, toBob), await Fetch(bob, staff)));
        // Flipping the lowest bit gives an id with no stored voice, answered with 15 rather than
        // 16. As ids are random, the neighbour is practically never in use.
        Assert.Equal(15, await Fetch(bob, toRoom ^ 1));

        // A voice goes only under an id its sender reserved and has not used: never over another's message.
        var bobs = await bob.Reserve();
        Assert.Equal(3, await outsider.Ask($$"""{"op":"voice","id":{{bobs}},"recv":"world","chatType":2,"text":"","param":"","duration":1,"data":"{{audio}}"}""", "voiceStatus"));
        Assert.Equal(3, await alice.Ask($$"""{"op":"voice","id":{{toRoom}},"recv":"world","chatType":2,"text":"","param":"","duration":1,"data":"{{audio}}"}""", "voiceStatus"));
        // Only the three accepted voices are stored; the two refused ones added nothing.
        Assert.Equal(3, relay.VoiceCount);
    }

    [Fact]
    public async Task A_bad_line_is_answered_with_an_error_and_the_connection_goes_on()
    {
        var log = new List<string>();
        await using var relay = new ChatRelay();
        relay.Logged += l => { lock (log) log.Add(l); };
        using var c = new RelayClient(relay);
        // Takes bytes because one case is not valid UTF-8 and so cannot be written as a string. It
        // reads the very next line, so an answer left over from an earlier case would show up
        // here.
        async Task RefusedBytes(byte[] line)
        {
            c.Send(line);
            var answer = await c.Next();
            Assert.True(("error", 3) == ((string?)answer!["op"], (int)answer["code"]!), Encoding.UTF8.GetString(line) + " answered " + answer.ToJsonString());
        }
        Task Refused(string line) => RefusedBytes(Encoding.UTF8.GetBytes(line));
        // In order: a repeated property, text that is not JSON, an array instead of an object, a
        // number as the name, and a lone surrogate as a value and as a property name.
        foreach (var line in new[] { """{"op":"login","user":"a","user":"b"}""", "this is not json", """["op","login"]""", """{"op":"login","user":5}""", """{"op":"login","user":"\ud800"}""", """{"\udc00":1}""" })
            await Refused(line);
        // 0xCA announces a second byte in UTF-8, but the closing quote follows, so the name cannot
        // be decoded.
        await RefusedBytes([.. "{\"op\":\"login\",\"user\":\""u8, 0xCA, .. "\"}"u8]);
        // A number it cannot echo back is left out of the answer, which is still the usual one.
        Assert.Equal(6, await c.Ask("""{"op":"join","room":"r","seq":"\ud800"}""", "join"));
        await c.LogIn("b");
        // The same answer is due after a login, here for a negative id, an object as the room and
        // a repeated seq.
        foreach (var line in new[] { """{"op":"download","id":-1}""", """{"op":"join","room":{"name":"r"}}""", """{"op":"reserve","seq":1,"seq":2}""" })
            await Refused(line);
        Assert.Equal(0, await c.Ask("""{"op":"join","room":"r"}""", "join"));
        lock (log) Assert.Contains(log, l => l.StartsWith("relay bad line user=-: not JSON: Duplicate property 'user'", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Stored_voices_download_until_downloads_fail_and_the_oldest_go_past_the_store_budget()
    {
        // Two voices of 4 bytes fit the budget of 10. The third would make 12, so the oldest goes
        // and 8 bytes in two voices remain.
        await using var relay = new ChatRelay(new RelayOptions { VoiceStoreBytes = 10 });
        using var c = new RelayClient(relay);
        await c.LogIn("u");
        var ids = new List<ulong>();
        foreach (var n in new[] { 4, 4, 4 })
        {
            var id = await c.Reserve();
            ids.Add(id);
            // Nobody is logged in by that name, yet the voice is stored, and its sender can
            // download it below.
            c.Send($$"""{"op":"voice","id":{{id}},"recv":"nobody","chatType":1,"text":"","param":"","duration":1,"data":"{{Convert.ToBase64String(new byte[n])}}"}""");
            await c.Next("voiceStatus");
        }
        c.Send($$"""{"op":"download","id":{{ids[2]}}}""");
        Assert.Equal(Convert.ToBase64String(new byte[4]), (string)(await c.Next("download"))["data"]!);
        // Only the next download fails, with 18 and no data; the one of ids[1] further down
        // succeeds again.
        relay.FailDownloads(1);
        c.Send($$"""{"op":"download","id":{{ids[2]}}}""");
        var failed = await c.Next("download");
        Assert.Equal(18, (int)failed["code"]!);
        Assert.Null(failed["data"]);
        // The first voice was pushed out and gives 15, the second is still there and gives 0. The
        // tuple's parts are evaluated from left to right, so the requests do not overlap.
        Assert.Equal((15, 0, 2), (await c.Ask($$"""{"op":"download","id":{{ids[0]}}}""", "download"), await c.Ask($$"""{"op":"download","id":{{ids[1]}}}""", "download"), relay.VoiceCount));
    }
}

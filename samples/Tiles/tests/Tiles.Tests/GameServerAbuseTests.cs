/*
 * Tests how player ids are handed out and how the game server holds its limits against clients
 * that misuse it. PlayerIds is tested alone; the other tests start a server through ServerRig,
 * which has a clock that only the test moves. In each of those, ordinary clients stay connected
 * beside the misbehaving ones and must still be served. Time limits are passed by advancing the
 * clock, while Until waits in real time for what the server does in the background. The reasons
 * for drops and refusals are read from the rig's log.
 */
using System.Net.Sockets;
using System.Text;
using Tiles.Server;

namespace Tiles.Tests;

public sealed class PlayerIdsTests
{
    [Fact]
    public void The_lowest_free_id_is_handed_out_and_none_twice_across_all_sixteen_bits()
    {
        var ids = new PlayerIds();
        Assert.Equal([1, 2, 3], new[] { ids.Take(), ids.Take(), ids.Take() });
        // Released as 2 then 1, they come back as 1 then 2: the order of release does not count. 4
        // follows because 3 is still held.
        ids.Release(2);
        ids.Release(1);
        Assert.Equal([1, 2, 4], new[] { ids.Take(), ids.Take(), ids.Take() });

        // Every id of the wire's 16 bits once, then none: an id is never given while its holder lives.
        var all = new List<int> { 1, 2, 3, 4 };
        while (ids.Take() is var id and > 0) all.Add(id);
        // Sorted, the list must be exactly 1 to Max, so a gap or a repeated id shows.
        Assert.Equal(Enumerable.Range(1, PlayerIds.Max), all.Order());
        Assert.Equal(0, ids.Take());
        ids.Release(40000);
        ids.Release(7);
        Assert.Equal((7, 40000, 0), (ids.Take(), ids.Take(), ids.Take()));

        // The remainder scrambles the order of release: 9 gives 71271 % 65521 = 5750 and 1 gives
        // 7919, so 9 goes back before 1.
        foreach (var id in all.OrderBy(i => (i * 7919) % 65521)) ids.Release(id);
        // The tuple is evaluated from left to right, so InUse is read before Take hands out 1. Id
        // 5 is then free, and releasing it again must throw.
        Assert.Equal((0, 1), (ids.InUse, ids.Take()));
        Assert.Throws<InvalidOperationException>(() => ids.Release(5));
    }
}

/// <summary>Hostile peers against one server while a polite client plays on: the bounds hold and the polite one is served.</summary>
public sealed class GameServerAbuseTests
{
    private static readonly TimeSpan Patience = ServerRig.Patience;

    private static void Until(Func<bool> done, string what) => Assert.True(SpinWait.SpinUntil(done, Patience), "timed out waiting for " + what);

    private static async Task<int> LogIn(GameClient c, string name)
    {
        await c.LoginAsync(name);
        return (await c.ReceiveAsync(GameProtocol.Welcome).WaitAsync(Patience))!.Value.Id;
    }

    [Fact]
    public async Task A_client_that_asks_for_echoes_and_never_reads_is_dropped_at_the_byte_bound()
    {
        const int bound = 256 << 10;
        await using var rig = new ServerRig(ServerRig.Fast() with { SendQueueBytes = bound });
        var (polite, _) = await rig.Player("127.0.0.1", "polite");
        await using (polite)
        using (var greedy = new Socket(SocketType.Stream, ProtocolType.Tcp))
        {
            // A small receive buffer, set before connecting, leaves less room for replies outside
            // the server's own queue.
            greedy.ReceiveBufferSize = 4096;
            await greedy.ConnectAsync("127.0.0.1", rig.Server.Port);
            // 6 KB asks for 32 MB, far more than the kernel's buffers hold for a client that never reads.
            byte[] ask = [.. GameProtocol.ClientFrame([GameProtocol.Echo, 0xFE, 0x7F, 9])];
            // Each ask is 6 bytes, two of length and four of payload. 0xFE, 0x7F is 32766 with the
            // low byte first, so 1000 asks want about 32 MB back.
            await greedy.SendAsync(Enumerable.Repeat(ask, 1000).SelectMany(a => a).ToArray());
            await ServerRig.Sync(polite);
            Until(() => rig.Text().Contains("reason=not reading"), "the greedy client's drop");
            Assert.InRange(rig.Server.MostQueuedForOneClient, 1, bound);
            Assert.Equal(1, rig.Server.ClientCount);
            await ServerRig.Sync(polite);
        }
    }

    [Fact]
    public async Task A_frame_trickled_byte_by_byte_is_dropped_when_its_time_is_up_whatever_the_bytes_between()
    {
        await using var rig = new ServerRig();
        var (polite, _) = await rig.Player("::1", "polite");
        await using (polite)
        await using (var trickle = await GameClient.ConnectAsync("127.0.0.1", rig.Server.Port))
        {
            // 3 is the low byte of the frame's length. The high byte and one of the three payload
            // bytes follow later, and the frame is never finished.
            await trickle.Socket.SendAsync(new byte[] { 0x03 });
            // The clock may move only once the server has read this byte, since the frame's time
            // counts from it.
            Until(() => rig.Server.ClientsInsideAFrame == 1, "the frame's first byte");
            rig.Clock.Advance(rig.Options.FrameTimeout - TimeSpan.FromSeconds(1));
            await ServerRig.Sync(polite);
            Assert.Equal(2, rig.Server.ClientCount);
            // A byte now and then does not buy more time: the frame's bound counts from its first byte.
            await trickle.Socket.SendAsync(new byte[] { 0x00, GameProtocol.Login });
            rig.Clock.Advance(TimeSpan.FromSeconds(1) + rig.Options.Step);
            // A null message means the connection has ended; the clock now stands one step past
            // the frame's limit.
            Assert.Null(await trickle.ReceiveAsync().WaitAsync(Patience));
            await ServerRig.Sync(polite);
            // Asked while it is still connected: its own close at the end of the block is logged too.
            Assert.DoesNotContain("name=polite reason", rig.Text());
        }
        Assert.Contains("reason=frame not finished within 10 s", rig.Text());
    }

    [Fact]
    public async Task Churned_connections_never_get_the_id_of_a_live_player_nor_speak_as_one()
    {
        await using var rig = new ServerRig();
        var (alice, aliceId) = await rig.Player("127.0.0.1", "alice", "room");
        var (bob, bobId) = await rig.Player("::1", "bob", "room");
        await using (alice)
        await using (bob)
        {
            var churned = new List<int>();
            for (var i = 0; i < 300; i++)
            {
                await using var c = await GameClient.ConnectAsync(i % 2 == 0 ? "127.0.0.1" : "::1", rig.Server.Port);
                churned.Add(await LogIn(c, "c" + i));
            }
            Assert.DoesNotContain(aliceId, churned);
            Assert.DoesNotContain(bobId, churned);
            // Alice and bob hold 1 and 2. Only when the churned connections have all ended is 3
            // sure to be the lowest free id.
            Until(() => rig.Server.ClientCount == 2, "the churned connections' ends");

            // One who logs in under alice's name gets an id of its own, the lowest free, and speaks as itself.
            await using var impostor = await GameClient.ConnectAsync("127.0.0.1", rig.Server.Port);
            var impostorId = await LogIn(impostor, "alice");
            Assert.Equal(3, impostorId);
            await impostor.JoinAsync("room");
            await impostor.SendAsync([GameProtocol.Chat, .. "it is me"u8]);
            await alice.SendAsync([GameProtocol.Chat, .. "hi"u8]);
            var lines = new List<(int Id, string Text)>();
            while (lines.Count < 2 && await bob.ReceiveAsync(GameProtocol.ChatLine).WaitAsync(Patience) is { } m)
                lines.Add((m.Id, Encoding.UTF8.GetString(m.Payload, 3, m.Payload.Length - 3)));
            // The two lines come from separate connections and may arrive in either order. False
            // sorts before true, so "hi" is put last before comparing.
            Assert.Equal([(impostorId, "it is me"), (aliceId, "hi")], lines.OrderBy(l => l.Text == "hi"));
        }
    }

    [Fact]
    public async Task Connections_past_the_limits_are_closed_as_they_come_and_accepted_again_once_one_ends()
    {
        await using var rig = new ServerRig(ServerRig.Fast() with { MaxConnections = 4, MaxConnectionsPerAddress = 3 });
        var v4 = new List<GameClient>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                v4.Add(await GameClient.ConnectAsync("127.0.0.1", rig.Server.Port));
                await LogIn(v4[^1], "v4-" + i);
            }
            await using (var fourth = await GameClient.ConnectAsync("127.0.0.1", rig.Server.Port))
                Assert.Null(await fourth.ReceiveAsync().WaitAsync(Patience));
            // This is the fourth connection in all but the first from ::1, so the next one from
            // there meets the server's total and not the limit per address.
            await using var v6 = await GameClient.ConnectAsync("::1", rig.Server.Port);
            await LogIn(v6, "v6");
            await using (var fifth = await GameClient.ConnectAsync("::1", rig.Server.Port))
                Assert.Null(await fifth.ReceiveAsync().WaitAsync(Patience));

            // This client logged in second and holds id 2, so 2 is the lowest free id once the
            // server has seen it leave.
            await v4[1].DisposeAsync();
            Until(() => rig.Server.ClientCount == 3, "the closed connection's end");
            await using var again = await GameClient.ConnectAsync("127.0.0.1", rig.Server.Port);
            Assert.Equal(2, await LogIn(again, "again"));
        }
        finally
        {
            // When the test got that far, v4[1] is disposed here for the second time, so a
            // repeated disposal must be harmless.
            foreach (var c in v4) await c.DisposeAsync();
        }
        Assert.Contains("gameserver refused address=127.0.0.1 reason=the address holds 3 connections", rig.Text());
        Assert.Contains("gameserver refused address=::1 reason=the server holds 4 connections", rig.Text());
    }
}

/*
 * Runs a ChatRelay with chosen limits over loopback, lets other connections strain them, and
 * checks through the log and the relay's counters what happens to those connections. Each test
 * calls Start first, because it creates the relay and the logged-in polite client that
 * DisposeAsync later disposes. Log lines and closed connections show up some time after their
 * cause, so tests poll for them with Until before asserting on what follows. PoliteIsServed then
 * shows that the relay still answers somebody else.
 */
using System.Net.Sockets;
using System.Text;
using Tessel.Engine;
using Tessel.Sdk.Relay;

namespace Tessel.Sdk.Tests;

/// <summary>Hostile peers against one relay while a polite client goes on: the bounds hold, the peer is dropped with a log line, the polite one is served.</summary>
public sealed class RelayAbuseTests : IAsyncLifetime
{
    private readonly List<string> log = [];
    private ChatRelay relay = null!;
    private RelayClient polite = null!;

    private RelayOptions Options { get; set; } = new();

    public Task InitializeAsync() => Task.CompletedTask;

    private async Task Start(RelayOptions options)
    {
        Options = options;
        relay = new ChatRelay(options);
        // Attached before the first client connects, so no line about a connection is missed. The
        // lock pairs with the one in Log, as lines can be added while a test reads the list.
        relay.Logged += l => { lock (log) log.Add(l); };
        polite = new RelayClient(relay);
        await polite.LogIn("polite");
    }

    public async Task DisposeAsync()
    {
        polite.Dispose();
        await relay.DisposeAsync();
    }

    private string Log() { lock (log) return string.Join("\n", log); }

    private static void Until(Func<bool> done, string what) => Assert.True(SpinWait.SpinUntil(done, RelayClient.Patience), "timed out waiting for " + what);

    /// <summary>
    /// A relay that has stalled fails this too, since Reserve throws once RelayClient.Patience runs
    /// out.
    /// </summary>
    private async Task PoliteIsServed() => Assert.NotEqual(0UL, await polite.Reserve());

    // The second send to a connection the relay closed fails.
    private static bool Closed(Socket s)
    {
        try
        {
            // Fifty tries 20 ms apart give the relay's close about a second to show up as a failed
            // send; if all of them succeed, the connection counts as open.
            for (var i = 0; i < 50; i++)
            {
                s.Send("\n"u8);
                Thread.Sleep(20);
            }
            return false;
        }
        catch (SocketException) { return true; }
    }

    [Fact]
    public async Task A_line_that_never_ends_is_cut_off_at_the_cap()
    {
        await Start(new RelayOptions { MaxLine = 64 << 10 });
        using var flood = new Socket(SocketType.Stream, ProtocolType.Tcp);
        await flood.ConnectAsync(relay.EndPoint);
        // No chunk holds a newline, so together they form one endless line. Each is 21 + 16384 =
        // 16405 bytes, so the fourth brings the total to 65620 and past the cap of 65536.
        var chunk = Encoding.ASCII.GetBytes("{\"op\":\"text\",\"text\":\"" + new string('x', 16 << 10));
        var sent = 0L;
        // The 64 MiB limit ends the loop even if the relay keeps reading. A SocketException only
        // means that the drop was noticed while sending.
        try
        {
            while (sent < 64L << 20) sent += await flood.SendAsync(chunk).WaitAsync(RelayClient.Patience);
        }
        catch (SocketException) { }
        Until(() => Log().Contains("relay line too long: more than 65536 bytes without a newline user=-"), "the flood's drop");
        // An exception leaves sent below 64 MiB, which already proves the cut; only a loop that
        // ran to its end needs the probe.
        Assert.True(sent < 64L << 20 || Closed(flood), "the relay read on past the cap");
        await PoliteIsServed();
    }

    [Fact]
    public async Task A_member_who_never_reads_is_dropped_once_its_backlog_passes_the_bound()
    {
        const long bound = 256 << 10;
        await Start(new RelayOptions { MaxBacklog = bound });
        // With reads off the client has a receive buffer of 4096 bytes and nobody emptying it, so
        // the relay's writes to it soon stall and pile up as backlog.
        using var sleeper = new RelayClient(relay, reads: false);
        sleeper.Send("""{"op":"login","user":"sleeper"}""");
        sleeper.Send("""{"op":"join","room":"r"}""");
        Assert.Equal(0, await polite.Ask("""{"op":"join","room":"r"}""", "join"));
        // The sleeper reads no answers, so the log is the only sign that it has joined; texts sent
        // earlier might not be addressed to it.
        Until(() => Log().Contains("join room=r user=sleeper"), "the sleeper in the room");
        using var talker = new RelayClient(relay);
        await talker.LogIn("talker");
        Assert.Equal(0, await talker.Ask("""{"op":"join","room":"r"}""", "join"));
        var text = new string('y', 16 << 10);
        // About sixteen unsent texts of 16384 characters reach the bound of 262144 bytes; the many
        // further rounds allow for what the socket buffers swallow first.
        for (var i = 0; i < 1000 && !Log().Contains("relay member dropped user=sleeper"); i++)
            Assert.Equal(0, await talker.Ask($$"""{"op":"text","seq":{{i}},"recv":"r","chatType":2,"text":"{{text}}"}""", "textStatus"));
        Assert.Contains("relay member dropped user=sleeper", Log());
        // The lower limit proves that a backlog did build up, the upper one that it stayed within
        // the bound even just before the drop.
        Assert.InRange(relay.MostBacklog, 1, bound);
        // The polite member of the room read every text meanwhile; it and the talker go on.
        Assert.Equal("talker", (string?)(await polite.Next("message"))["sender"]);
        await PoliteIsServed();
        Assert.True(Closed(sleeper.Tcp.Client));
    }

    [Fact]
    public async Task A_line_trickled_byte_by_byte_is_dropped_when_its_time_is_up()
    {
        var clock = new ManualClock();
        await Start(new RelayOptions { Clock = clock });
        using var trickle = new RelayClient(relay);
        trickle.Send("""{"op":"login","user":"slow"}""");
        await trickle.Next("login");
        await trickle.Tcp.GetStream().WriteAsync("{\"op\":"u8.ToArray());
        // The clock may move only after the relay has seen the first bytes, or the line would
        // begin at the later time and the first advance would not count.
        Until(() => relay.ConnectionsInsideALine == 1, "the line's first bytes");
        // This brings the line to 28 s, and the advance by 3 s below to 31 s, past the limit of 30
        // s. The bytes sent in between are only 3 s old by then, so the time runs from the line's
        // start.
        clock.Advance(Options.LineTimeout - TimeSpan.FromSeconds(2));
        await trickle.Tcp.GetStream().WriteAsync("\"res"u8.ToArray());
        await PoliteIsServed();
        Assert.Equal(2, relay.ConnectionCount);
        clock.Advance(TimeSpan.FromSeconds(3));
        Assert.Null(await trickle.Next());
        Assert.Contains("relay line not finished within 30 s user=slow", Log());
        Until(() => relay.ConnectionCount == 1, "the trickler's end");
        // Its name is free again.
        using var back = new RelayClient(relay);
        await back.LogIn("slow");
        await PoliteIsServed();
    }

    [Fact]
    public async Task Churned_connections_are_limited_and_each_one_gone_frees_its_place_and_its_name()
    {
        // The polite client takes one of the three places, which is why the count falls back to 1
        // after each churned connection.
        await Start(new RelayOptions { MaxConnections = 3 });
        // Each one's end is seen before the next comes: the name and the place are free each time.
        for (var i = 0; i < 200; i++)
        {
            using (var c = new RelayClient(relay)) await c.LogIn("churn");
            Until(() => relay.ConnectionCount == 1, "a churned connection's end");
        }
        using var second = new RelayClient(relay);
        using var third = new RelayClient(relay);
        await second.LogIn("second");
        await third.LogIn("churn");
        using (var fourth = new RelayClient(relay))
            Assert.Null(await fourth.Next());
        Assert.Contains("relay refused a connection: 3 are open", Log());
        third.Dispose();
        // The relay notices the close some time after Dispose returns; connecting earlier could
        // find all places still taken, or the name still in use.
        Until(() => relay.ConnectionCount == 2, "the third's end");
        using var again = new RelayClient(relay);
        await again.LogIn("churn");
        await PoliteIsServed();
    }
}

/*
 * Speaks the relay's protocol over a plain TCP connection: one JSON object per line in each
 * direction. The single test is a conversation in which later steps rely on earlier ones, such as
 * the login before the reservation and the stored voice before its download.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Tessel.Sdk.Relay;

namespace Tessel.Sdk.Tests;

/// <summary>The relay spoken to directly over loopback, as a client would.</summary>
public sealed class RelayTests
{
    private sealed class Line(TcpClient c)
    {
        /// <summary>
        /// One reader serves the whole connection, because it buffers ahead and a new one could
        /// miss lines already read.
        /// </summary>
        private readonly StreamReader reader = new(c.GetStream(), Encoding.UTF8);

        public void Send(string json) => c.GetStream().Write(Encoding.UTF8.GetBytes(json + "\n"));

        public async Task<JsonObject> Next() =>
            (JsonObject)JsonNode.Parse((await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(5)))!)!;
    }

    [Fact]
    public async Task Ids_count_from_the_first_one_past_2_to_the_63_and_stored_voices_download_until_downloads_fail()
    {
        // The ids lie near the top of the ulong range and wouldn't fit a signed 64-bit integer, so
        // they are read as ulong throughout.
        await using var relay = new ChatRelay(new RelayOptions { FirstRequestId = ulong.MaxValue - 1 });
        Assert.Equal("127.0.0.1", relay.EndPoint.Address.ToString());
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(relay.EndPoint);
        var c = new Line(tcp);
        c.Send("""{"op":"join","room":"r"}""");
        Assert.Equal(6, (int)(await c.Next())["code"]!);
        c.Send("""{"op":"login","user":"u"}""");
        Assert.Equal(0, (int)(await c.Next())["code"]!);
        c.Send("""{"op":"reserve","seq":1}""");
        Assert.Equal(ulong.MaxValue - 1, (ulong)(await c.Next())["id"]!);
        var audio = Convert.ToBase64String([1, 2, 3]);
        c.Send($$"""{"op":"voice","id":{{ulong.MaxValue}},"recv":"nobody","chatType":1,"text":"","param":"","duration":1,"data":"{{audio}}"}""");
        Assert.Equal(ulong.MaxValue, (ulong)(await c.Next())["id"]!);
        c.Send($$"""{"op":"download","id":{{ulong.MaxValue}}}""");
        Assert.Equal(audio, (string)(await c.Next())["data"]!);
        // Makes the next download fail although the voice is stored; the reply then has a nonzero
        // code and no data.
        relay.FailDownloads(1);
        c.Send($$"""{"op":"download","id":{{ulong.MaxValue}}}""");
        var failed = await c.Next();
        Assert.NotEqual(0, (int)failed["code"]!);
        Assert.Null(failed["data"]);
        c.Send("""{"op":"download","id":5}""");
        Assert.Equal(15, (int)(await c.Next())["code"]!);
        c.Send("this is not json");
        Assert.Equal(1, relay.VoiceCount);
    }
}

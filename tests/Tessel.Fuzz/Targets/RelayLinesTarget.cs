using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tessel.Sdk.Relay;

namespace Tessel.Fuzz.Targets;

/// <summary>
/// The relay's line reader and the reads the relay and the chat SDK make of a line. Both ends
/// turn InvalidDataException, JsonException, InvalidOperationException and FormatException into
/// a logged close; any other exception escapes their loops and ends the connection silently.
/// </summary>
public sealed class RelayLinesTarget : FuzzTarget
{
    private static readonly string[] Texts = ["op", "user", "room", "recv", "text", "param", "data", "sender"];
    private static readonly string[] Numbers = ["seq", "chatType", "duration", "type", "code"];
    private static readonly string[] Ids = ["id"];
    private static readonly string[] Longs = ["time", "size"];

    // Every refused line costs an exception (about 2 KB with its message) and a line can be two
    // bytes, so the bound per input byte is higher here; a believed length still passes it by far.
    private const long RefusedLineCost = 4096;

    public override string Name => "relay-lines";

    public override IEnumerable<byte[]> Seeds() => [.. RelaySeeds.ClientSessions(), .. RelaySeeds.RelaySessions()];

    public override void Run(byte[] input)
    {
        Allocations.Bounded(Name, input, () =>
        {
            using var reader = new StreamReader(new MemoryStream(input), new UTF8Encoding(false));
            try
            {
                while (RelayLines.ReadAsync(reader, CancellationToken.None).GetAwaiter().GetResult() is { } line) Read(line);
            }
            catch (Exception e) when (e is InvalidDataException or JsonException or InvalidOperationException or FormatException)
            {
            }
        }, RefusedLineCost);
    }

    private static void Read(JsonObject o)
    {
        foreach (var key in Texts) _ = RelayLines.Str(o, key);
        foreach (var key in Numbers) _ = RelayLines.Int(o, key);
        foreach (var key in Ids) _ = RelayLines.Id(o, key);
        foreach (var key in Longs) _ = o[key]?.GetValue<long>();
        _ = o["seq"]?.DeepClone();
        _ = Convert.FromBase64String(RelayLines.Str(o, "data"));
    }
}

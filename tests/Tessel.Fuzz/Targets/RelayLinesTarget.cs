using System.Text.Json.Nodes;
using Tessel.Engine;
using Tessel.Sdk.Relay;

namespace Tessel.Fuzz.Targets;

/// <summary>
/// The relay's line reader and parser, and the reads the relay and the chat SDK make of a line.
/// Their contract: a value or an <see cref="InvalidDataException"/>, nothing else; both ends
/// log it, the relay answering the line with an error, the SDK skipping it.
/// </summary>
public sealed class RelayLinesTarget : FuzzTarget
{
    private static readonly string[] Texts = ["op", "user", "room", "recv", "text", "param", "data", "sender", "token"];
    private static readonly string[] Numbers = ["seq", "chatType", "duration", "type", "code"];
    private static readonly string[] Ids = ["id"];

    private readonly ManualClock clock = new();

    // Every refused line costs an exception (about 2 KB with its message) and a line can be two
    // bytes, so the bound per input byte is higher here; a believed length still passes it by far.
    private const long RefusedLineCost = 4096;

    public override string Name => "relay-lines";

    public override IEnumerable<byte[]> Seeds() => [.. RelaySeeds.ClientSessions(), .. RelaySeeds.RelaySessions()];

    public override void Run(byte[] input)
    {
        Allocations.Bounded(Name, input, () =>
        {
            var reader = new RelayLineReader(new MemoryStream(input), RelayLines.MaxLine, clock);
            while (true)
            {
                ReadOnlyMemory<byte>? line;
                try { line = reader.ReadLineAsync(CancellationToken.None).AsTask().GetAwaiter().GetResult(); }
                catch (InvalidDataException) { return; }
                if (line is not { } bytes) return;
                if (bytes.IsEmpty) continue;
                try { Read(RelayLines.Parse(bytes.Span)); }
                catch (InvalidDataException) { }
            }
        }, RefusedLineCost);
    }

    private static void Read(JsonObject o)
    {
        foreach (var key in Texts) _ = RelayLines.Str(o, key);
        foreach (var key in Numbers) _ = RelayLines.Int(o, key);
        foreach (var key in Ids) _ = RelayLines.Id(o, key);
        _ = o["seq"]?.DeepClone();
        // The SDK reads these itself and skips the line on these two.
        try
        {
            _ = o["time"]?.GetValue<long>();
            _ = o["size"]?.GetValue<long>();
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException) { }
    }
}

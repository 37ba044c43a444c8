using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tessel.Sdk.Relay;

/// <summary>
/// The relay's wire format: one JSON object per line, UTF-8, its "op" naming what it is. Audio
/// travels as Base64 inside the object; a line is at most <see cref="MaxLine"/> bytes.
/// </summary>
internal static class RelayLines
{
    public const int MaxLine = 8 << 20;

    private static readonly JsonDocumentOptions StrictKeys = new() { AllowDuplicateProperties = false };

    public static async Task<JsonObject?> ReadAsync(StreamReader reader, CancellationToken stop)
    {
        while (true)
        {
            var line = await reader.ReadLineAsync(stop);
            if (line is null) return null;
            if (line.Length == 0) continue;
            if (line.Length > MaxLine) throw new InvalidDataException("relay line too long");
            // Duplicate keys are refused here: lazily, they would throw ArgumentException at the first lookup, which neither end's loop expects.
            return JsonNode.Parse(line, null, StrictKeys) as JsonObject ?? throw new InvalidDataException("relay line is not an object");
        }
    }

    public static byte[] Encode(JsonObject o) => Encoding.UTF8.GetBytes(o.ToJsonString() + "\n");

    public static string Str(JsonObject o, string key) => o[key]?.GetValue<string>() ?? "";
    public static int Int(JsonObject o, string key) => o[key]?.GetValue<int>() ?? 0;
    public static ulong Id(JsonObject o, string key = "id") => o[key]?.GetValue<ulong>() ?? 0;
}

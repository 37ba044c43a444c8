using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tessel.Sdk.Relay;

/// <summary>
/// The relay's wire format: one JSON object per line, UTF-8, its "op" naming what it is. Audio
/// travels as Base64 inside the object; a line is at most <see cref="MaxLine"/> bytes.
/// The failure contract, for both ends: <see cref="Parse"/> and the field readers either give a
/// value or throw <see cref="InvalidDataException"/> (not JSON, not one object, a key twice, a
/// field of the wrong type, text that is not valid UTF-16); nothing else escapes them.
/// </summary>
public static class RelayLines
{
    public const int MaxLine = 8 << 20;

    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false, MaxDepth = 16 };

    /// <summary>One line, without its newline, as a JSON object.</summary>
    public static JsonObject Parse(ReadOnlySpan<byte> line)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(line, documentOptions: Strict); }
        catch (JsonException e) { throw new InvalidDataException("not JSON: " + e.Message, e); }
        return node as JsonObject ?? throw new InvalidDataException("not a JSON object");
    }

    public static byte[] Encode(JsonObject o) => Encoding.UTF8.GetBytes(o.ToJsonString() + "\n");

    /// <summary>A text field, "" when absent or null.</summary>
    public static string Str(JsonObject o, string key) => Field(o, key, "");

    /// <summary>A 32-bit integer field, 0 when absent or null.</summary>
    public static int Int(JsonObject o, string key) => Field(o, key, 0);

    /// <summary>A request id, 0 when absent or null.</summary>
    public static ulong Id(JsonObject o, string key = "id") => Field(o, key, 0UL);

    private static T Field<T>(JsonObject o, string key, T absent)
    {
        if (o[key] is not { } value) return absent;
        try { return value.GetValue<T>(); }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"\"{key}\" is not {(typeof(T) == typeof(string) ? "a text" : "a number of its range")}", e);
        }
    }
}

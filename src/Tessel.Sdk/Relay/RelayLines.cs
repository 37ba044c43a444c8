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
        // The JSON reader leaves the bytes inside strings to whoever reads them; check them all here.
        if (!System.Text.Unicode.Utf8.IsValid(line)) throw new InvalidDataException("not UTF-8");
        try
        {
            if (JsonNode.Parse(line, documentOptions: Strict) is not JsonObject o) throw new InvalidDataException("not a JSON object");
            // Its keys are read now: a key that is not valid UTF-16 fails here, not in a field reader.
            _ = o.Count;
            return o;
        }
        catch (JsonException e) { throw new InvalidDataException("not JSON: " + e.Message, e); }
        catch (InvalidOperationException e) { throw new InvalidDataException("a key is not valid text: " + e.Message, e); }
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
        try { return o[key] is { } value ? value.GetValue<T>() : absent; }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"\"{key}\" is not {(typeof(T) == typeof(string) ? "a text" : "a number of its range")}", e);
        }
    }
}

/*
 * Parses UTF-8 JSON into a tree whose nodes remember their line, so later checks can still name
 * it. Parse notes where the newlines are and drives Utf8JsonReader, while Read builds the nodes
 * recursively. Callers then step through the tree with the indexer and the typed accessors, which
 * return the value or throw a FormatException made by Error.
 */
using System.Text;
using System.Text.Json;

namespace Tessel.Engine;

/// <summary>
/// A JSON value with the line it starts on, so a reader can say where a file is wrong about
/// meaning as well as syntax. Comments and trailing commas are allowed, as in scene files; a
/// document nested deeper than the reader's default depth is refused.
/// </summary>
internal sealed class LineJson
{
    /// <summary>
    /// Decides which property below is filled: String, Number, Members or Items. True, false and
    /// null are told by Kind alone.
    /// </summary>
    public JsonValueKind Kind { get; private init; }
    /// <summary>
    /// Counted from 1, and taken from the value, not from its key.
    /// </summary>
    public int Line { get; private init; }
    public string? String { get; private init; }
    public double Number { get; private init; }
    public List<KeyValuePair<string, LineJson>>? Members { get; private init; }
    public List<LineJson>? Items { get; private init; }

    /// <summary>Parses a document; a syntax error is a <see cref="FormatException"/> naming its line.</summary>
    public static LineJson Parse(byte[] utf8)
    {
        // The reader does not accept a byte order mark. Newline offsets are taken from the same
        // slice, so they agree with the reader's positions.
        var bytes = utf8.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? utf8.AsSpan(3) : utf8;
        var lines = new List<int>();
        for (var i = 0; i < bytes.Length; i++) if (bytes[i] == '\n') lines.Add(i);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read()) throw new FormatException("line 1: the file is empty");
            var root = Read(ref reader, lines);
            if (reader.Read()) throw new FormatException($"line {LineOf(lines, reader.TokenStartIndex)}: more after the end of the document");
            return root;
        }
        catch (JsonException e)
        {
            // The reader counts lines from 0.
            throw new FormatException($"line {(e.LineNumber ?? 0) + 1}: {FirstSentence(e.Message)}");
        }
    }

    /// <summary>
    /// Cuts off the reader's own position, whose line counts from 0 and would contradict the one
    /// put in front.
    /// </summary>
    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd(' ', '.');
    }

    private static int LineOf(List<int> newlines, long at)
    {
        var i = newlines.BinarySearch((int)at);
        return (i < 0 ? ~i : i) + 1;
    }

    /// <summary>
    /// Expects the reader on a value's first token and leaves it on that value's last one, which
    /// the loops rely on.
    /// </summary>
    private static LineJson Read(ref Utf8JsonReader r, List<int> lines)
    {
        // Taken before the children are read, as the reader moves on with them.
        var line = LineOf(lines, r.TokenStartIndex);
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var members = new List<KeyValuePair<string, LineJson>>();
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    var key = r.GetString()!;
                    var keyLine = LineOf(lines, r.TokenStartIndex);
                    // The indexer returns the first match, so a second one would be silently
                    // ignored.
                    if (members.Exists(m => m.Key == key)) throw new FormatException($"line {keyLine}: \"{key}\" appears twice");
                    // Steps from the member's name to its value.
                    r.Read();
                    members.Add(new(key, Read(ref r, lines)));
                }
                return new LineJson { Kind = JsonValueKind.Object, Line = line, Members = members };
            }
            case JsonTokenType.StartArray:
            {
                var items = new List<LineJson>();
                while (r.Read() && r.TokenType != JsonTokenType.EndArray) items.Add(Read(ref r, lines));
                return new LineJson { Kind = JsonValueKind.Array, Line = line, Items = items };
            }
            case JsonTokenType.String: return new LineJson { Kind = JsonValueKind.String, Line = line, String = r.GetString() };
            case JsonTokenType.Number: return new LineJson { Kind = JsonValueKind.Number, Line = line, Number = r.GetDouble() };
            case JsonTokenType.True: return new LineJson { Kind = JsonValueKind.True, Line = line };
            case JsonTokenType.False: return new LineJson { Kind = JsonValueKind.False, Line = line };
            default: return new LineJson { Kind = JsonValueKind.Null, Line = line };
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing, so callers can write "?? throw node.Error(...)".
    /// </summary>
    public FormatException Error(string message) => new($"line {Line}: {message}");

    /// <summary>
    /// Null means the key is absent or this is no object; a written null comes back as a node of
    /// Kind Null.
    /// </summary>
    public LineJson? this[string key]
    {
        get
        {
            if (Members is null) return null;
            foreach (var m in Members) if (m.Key == key) return m.Value;
            return null;
        }
    }

    /// <summary>Refuses members outside <paramref name="known"/>: a misspelt key would otherwise be ignored without a word.</summary>
    public void OnlyKeys(string what, params string[] known)
    {
        // Needs an object: Members is null for any other kind, so call Object first.
        foreach (var m in Members!)
            if (System.Array.IndexOf(known, m.Key) < 0) throw m.Value.Error($"{what} has no member \"{m.Key}\" ({string.Join(", ", known)})");
    }

    public LineJson Object(string what) => Kind == JsonValueKind.Object ? this : throw Error($"{what} must be an object");

    public List<LineJson> Array(string what) => Kind == JsonValueKind.Array ? Items! : throw Error($"{what} must be an array");

    public string Text(string what) => Kind == JsonValueKind.String ? String! : throw Error($"{what} must be a string");

    /// <summary>
    /// The range test refuses 1e39, which would turn into infinity as a float.
    /// </summary>
    public float Float(string what)
    {
        if (Kind != JsonValueKind.Number || !double.IsFinite(Number) || System.Math.Abs(Number) > float.MaxValue) throw Error($"{what} must be a finite number");
        return (float)Number;
    }

    /// <summary>
    /// Goes by value, not spelling: 3.0 and 1e2 pass, 3.5 does not. The range test keeps the cast
    /// from overflowing.
    /// </summary>
    public int Int(string what)
    {
        if (Kind != JsonValueKind.Number || Number != System.Math.Floor(Number) || Number < int.MinValue || Number > int.MaxValue) throw Error($"{what} must be a whole number");
        return (int)Number;
    }

    /// <summary>
    /// Nothing is converted: 1 and "true" are refused.
    /// </summary>
    public bool Bool(string what) => Kind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Error($"{what} must be true or false"),
    };
}

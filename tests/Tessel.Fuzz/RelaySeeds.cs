/*
 * Builds seed sessions for both directions of the relay protocol. Each session is a list of JSON
 * objects that Lines encodes with RelayLines.Encode and joins into one byte array, so a single
 * input carries a whole conversation. Both directions share one small voice clip, built in memory
 * and held as Base64 text.
 */
using System.Text.Json.Nodes;
using Tessel.Sdk.Relay;

namespace Tessel.Fuzz;

/// <summary>Relay traffic as the chat SDK stand-in and the relay write it, one JSON object a line.</summary>
public static class RelaySeeds
{
    private static byte[] Lines(params JsonObject[] lines) => [.. lines.SelectMany(RelayLines.Encode)];

    /// <summary>
    /// The clip is 52 bytes, a 44-byte header and four 2-byte samples, which makes 72 Base64
    /// characters.
    /// </summary>
    private static readonly string Voice = Convert.ToBase64String(TinyWav());

    /// <summary>What a client sends: login, join, reserve, text, voice, download, logout.</summary>
    public static IEnumerable<byte[]> ClientSessions()
    {
        // The voice id is 2^63 + 5, too large for a signed 64-bit integer, hence the UL suffix.
        // The download asks for that same id.
        yield return Lines(
            new JsonObject { ["op"] = "login", ["user"] = "alice" },
            new JsonObject { ["op"] = "join", ["room"] = "world" },
            new JsonObject { ["op"] = "reserve", ["seq"] = 1 },
            new JsonObject { ["op"] = "text", ["seq"] = 2, ["recv"] = "world", ["chatType"] = 2, ["text"] = "你好" },
            new JsonObject { ["op"] = "voice", ["id"] = 9223372036854775813UL, ["recv"] = "world", ["chatType"] = 2, ["text"] = "欢迎来到世界频道", ["param"] = "AQFhAWICAAA=", ["duration"] = 1, ["data"] = Voice },
            new JsonObject { ["op"] = "download", ["id"] = 9223372036854775813UL },
            new JsonObject { ["op"] = "logout" });
        // Out of the usual order on purpose of coverage: a text comes before the login, seq jumps
        // from 1 to 3, and the last op is not a known one.
        yield return Lines(
            new JsonObject { ["op"] = "text", ["seq"] = 1, ["recv"] = "bob", ["chatType"] = 1, ["text"] = "before login" },
            new JsonObject { ["op"] = "login", ["user"] = "bob" },
            new JsonObject { ["op"] = "text", ["seq"] = 3, ["recv"] = "alice", ["chatType"] = 1, ["text"] = "hi" },
            new JsonObject { ["op"] = "unknown", ["seq"] = 4 });
    }

    /// <summary>What the relay sends a client: answers and pushed messages.</summary>
    public static IEnumerable<byte[]> RelaySessions()
    {
        // Ids link the lines: the reserved id returns in voiceStatus, and the pushed message's id
        // returns in the download.
        yield return Lines(
            new JsonObject { ["op"] = "login", ["code"] = 0, ["user"] = "alice" },
            new JsonObject { ["op"] = "join", ["code"] = 0, ["room"] = "world" },
            new JsonObject { ["op"] = "userJoined", ["room"] = "world", ["user"] = "bot1" },
            new JsonObject { ["op"] = "reserved", ["seq"] = 1, ["id"] = 9223372036854775813UL },
            new JsonObject { ["op"] = "textStatus", ["seq"] = 2, ["id"] = 9223372036854775814UL, ["code"] = 0 },
            new JsonObject { ["op"] = "voiceStatus", ["id"] = 9223372036854775813UL, ["code"] = 0, ["time"] = 1767225600u },
            new JsonObject
            {
                ["op"] = "message", ["id"] = 9223372036854775815UL, ["type"] = 5, ["chatType"] = 2, ["sender"] = "bot1", ["recv"] = "world",
                ["time"] = 1767225600u, ["text"] = "欢迎来到世界频道", ["param"] = "AQFhAWICAAA=", ["duration"] = 1, ["size"] = 44,
            },
            new JsonObject { ["op"] = "download", ["id"] = 9223372036854775815UL, ["code"] = 0, ["data"] = Voice },
            new JsonObject { ["op"] = "logout", ["code"] = 0 });
    }

    // A WAV header and a few samples: a voice message's shape without its bulk.
    private static byte[] TinyWav()
    {
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        short[] samples = [0, 1200, -1200, 0];
        // The u8 literals write bare bytes, where a string would get a length prefix. The RIFF
        // size leaves out its own first 8 bytes: 36 + 8 = 44 of 52.
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        // PCM, mono, 16000 samples a second at 16 bits, so 32000 bytes a second and 2 bytes a
        // sample. The short casts matter, as an int would take 4 bytes and shift the fields after
        // it.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(16000); w.Write(32000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return m.ToArray();
    }
}

using System.Buffers.Binary;
using System.Text;

namespace Tessel.Tools.GameServer;

/// <summary>
/// The sample game's messages (docs/game-protocol.md). Every payload starts with a type byte.
/// Client frames carry a 16-bit little-endian count of the bytes after the header (1..254);
/// server frames a 16-bit little-endian count of the payload minus one (payload 1..32766).
/// </summary>
public static class GameProtocol
{
    public const int Version = 1;

    // Client to server.
    public const byte Login = 0x01;
    public const byte Heartbeat = 0x02;
    public const byte Join = 0x03;
    public const byte Move = 0x04;
    public const byte Chat = 0x05;
    public const byte Leave = 0x06;
    public const byte Echo = 0x07;

    // Server to client.
    public const byte Welcome = 0x81;
    public const byte Pong = 0x82;
    public const byte Joined = 0x83;
    public const byte Piece = 0x84;
    public const byte Gone = 0x85;
    public const byte ChatLine = 0x86;
    public const byte EchoReply = 0x87;
    public const byte Error = 0x8F;

    public const int BoardWidth = 12;
    public const int BoardHeight = 8;
    public const int MaxName = 16;
    public const int MaxChat = 200;

    /// <summary>The most bytes a client frame may carry after its header: the player's send slot is 256 bytes.</summary>
    public const int MaxClientPayload = 254;

    /// <summary>The largest server payload: a frame must fit the player's 32768-byte receive slot.</summary>
    public const int MaxServerPayload = 32766;

    // Error codes in an Error message.
    public const byte NotLoggedIn = 1;
    public const byte NotInRoom = 2;
    public const byte BadCell = 3;
    public const byte AlreadyLoggedIn = 4;

    /// <summary>A server frame: header (payload length − 1, little-endian) then the payload.</summary>
    public static byte[] ServerFrame(ReadOnlySpan<byte> payload)
    {
        if (payload.Length is < 1 or > MaxServerPayload) throw new ArgumentOutOfRangeException(nameof(payload), $"a server payload is 1..{MaxServerPayload} bytes, got {payload.Length}");
        var f = new byte[payload.Length + 2];
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)(payload.Length - 1));
        payload.CopyTo(f.AsSpan(2));
        return f;
    }

    /// <summary>A client frame: header (payload length, little-endian) then the payload.</summary>
    public static byte[] ClientFrame(ReadOnlySpan<byte> payload)
    {
        if (payload.Length is < 1 or > MaxClientPayload) throw new ArgumentOutOfRangeException(nameof(payload), $"a client payload is 1..{MaxClientPayload} bytes, got {payload.Length}");
        var f = new byte[payload.Length + 2];
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)payload.Length);
        payload.CopyTo(f.AsSpan(2));
        return f;
    }

    public static byte[] WithText(byte type, string text, int max)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > max) bytes = bytes[..max];
        return [type, .. bytes];
    }

    public static byte[] PieceOf(int id, string name, int x, int y)
    {
        var n = Encoding.UTF8.GetBytes(name);
        var p = new byte[6 + n.Length];
        p[0] = Piece;
        BinaryPrimitives.WriteUInt16LittleEndian(p.AsSpan(1), (ushort)id);
        p[3] = (byte)x;
        p[4] = (byte)y;
        p[5] = (byte)n.Length;
        n.CopyTo(p.AsSpan(6));
        return p;
    }

    /// <summary>An echo reply of exactly <paramref name="length"/> bytes: the type, then bytes (seed + i) mod 256 for i = 1.. .</summary>
    public static byte[] EchoOf(int length, byte seed)
    {
        var p = new byte[length];
        p[0] = EchoReply;
        for (var i = 1; i < length; i++) p[i] = (byte)(seed + i);
        return p;
    }

    /// <summary>Text of a name or chat line, or null when it is not UTF-8 or holds control characters.</summary>
    public static string? TextOf(ReadOnlySpan<byte> bytes)
    {
        string text;
        try { text = new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { return null; }
        return text.Any(char.IsControl) ? null : text;
    }
}

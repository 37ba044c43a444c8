using System.Buffers.Binary;
using System.Text;

namespace Tiles.Server;

/// <summary>
/// The sample game's messages (docs/game-protocol.md). Every payload starts with a type byte.
/// Client frames carry a 16-bit little-endian count of the bytes after the header (1..254);
/// server frames a 16-bit little-endian count of the payload minus one (payload 1..32766).
/// </summary>
public static class GameProtocol
{
    public const int Version = 3;

    // Client to server.
    public const byte Login = 0x01;
    public const byte Heartbeat = 0x02;
    public const byte Join = 0x03;
    public const byte Move = 0x04;
    public const byte Chat = 0x05;
    public const byte Leave = 0x06;
    public const byte Echo = 0x07;
    public const byte ListRooms = 0x08;

    // Server to client.
    public const byte Welcome = 0x81;
    public const byte Pong = 0x82;
    public const byte Joined = 0x83;
    public const byte Piece = 0x84;
    public const byte Gone = 0x85;
    public const byte ChatLine = 0x86;
    public const byte EchoReply = 0x87;
    public const byte Roster = 0x88;
    public const byte State = 0x89;
    public const byte Scores = 0x8A;
    public const byte RoomList = 0x8B;
    public const byte LevelInfo = 0x8C;
    public const byte Error = 0x8F;

    public const int BoardWidth = 16;
    public const int BoardHeight = 10;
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
    public const byte RoomFull = 5;
    public const byte RoundUnderWay = 6;
    public const byte WallTile = 7;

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

    /// <summary>Who sits in the room: phase, count, then per seat slot, id (2), bot, name length, name.</summary>
    public static byte[] RosterOf(TilesRoom room)
    {
        var b = new List<byte> { Roster, (byte)room.Phase, 0 };
        foreach (var p in room.Players.Where(p => !p.Left))
        {
            b[2]++;
            var n = Encoding.UTF8.GetBytes(p.Name);
            b.AddRange([(byte)p.Slot, (byte)p.Id, (byte)(p.Id >> 8), p.Bot ? (byte)1 : (byte)0, (byte)n.Length, .. n]);
        }
        return [.. b];
    }

    /// <summary>
    /// The board after a step: phase, tenths of a second left (2), count, per seat slot, x, y,
    /// score (2), left; then one owner slot per tile, row by row from the top left.
    /// </summary>
    public static byte[] StateOf(TilesRoom room, TimeSpan step)
    {
        var seats = room.Players;
        var p = new byte[5 + seats.Count * 6 + room.Tiles.Length];
        p[0] = State;
        p[1] = (byte)room.Phase;
        BinaryPrimitives.WriteUInt16LittleEndian(p.AsSpan(2), (ushort)Math.Min(ushort.MaxValue, room.StepsLeft * step.TotalMilliseconds / 100));
        p[4] = (byte)seats.Count;
        var at = 5;
        foreach (var s in seats)
        {
            p[at] = (byte)s.Slot;
            p[at + 1] = (byte)s.X;
            p[at + 2] = (byte)s.Y;
            BinaryPrimitives.WriteUInt16LittleEndian(p.AsSpan(at + 3), (ushort)s.Score);
            p[at + 5] = s.Left ? (byte)1 : (byte)0;
            at += 6;
        }
        room.Tiles.CopyTo(p.AsSpan(at));
        return p;
    }

    /// <summary>The round's result, best first: count, per seat slot, id (2), score (2), left, name length, name.</summary>
    public static byte[] ScoresOf(TilesRoom room)
    {
        var b = new List<byte> { Scores, (byte)room.Players.Count };
        foreach (var p in room.Ranking)
        {
            var n = Encoding.UTF8.GetBytes(p.Name);
            b.AddRange([(byte)p.Slot, (byte)p.Id, (byte)(p.Id >> 8), (byte)p.Score, (byte)(p.Score >> 8), p.Left ? (byte)1 : (byte)0, (byte)n.Length, .. n]);
        }
        return [.. b];
    }

    /// <summary>The level a room plays: id, the 16 bytes of its file's MD5, name length, name.</summary>
    public static byte[] LevelOf(TilesLevel level)
    {
        var n = Encoding.UTF8.GetBytes(level.Name);
        return [LevelInfo, (byte)level.Id, .. level.Digest, (byte)n.Length, .. n];
    }

    /// <summary>Open rooms: count, per room seated players, phase, level id, name length, name (at most 100 rooms).</summary>
    public static byte[] RoomListOf(IEnumerable<TilesRoom> rooms)
    {
        var b = new List<byte> { RoomList, 0 };
        foreach (var r in rooms.Take(100))
        {
            b[1]++;
            var n = Encoding.UTF8.GetBytes(r.Name);
            b.AddRange([(byte)r.Seated, (byte)r.Phase, (byte)r.Level.Id, (byte)n.Length, .. n]);
        }
        return [.. b];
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

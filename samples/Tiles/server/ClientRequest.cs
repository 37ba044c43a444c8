using System.Buffers.Binary;

namespace Tiles.Server;

/// <summary>
/// A client message after its frame is cut, checked against the protocol: the type byte and what
/// follows it. <see cref="Parse"/> never throws; anything that is not a well-formed message of a
/// known type (an unknown type, a wrong length, a name or text that is not UTF-8 or holds control
/// characters, an echo length outside 1..32766) is null, which the server answers by closing the
/// connection. Whether a well-formed message is allowed now is the server's business.
/// </summary>
public readonly record struct ClientRequest(byte Type, string? Text = null, int X = 0, int Y = 0, int Length = 0, byte Seed = 0)
{
    public static ClientRequest? Parse(ReadOnlySpan<byte> p)
    {
        if (p.IsEmpty) return null;
        var type = p[0];
        switch (type)
        {
            case GameProtocol.Heartbeat or GameProtocol.Leave or GameProtocol.ListRooms when p.Length == 1:
                return new ClientRequest(type);
            case GameProtocol.Echo when p.Length >= 4:
                var length = BinaryPrimitives.ReadUInt16LittleEndian(p[1..]);
                return length is >= 1 and <= GameProtocol.MaxServerPayload ? new ClientRequest(type, Length: length, Seed: p[3]) : null;
            case GameProtocol.Login or GameProtocol.Join when p.Length is > 1 and <= GameProtocol.MaxName + 1:
            case GameProtocol.Chat when p.Length is > 1 and <= GameProtocol.MaxChat + 1:
                return GameProtocol.TextOf(p[1..]) is { Length: > 0 } text ? new ClientRequest(type, text) : null;
            case GameProtocol.Move when p.Length == 3:
                return new ClientRequest(type, X: p[1], Y: p[2]);
            default:
                return null;
        }
    }
}

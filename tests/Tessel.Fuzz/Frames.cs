/*
 * Builds byte streams of game traffic for both directions by composing messages and framing each
 * one with GameProtocol. The server stream comes from a real room that is played through a short
 * game, so its order of calls matters: a message built from the room shows the room as it is at
 * that moment. The client sessions need no room and are fixed sequences of commands.
 */
using Tiles.Server;

namespace Tessel.Fuzz;

/// <summary>Traffic as the sample's game server and its clients write it, made with the server's own writers.</summary>
public static class Frames
{
    public static byte[] Server(byte[] payload) => GameProtocol.ServerFrame(payload);

    public static byte[] Client(byte[] payload) => GameProtocol.ClientFrame(payload);

    /// <summary>What one player receives from login to the scores: every kind of server message.</summary>
    public static byte[] ServerSession()
    {
        var level = TilesLevel.Open();
        var room = new TilesRoom("hall-1", level);
        room.Add(1, "玩家一", bot: false);
        room.Add(2, "bot2", bot: true);
        List<byte[]> messages =
        [
            [GameProtocol.Welcome, 1, 0, GameProtocol.BoardWidth, GameProtocol.BoardHeight],
            GameProtocol.RoomListOf([room]),
            GameProtocol.WithText(GameProtocol.Joined, room.Name, GameProtocol.MaxName),
            GameProtocol.LevelOf(level),
            GameProtocol.PieceOf(1, "玩家一", 0, 0),
            GameProtocol.RosterOf(room),
        ];
        // The welcome, room list and roster above were built before the start; the states below
        // need the running game.
        room.Start(10);
        room.Target(1, 5, 3);
        for (var i = 0; i < 3; i++)
        {
            room.Step();
            // Taken right after each step, so the three states are successive moments of the game.
            messages.Add(GameProtocol.StateOf(room, TimeSpan.FromMilliseconds(200)));
        }
        messages.Add([GameProtocol.ChatLine, 2, 0, .. Text.Bytes("来吧! Let's play")]);
        messages.Add([GameProtocol.Pong]);
        messages.Add(GameProtocol.EchoOf(300, 7));
        messages.Add([GameProtocol.Error, GameProtocol.WallTile, .. Text.Bytes("a wall or hole is there")]);
        // The game ends before its scores are written.
        room.End();
        messages.Add(GameProtocol.ScoresOf(room));
        messages.Add([GameProtocol.Gone, 2, 0]);
        // Each message gets its own frame, and the frames are joined into one stream without gaps,
        // as a socket would deliver them.
        return [.. messages.SelectMany(Server)];
    }

    /// <summary>Client sessions as the sample's Lua client and the bots send them.</summary>
    public static IEnumerable<byte[]> ClientSessions()
    {
        byte[] Login(string name) => Client(GameProtocol.WithText(GameProtocol.Login, name, GameProtocol.MaxName));
        byte[] Join(string room) => Client(GameProtocol.WithText(GameProtocol.Join, room, GameProtocol.MaxName));
        byte[] Chat(string text) => Client(GameProtocol.WithText(GameProtocol.Chat, text, GameProtocol.MaxChat));
        var heartbeat = Client([GameProtocol.Heartbeat]);
        var rooms = Client([GameProtocol.ListRooms]);
        // An ordinary visit in the expected order, from login to leaving.
        yield return [.. Login("player001"), .. rooms, .. Join("hall-1"), .. Client([GameProtocol.Move, 5, 3]), .. heartbeat, .. Chat("你好 hello"), .. Client([GameProtocol.Leave])];
        // Joins the same room a second time while already in it.
        yield return [.. Login("p2"), .. Join("lobby"), .. Client([GameProtocol.Move, 15, 9]), .. Client([GameProtocol.Move, 16, 0]), .. Join("lobby")];
        // Never logs in.
        yield return [.. heartbeat, .. Client([GameProtocol.Echo, 0x00, 0x01, 7]), .. Client([GameProtocol.Echo, 0xFE, 0x7F, 0])];
        // Sends room commands before the login, then logs in twice under different names.
        yield return [.. Join("before-login"), .. Chat("x"), .. Client([GameProtocol.Move, 1, 1]), .. Login("late"), .. Login("twice")];
    }
}

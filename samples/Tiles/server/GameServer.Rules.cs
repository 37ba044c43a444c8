/*
 * Runs the rounds and answers the clients' messages, both over the shared table of rooms that the
 * gate guards. The clock's step calls Tick for each room with the gate held; a room waits, plays,
 * and on the step that finds it over is removed or opened anew. A client's reader calls Handle
 * without the gate, and the branches that touch the table take it themselves. Both sides reach a
 * room's members through Broadcast, which only queues bytes, so sending under the gate does not
 * wait for a slow socket.
 */
using System.Buffers.Binary;

namespace Tiles.Server;

// The game: what each step does to a room, and what each message asks.
public sealed partial class GameServer
{
    // Under the gate.
    private void Tick(Room room, List<string> lines)
    {
        // Log text is gathered in lines and written by the caller once the gate is released, so
        // slow output does not hold up joins and moves.
        var game = room.Game;
        var name = game.Name;
        room.Age++;
        if (game.Phase == RoundPhase.Waiting)
        {
            // An open room counts its wait from the first person who sits down.
            if (room.Standing && game.People == 0) { room.Age = 0; return; }
            // Age counts steps: with 200 ms steps and a 3 s delay, 14 steps give 2.8 s and the
            // room waits, 15 give 3 s and it starts. A full room starts without waiting.
            if (room.Age * options.Step < options.FillDelay && game.Seated < TilesRoom.MaxPlayers) return;
            var bots = Math.Min(options.BotsPerRoom, TilesRoom.MaxPlayers - game.Seated);
            for (var i = 0; i < bots; i++)
            {
                // Bots draw from the same ids as clients, so an id on the wire names one player.
                // Take gives 0 when none is free, and the round then starts with fewer bots.
                var id = ids.Take();
                if (id == 0) break;
                game.Add(id, "bot" + id, bot: true);
            }
            // 90 s in 200 ms steps is 450 steps; an uneven length is rounded up, as 1 s in 300 ms
            // steps gives 4.
            game.Start((int)Math.Ceiling(options.RoundLength / options.Step));
            lines.Add($"gameserver round start room={name} players={string.Join(",", game.Players.Select(p => p.Name))}");
            Broadcast(name, GameProtocol.RosterOf(game));
            Broadcast(name, GameProtocol.StateOf(game, options.Step));
            // A bot greets the room, so a person alone with bots hears from the room chat too.
            if (game.Players.FirstOrDefault(p => p.Bot) is { } greeter)
            {
                var hello = System.Text.Encoding.UTF8.GetBytes(BotGreeting);
                // The id goes low byte first, as in the client chat below: 258 is sent as 2, 1.
                Broadcast(name, [GameProtocol.ChatLine, (byte)greeter.Id, (byte)(greeter.Id >> 8), .. hello]);
                lines.Add($"gameserver chat id={greeter.Id} room={name} text={BotGreeting}");
            }
            return;
        }
        foreach (var b in game.Players)
            if (b.Bot && !b.Left) game.Think(b, random);
        var step = game.Step();
        // Moves reads this total without the gate, hence the interlocked add.
        Interlocked.Add(ref moves, step.Moved);
        if (options.LogMoves)
            foreach (var p in game.Players.Where(p => p.Moved && !p.Left)) lines.Add($"gameserver move id={p.Id} name={p.Name} x={p.X} y={p.Y}");
        foreach (var p in game.Players.Where(p => p.Moved && !p.Left)) Broadcast(name, GameProtocol.PieceOf(p.Id, p.Name, p.X, p.Y));
        Broadcast(name, GameProtocol.StateOf(game, options.Step));
        // What follows runs once a round, because it ends by taking this Room out of the table.
        if (game.Phase != RoundPhase.Over) return;
        RoundsPlayed++;
        lines.Add($"gameserver round over room={name} scores={string.Join(",", game.Ranking.Select(p => $"{p.Name}:{p.Score}" + (p.Left ? "(left)" : "")))}");
        Broadcast(name, GameProtocol.ScoresOf(game));
        // The bots go with their round; their ids are free again.
        foreach (var b in game.Players.Where(p => p.Bot)) ids.Release(b.Id);
        // Everyone is back in the lobby: the room's name is free for a new round.
        foreach (var m in room.Members.Values) m.Room = null;
        // The caller walks a copy of the table, so changing it here does not break that loop. The
        // fresh standing room keeps name and level but has no members: those who played must join
        // again.
        if (room.Standing) rooms[name] = new Room(name, game.Level, standing: true);
        else rooms.Remove(name);
    }

    private void Handle(Client c, ReadOnlySpan<byte> payload)
    {
        // The reader rejects empty frames, so payload[0] exists even for garbage. The span lies
        // over the reader's reused buffer, so bytes that outlive this call must be copied.
        if (ClientRequest.Parse(payload) is not { } r)
        {
            c.Drop("garbage type=0x" + payload[0].ToString("x2") + " length=" + payload.Length);
            return;
        }
        switch (r.Type)
        {
            case GameProtocol.Heartbeat:
                c.Send([GameProtocol.Pong]);
                return;
            case GameProtocol.Echo:
                c.Send(GameProtocol.EchoOf(r.Length, r.Seed));
                return;
            case GameProtocol.Login:
                if (c.Name is not null) { c.Fail(GameProtocol.AlreadyLoggedIn, "already logged in"); return; }
                c.Name = r.Text;
                Write($"gameserver login id={c.Id} name={c.Name}");
                var welcome = new byte[5];
                welcome[0] = GameProtocol.Welcome;
                BinaryPrimitives.WriteUInt16LittleEndian(welcome.AsSpan(1), (ushort)c.Id);
                welcome[3] = GameProtocol.BoardWidth;
                welcome[4] = GameProtocol.BoardHeight;
                c.Send(welcome);
                return;
            case GameProtocol.Join:
                if (c.Name is null) { c.Fail(GameProtocol.NotLoggedIn, "log in first"); return; }
                JoinRoom(c, r.Text!);
                return;
            case GameProtocol.Move:
                // Only where the player wants to go: the server walks the piece there a tile a step.
                bool known, wall;
                lock (gate)
                {
                    var game = c.Room is { } at && rooms.TryGetValue(at, out var room) ? room.Game : null;
                    known = game is not null && game.Target(c.Id, r.X, r.Y);
                    // On the board but refused: a wall or a hole.
                    wall = !known && game is not null && r.X < game.Width && r.Y < game.Height;
                }
                // An accepted target gets no reply; the player sees the piece move in later steps.
                // A target on the board but refused gives WallTile, while x equal to the width
                // gives BadCell.
                if (c.Room is null) c.Fail(GameProtocol.NotInRoom, "join a room first");
                else if (wall) c.Fail(GameProtocol.WallTile, "a wall or hole is there");
                else if (!known) c.Fail(GameProtocol.BadCell, "no such cell");
                return;
            case GameProtocol.ListRooms:
                lock (gate) c.Send(GameProtocol.RoomListOf(rooms.Values.Select(r => r.Game)));
                return;
            case GameProtocol.Chat:
                if (c.Room is null) { c.Fail(GameProtocol.NotInRoom, "join a room first"); return; }
                // The type byte gives way to a type and a two-byte id, so a 6-byte payload becomes
                // 8. The sender is a member too and gets the line back.
                var line = new byte[3 + payload.Length - 1];
                line[0] = GameProtocol.ChatLine;
                BinaryPrimitives.WriteUInt16LittleEndian(line.AsSpan(1), (ushort)c.Id);
                payload[1..].CopyTo(line.AsSpan(3));
                lock (gate) Broadcast(c.Room, line);
                Write($"gameserver chat id={c.Id} room={c.Room} text={r.Text}");
                return;
            case GameProtocol.Leave:
                LeaveRoom(c);
                return;
        }
    }

    private void JoinRoom(Client c, string room)
    {
        // The old room is left before the new one is checked, so a refused join leaves the client
        // in no room.
        LeaveRoom(c);
        TilesPlayer seat;
        TilesLevel? made = null;
        lock (gate)
        {
            if (!rooms.TryGetValue(room, out var r))
            {
                // Levels go round in turn, on one counter shared with the standing rooms: with two
                // levels and one standing room, the first room made here gets the second level.
                rooms[room] = r = new Room(room, options.Levels[roomsMade++ % options.Levels.Count]);
                made = r.Game.Level;
            }
            // Fullness is tested first, so a full room in play answers RoomFull.
            if (r.Game.Seated >= TilesRoom.MaxPlayers) { c.Fail(GameProtocol.RoomFull, "the room is full"); return; }
            if (r.Game.Phase != RoundPhase.Waiting) { c.Fail(GameProtocol.RoundUnderWay, "the round is under way"); return; }
            if (r.Game.Add(c.Id, c.Name!, bot: false) is not { } added) { c.Fail(GameProtocol.RoomFull, "the room is full"); return; }
            seat = added;
            r.Members[c.Id] = c;
            c.Room = room;
            // The newcomer learns the level and the pieces already there before its own piece. It
            // is in Members by now, so the broadcasts reach it as well, and holding the gate keeps
            // a step's messages from coming between.
            c.Send(GameProtocol.WithText(GameProtocol.Joined, room, GameProtocol.MaxName));
            c.Send(GameProtocol.LevelOf(r.Game.Level));
            foreach (var m in r.Game.Players)
                if (m.Id != c.Id) c.Send(GameProtocol.PieceOf(m.Id, m.Name, m.X, m.Y));
            Broadcast(room, GameProtocol.PieceOf(c.Id, c.Name!, seat.X, seat.Y));
            Broadcast(room, GameProtocol.RosterOf(r.Game));
        }
        if (made is not null) Write($"gameserver room {room} level={made.Id} name={made.Name} md5={made.DigestHex}");
        Write($"gameserver join id={c.Id} name={c.Name} room={room} x={seat.X} y={seat.Y}");
    }

    private void LeaveRoom(Client c)
    {
        string? left;
        lock (gate)
        {
            left = c.Room;
            // Ended also calls this for each dropped client, so being in no room is an ordinary
            // case that does nothing.
            if (left is null || !rooms.TryGetValue(left, out var r)) return;
            // Removed before the broadcast, so the leaver is not told of its own going.
            r.Members.Remove(c.Id);
            r.Game.Remove(c.Id);
            c.Room = null;
            var gone = new byte[3];
            gone[0] = GameProtocol.Gone;
            BinaryPrimitives.WriteUInt16LittleEndian(gone.AsSpan(1), (ushort)c.Id);
            Broadcast(left, gone);
            // Bots do not play on for nobody: the next step ends the round with the scores so far.
            if (r.Game.People == 0)
            {
                // A room in play must stay in the table until Tick finds it over, because Tick
                // sends the scores and releases the bots' ids.
                if (r.Game.Phase == RoundPhase.Playing) r.Game.End();
                else if (!r.Standing) rooms.Remove(left);
            }
            else Broadcast(left, GameProtocol.RosterOf(r.Game));
        }
        Write($"gameserver leave id={c.Id} name={c.Name} room={left}");
    }

    // Under the gate.
    private void Broadcast(string room, byte[] payload)
    {
        if (!rooms.TryGetValue(room, out var r)) return;
        // Framed once; the members' queues share this array, so it must not change afterwards.
        var frame = GameProtocol.ServerFrame(payload);
        foreach (var m in r.Members.Values) m.SendFrame(frame);
    }
}

using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tiles.Server;

/// <summary>A level file that cannot be played; the message names the file and the line.</summary>
public sealed class LevelException(string message) : Exception(message);

/// <summary>What a tile of a level is. Walls and holes both stop a piece and are never painted.</summary>
public enum LevelCell : byte
{
    Floor = 0,
    Wall = 1,
    Hole = 2,
}

/// <summary>
/// A board of Tiles as a level file describes it (docs/game-protocol.md, "Levels"): an id, a name,
/// the tiles (floor, wall, hole) and the four start tiles. The server plays it and the client
/// draws it from the same file, which both know by its MD5.
/// </summary>
public sealed class TilesLevel
{
    public const char FloorMark = '.', WallMark = '#', HoleMark = '~';
    public const string BoardLine = "board:";
    public const int MaxNameBytes = 48;

    private readonly LevelCell[] cells;
    private readonly (int X, int Y)[] starts;

    private TilesLevel(int id, string name, int width, int height, LevelCell[] cells, (int X, int Y)[] starts, byte[] digest, string file)
    {
        Id = id;
        Name = name;
        Width = width;
        Height = height;
        this.cells = cells;
        this.starts = starts;
        Digest = digest;
        File = file;
    }

    /// <summary>1..255, the level's number on the wire; 0 for the server's own open board, which has no file.</summary>
    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>MD5 of the file's bytes.</summary>
    public byte[] Digest { get; }

    /// <summary>The file's name, for messages.</summary>
    public string File { get; }

    public string DigestHex => Convert.ToHexStringLower(Digest);

    public LevelCell this[int x, int y] => cells[x + y * Width];

    /// <summary>Whether a piece may not stand on (x, y): off the board, a wall or a hole.</summary>
    public bool Blocked(int x, int y) => x < 0 || y < 0 || x >= Width || y >= Height || cells[x + y * Width] != LevelCell.Floor;

    /// <summary>Where slot 1..4 starts.</summary>
    public (int X, int Y) Start(int slot) => starts[slot - 1];

    public int Count(LevelCell kind) => cells.Count(c => c == kind);

    /// <summary>
    /// The board of a server without level files: floor only, the slots in its corners (1 top left,
    /// 2 bottom right, 3 top right, 4 bottom left); id 0 and a digest of zeros, as no file is behind it.
    /// </summary>
    public static TilesLevel Open(int width = GameProtocol.BoardWidth, int height = GameProtocol.BoardHeight) =>
        new(0, "开阔地 Open Field", width, height, new LevelCell[width * height],
            [(0, 0), (width - 1, height - 1), (width - 1, 0), (0, height - 1)], new byte[16], "(built in)");

    public static TilesLevel Load(string path, int width = GameProtocol.BoardWidth, int height = GameProtocol.BoardHeight)
    {
        byte[] bytes;
        try { bytes = System.IO.File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new LevelException($"{path}: {e.Message}"); }
        return Parse(bytes, path, width, height);
    }

    /// <summary>The levels of a folder (its *.txt, in name order); two files with one id are refused.</summary>
    /// <summary>"gameserver levels N from DIR: ID NAME, ...".</summary>
    public static string LevelsLine(IReadOnlyList<TilesLevel> levels, string dir) =>
        $"gameserver levels {levels.Count} from {dir}: {string.Join(", ", levels.Select(l => l.Id + " " + l.Name))}";

    public static IReadOnlyList<TilesLevel> LoadAll(string dir, int width = GameProtocol.BoardWidth, int height = GameProtocol.BoardHeight)
    {
        if (!Directory.Exists(dir)) throw new LevelException($"{dir}: no such folder of levels");
        var levels = new List<TilesLevel>();
        foreach (var path in Directory.GetFiles(dir, "*.txt").Order(StringComparer.Ordinal))
        {
            var level = Load(path, width, height);
            if (levels.FirstOrDefault(l => l.Id == level.Id) is { } other)
                throw new LevelException($"{level.File} line {IdLine(path)}: id {level.Id} is also the id of {other.File}");
            levels.Add(level);
        }
        if (levels.Count == 0) throw new LevelException($"{dir}: no level files (*.txt)");
        return levels;
    }

    private static int IdLine(string path)
    {
        var lines = System.IO.File.ReadAllLines(path);
        for (var i = 0; i < lines.Length; i++) if (lines[i].TrimStart().StartsWith("id=", StringComparison.Ordinal)) return i + 1;
        return 1;
    }

    /// <summary>Reads a level file; <paramref name="file"/> names it in the messages.</summary>
    public static TilesLevel Parse(byte[] bytes, string file, int width = GameProtocol.BoardWidth, int height = GameProtocol.BoardHeight)
    {
        string text;
        try { text = new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { throw new LevelException($"{file} line 1: not UTF-8 text"); }
        var lines = text.Split('\n');
        LevelException Bad(int line, string what) => new($"{file} line {line}: {what}");

        int? id = null;
        string? name = null;
        var at = 0;
        for (; at < lines.Length; at++)
        {
            var line = lines[at].TrimEnd('\r').Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (line == BoardLine) break;
            var eq = line.IndexOf('=');
            if (eq <= 0) throw Bad(at + 1, $"\"{line}\" is neither key=value nor \"{BoardLine}\"");
            var (key, value) = (line[..eq].Trim(), line[(eq + 1)..].Trim());
            switch (key)
            {
                case "id":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n is < 1 or > 255)
                        throw Bad(at + 1, $"id must be a number from 1 to 255, got \"{value}\"");
                    id = n;
                    break;
                case "name":
                    var size = Encoding.UTF8.GetByteCount(value);
                    if (size is 0 or > MaxNameBytes || value.Any(char.IsControl)) throw Bad(at + 1, $"name must be 1..{MaxNameBytes} bytes of text, got {size}");
                    name = value;
                    break;
                default:
                    throw Bad(at + 1, $"unknown key \"{key}\" (id, name)");
            }
        }
        if (at == lines.Length) throw Bad(lines.Length, $"no \"{BoardLine}\" line before the end of the file");
        var boardLine = at + 1;
        if (id is null) throw Bad(boardLine, "no id= before the board");
        if (name is null) throw Bad(boardLine, "no name= before the board");

        var cells = new LevelCell[width * height];
        var starts = new (int X, int Y)[4];
        var startLine = new int[4];
        var rows = 0;
        for (at++; at < lines.Length; at++)
        {
            var row = lines[at].TrimEnd('\r');
            if (row.Length == 0 && lines.Skip(at).All(l => l.TrimEnd('\r').Length == 0)) break;
            if (rows == height) throw Bad(at + 1, $"a board has {height} rows, this is row {rows + 1}");
            if (row.Length != width) throw Bad(at + 1, $"a row has {width} tiles, this one has {row.Length}");
            for (var x = 0; x < width; x++)
            {
                var c = row[x];
                var cell = c switch
                {
                    FloorMark or (>= '1' and <= '4') => LevelCell.Floor,
                    WallMark => LevelCell.Wall,
                    HoleMark => LevelCell.Hole,
                    _ => throw Bad(at + 1, $"tile {x + 1} is '{c}'; a tile is {FloorMark} floor, {WallMark} wall, {HoleMark} hole or 1-4 a start"),
                };
                cells[x + rows * width] = cell;
                if (c is >= '1' and <= '4')
                {
                    var s = c - '1';
                    if (startLine[s] != 0) throw Bad(at + 1, $"start {c} again (the first is on line {startLine[s]})");
                    starts[s] = (x, rows);
                    startLine[s] = at + 1;
                }
            }
            rows++;
        }
        if (rows < height) throw Bad(boardLine + rows, $"a board has {height} rows, this one has {rows}");
        for (var s = 0; s < 4; s++)
            if (startLine[s] == 0) throw Bad(boardLine, $"the board has no start {s + 1}");

        // Every floor tile can be walked to from start 1, so no piece is shut in and no tile is out of play.
        var reached = new bool[cells.Length];
        var queue = new Queue<int>();
        queue.Enqueue(starts[0].X + starts[0].Y * width);
        reached[queue.Peek()] = true;
        while (queue.TryDequeue(out var i))
        {
            int x = i % width, y = i / width;
            foreach (var (nx, ny) in (ReadOnlySpan<(int, int)>)[(x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1)])
            {
                if (nx < 0 || ny < 0 || nx >= width || ny >= height) continue;
                var j = nx + ny * width;
                if (reached[j] || cells[j] != LevelCell.Floor) continue;
                reached[j] = true;
                queue.Enqueue(j);
            }
        }
        for (var i = 0; i < cells.Length; i++)
            if (cells[i] == LevelCell.Floor && !reached[i])
                throw Bad(boardLine + 1 + i / width, $"tile {i % width + 1} cannot be reached from start 1");

        return new TilesLevel(id.Value, name, width, height, cells, starts, MD5.HashData(bytes), file);
    }
}

namespace Tessel.Tools.Games;

/// <summary>
/// A game: a folder holding tessel.json (docs/game-folder.md), which names the game, its content
/// folder, the step that runs before its bundles are built and the game's own server.
/// </summary>
public sealed record GameFolder(string Dir, string Name, string ContentDir, GameStep? Build, GameStep? Server)
{
    public const string FileName = "tessel.json";

    /// <summary>The form of tessel.json this tessel reads; a larger number is refused.</summary>
    public const int Format = 1;

    public const string DefaultContent = "content";

    public string File => Path.Join(Dir, FileName);

    /// <summary>What tessel writes for the game (play's data and work, the bundles, locks); what a game's .gitignore holds.</summary>
    public string StateDir => Path.Join(Dir, ".tessel");

    /// <summary>The folder the build step fills, laid out like a content folder, which the bundle build reads beside the content's own.</summary>
    public string GeneratedDir => Path.Join(StateDir, "generated");

    public string LocksDir => Path.Join(StateDir, "locks");

    /// <summary>The values of the placeholders a step's arguments may hold, all absolute.</summary>
    public IReadOnlyDictionary<string, string> Placeholders => new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["game"] = Dir,
        ["content"] = ContentDir,
        ["generated"] = GeneratedDir,
    };

    /// <summary>Reads DIR/tessel.json; throws <see cref="GameException"/> naming the file and the member at fault.</summary>
    public static GameFolder Load(string dir) => GameFileReader.Read(Path.GetFullPath(dir));

    /// <summary><paramref name="arg"/> with {game}, {content} and {generated} put in.</summary>
    public string Expand(string arg)
    {
        foreach (var (name, value) in Placeholders) arg = arg.Replace("{" + name + "}", value, StringComparison.Ordinal);
        return arg;
    }
}

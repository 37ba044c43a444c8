/*
 * Checks how a game folder is read from its tessel.json and how the game to work on is found.
 * Write lays out a small game with one project inside it and one beside it, and the tests then
 * load that folder through GameFolder.Load. Bad files must raise a GameException that names the
 * file, the member and the problem; good ones must give resolved folders and typed steps. The last
 * test uses GameFinder with several games on disk to check which one wins.
 */
using Tessel.Testing;
using Tessel.Tools.Games;

namespace Tessel.Tools.Tests.Games;

public sealed class GameFolderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own folder.
    /// </summary>
    private readonly TempDir temp = new();

    public void Dispose() => temp.Dispose();

    private string Game => temp.Sub("game");

    /// <summary>
    /// Both projects exist on disk, so a row about Gen.csproj fails for its stated reason, and
    /// Other.csproj is refused for lying outside the game rather than for being missing.
    /// </summary>
    private void Write(string json)
    {
        File.WriteAllText(temp.File("game/tessel.json"), json);
        File.WriteAllText(temp.File("game/tools/Gen.csproj"), "<Project />");
        File.WriteAllText(temp.File("elsewhere/Other.csproj"), "<Project />");
    }

    /// <summary>
    /// Each row holds the file's text, the member the message must name and a part of the problem.
    /// An empty member means the file as a whole is at fault. Positions in args count from zero, so
    /// in ["x", "{conten}/a"] the unknown placeholder is reported at build.args[1].
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "{ \"format\": 1, ", "", "not JSON" },
        { "[1]", "", "not a JSON object" },
        { """{ "name": "G" }""", "format", "is missing" },
        { """{ "format": 2, "name": "G" }""", "format", "made by a newer tessel" },
        { """{ "format": "1", "name": "G" }""", "format", "must be a whole number" },
        { """{ "format": 1 }""", "name", "is missing" },
        { """{ "format": 1, "name": " " }""", "name", "printable" },
        { """{ "format": 1, "name": "G", "content": "../elsewhere" }""", "content", "leaves the game folder" },
        { """{ "format": 1, "name": "G", "content": "/etc" }""", "content", "leaves the game folder" },
        { """{ "format": 1, "name": "G", "build": "make" }""", "build", "must be an object" },
        { """{ "format": 1, "name": "G", "build": { "project": "tools/Gen.csproj", "command": ["x"] } }""", "build", "either \"project\" or \"command\"" },
        { """{ "format": 1, "name": "G", "build": { "project": "tools/Gen.sln" } }""", "build.project", "must name a .csproj" },
        { """{ "format": 1, "name": "G", "build": { "project": "tools/None.csproj" } }""", "build.project", "does not exist" },
        { """{ "format": 1, "name": "G", "server": { "project": "../elsewhere/Other.csproj" } }""", "server.project", "leaves the game folder" },
        { """{ "format": 1, "name": "G", "build": { "project": "tools/Gen.csproj", "args": [1] } }""", "build.args[0]", "must be a text" },
        { """{ "format": 1, "name": "G", "build": { "project": "tools/Gen.csproj", "args": ["x", "{conten}/a"] } }""", "build.args[1]", "holds {conten}" },
        { """{ "format": 1, "name": "G", "server": { "command": [] } }""", "server.command", "must start with the program" },
        { """{ "format": 1, "name": "G", "server": { "command": ["run"], "args": ["a"] } }""", "server.args", "goes with \"project\"" },
        { """{ "format": 1, "name": "G", "server": { "command": ["../elsewhere/run.sh"] } }""", "server.command", "leaves the game folder" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_tessel_json_is_refused_naming_the_file_and_the_member(string json, string member, string problem)
    {
        Write(json);
        var e = Assert.Throws<GameException>(() => GameFolder.Load(Game));
        // The message opens with the full path of the file, so a user with several games knows
        // which one to edit.
        Assert.StartsWith(Path.Join(Game, "tessel.json") + ": ", e.Message);
        if (member.Length > 0) Assert.Contains($"\"{member}\"", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_path_that_leaves_the_game_folder_through_a_link_is_refused()
    {
        Write("""{ "format": 1, "name": "G", "content": "linked" }""");
        // As text, "linked" lies inside the game; the escape shows only when the link is resolved.
        // The target exists already, because Write put a project in it.
        Directory.CreateSymbolicLink(Path.Join(Game, "linked"), temp.Sub("elsewhere"));
        var e = Assert.Throws<GameException>(() => GameFolder.Load(Game));
        Assert.Contains("\"content\"", e.Message);
        Assert.Contains("leaves the game folder", e.Message);
        // A link that stays inside is the folder it points to.
        Directory.CreateDirectory(Path.Join(Game, "real"));
        // Deletes the link itself, not the folder it points to, and frees the name for the second
        // link.
        File.Delete(Path.Join(Game, "linked"));
        Directory.CreateSymbolicLink(Path.Join(Game, "linked"), Path.Join(Game, "real"));
        // The expected path goes through GamePaths.Real because the temporary folder may itself be
        // reached through a link. The result ends in "real", not "linked".
        Assert.Equal(Path.Join(GamePaths.Real(Game), "real"), GameFolder.Load(Game).ContentDir);
    }

    [Fact]
    public void A_good_file_gives_the_steps_with_their_placeholders_and_ignores_members_it_does_not_know()
    {
        // Besides the comment and the unknown "icon", the text has a trailing comma, which must be
        // accepted too. It gives no "content", so the default folder of that name is expected
        // below, although it was never created.
        Write("""
            {
              // comments and unknown members are allowed, so a newer file's extras do not break this reader
              "format": 1, "name": "Game 1", "icon": "icon.png",
              "build": { "project": "tools/Gen.csproj", "args": ["{content}", "{generated}/x", "{game}"] },
              "server": { "command": ["node", "server.js", "--port", "0"] },
            }
            """);
        var game = GameFolder.Load(Game);
        Assert.Equal(("Game 1", Path.Join(Game, "content")), (game.Name, game.ContentDir));
        var build = Assert.IsType<ProjectStep>(game.Build);
        Assert.Equal(Path.Join("tools", "Gen.csproj"), build.Project);
        // Args keep their placeholders until Expand is called. "{generated}/x" becomes the game's
        // .tessel/generated folder followed by "/x".
        Assert.Equal([game.ContentDir, Path.Join(Game, ".tessel", "generated") + "/x", Game], build.Args.Select(game.Expand));
        var server = Assert.IsType<CommandStep>(game.Server);
        // The first entry of a command is the program and the rest are its arguments.
        Assert.Equal("node", server.Program);
        Assert.Equal(["server.js", "--port", "0"], server.Args);
    }

    [Fact]
    public void The_game_is_the_one_given_else_the_nearest_above_the_working_directory_else_the_checkouts_sample()
    {
        Write("""{ "format": 1, "name": "Above" }""");
        // Two levels below tessel.json, so the search has to climb to find the game.
        Directory.CreateDirectory(Path.Join(Game, "content", "Lua"));
        File.WriteAllText(temp.File("checkout/samples/Tiles/tessel.json"), """{ "format": 1, "name": "Sample" }""");
        File.WriteAllText(temp.File("other/tessel.json"), """{ "format": 1, "name": "Given" }""");

        // The arguments are the game given, the working directory and the checkout. The other two
        // would also lead to a game here, so this shows that the given one wins.
        Assert.Equal("Given", GameFinder.Find(temp.Sub("other"), Path.Join(Game, "content", "Lua"), temp.Sub("checkout")).Name);
        Assert.Equal("Above", GameFinder.Find(null, Path.Join(Game, "content", "Lua"), temp.Sub("checkout")).Name);
        // The "elsewhere" folder lies beside the game, not under it, so climbing from there misses
        // the game and the checkout's sample is used.
        Assert.Equal("Sample", GameFinder.Find(null, temp.Sub("elsewhere"), temp.Sub("checkout")).Name);
        var none = Assert.Throws<GameException>(() => GameFinder.Find(null, temp.Sub("elsewhere"), null));
        Assert.Contains("dotnet new tessel-game", none.Message);
        // A given folder that is missing is an error of its own.
        Assert.Contains("does not exist", Assert.Throws<GameException>(() => GameFinder.Find(temp.Sub("missing"), temp.Path, null)).Message);
    }
}

namespace Tessel.Tools.Games;

/// <summary>Which game a command works on: the one given, else the nearest above the working directory, else the checkout's sample.</summary>
public static class GameFinder
{
    /// <summary>The sample game of a Tessel checkout, played when no other game is found.</summary>
    public static string SampleOf(string checkout) => Path.Join(checkout, "samples", "Tiles");

    /// <param name="given">The folder of --game, when given.</param>
    /// <param name="workingDir">Where the search upwards starts.</param>
    /// <param name="checkout">The Tessel checkout the tool runs from, when it does.</param>
    public static GameFolder Find(string? given, string workingDir, string? checkout)
    {
        if (given is not null)
        {
            var dir = Path.GetFullPath(given, workingDir);
            if (!Directory.Exists(dir)) throw new GameException($"the game folder {dir} does not exist");
            if (!File.Exists(Path.Join(dir, GameFolder.FileName)))
                throw new GameException($"{dir} is no game folder: it holds no {GameFolder.FileName} (docs/game-folder.md; `dotnet new tessel-game -o MyGame` makes one)");
            return GameFolder.Load(dir);
        }
        for (var d = new DirectoryInfo(Path.GetFullPath(workingDir)); d is not null; d = d.Parent)
            if (File.Exists(Path.Join(d.FullName, GameFolder.FileName))) return GameFolder.Load(d.FullName);
        if (checkout is not null && File.Exists(Path.Join(SampleOf(checkout), GameFolder.FileName))) return GameFolder.Load(SampleOf(checkout));
        throw new GameException($"no {GameFolder.FileName} in {Path.GetFullPath(workingDir)} or above it; make a game with `dotnet new tessel-game -o MyGame`, or give --game DIR");
    }
}

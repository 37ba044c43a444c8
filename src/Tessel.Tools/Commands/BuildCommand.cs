/*
 * Resolves one content folder, either a game's or the one given with --content, and hands it to
 * BundleBuild.Build, which produces the bundles and reports which were rewritten. For a game, its
 * build step runs first, and the folder it generates is passed along as a second source. Build
 * messages and progress go to the error stream, which leaves standard output with just the bundle
 * listing and its closing total.
 */
using Tessel.Tools.Building;
using Tessel.Tools.Games;

namespace Tessel.Tools.Commands;

public sealed class BuildCommand : ToolCommand
{
    public override string Name => "build";
    public override string Summary => "run a game's build step, then turn its content folder into bundles (scripts, assets, atlases, the manifest ABWorld)";

    /// <summary>Where `tessel build` writes a game's bundles by default.</summary>
    public static string DefaultOut(GameFolder game) => Path.Join(game.StateDir, "bundles");

    protected override IEnumerable<System.CommandLine.Symbol> Declare() =>
    [
        Text("--game", "DIR", "the game folder, which holds tessel.json (default: the nearest at or above the working directory, else the checkout's samples/Tiles)"),
        Text("--content", "DIR", "a bare content folder to bundle instead of a game's (DIR/Lua, DIR/assets, DIR/atlases; no build step)"),
        Text("--out", "DIR", "where the bundles go (default: .tessel/bundles of the game)"),
    ];

    protected override string Notes => """
        Every folder of assets/ is one bundle, named by its path ("Ui/Main" makes ui_main); scripts
        go to lua and lua_<folder>; each folder of atlases/ is the atlas bundle spriteatlas_<tag>.
        Bundles whose name starts with dlc_ are fetched on demand. Unchanged bundles are not written.
        A game's build step (tessel.json's "build") runs first; what it writes to {generated}
        (assets/ and atlases/ like the content's own) is read into the same bundles.
        """;

    public override async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        var a = Parse(args);
        var bare = a.GetValue<string>("--content");
        // Thrown outside the try blocks below, so a bad call leaves as a UsageException instead of
        // being turned into the Failed exit code.
        if (bare is not null && a.GetValue<string>("--game") is not null) throw new UsageException("give --game or --content, not both");
        string content, outDir;
        string? generated = null;
        try
        {
            if (bare is not null)
            {
                content = Path.GetFullPath(bare);
                // A bare folder has no state directory to derive a default from, so --out is
                // required here.
                outDir = Path.GetFullPath(a.GetValue<string>("--out") ?? throw new UsageException("--content needs --out"));
            }
            else
            {
                var game = GameFinder.Find(a.GetValue<string>("--game"), Environment.CurrentDirectory, PlayPlayer.FindRepoRoot());
                content = game.ContentDir;
                outDir = Path.GetFullPath(a.GetValue<string>("--out") ?? DefaultOut(game));
                // Must finish before BundleBuild.Build runs, because that call reads what this
                // step writes to GeneratedDir.
                await GameSteps.RunBuildAsync(game, new ProjectBuilds(game, error), error, CancellationToken.None);
                generated = game.GeneratedDir;
            }
        }
        catch (GameException e)
        {
            error.WriteLine("tessel build: " + e.Message);
            return ExitCodes.Failed;
        }
        var progress = new ConsoleProgress(error, "bundled");
        BuildResult result;
        try
        {
            // With --content, generated is still null here, so the content folder is the sole
            // source.
            result = BundleBuild.Build(content, outDir, progress.Report, generated);
        }
        catch (Exception e) when (e is BuildException or IOException or UnauthorizedAccessException)
        {
            // Closes a progress line left open on a terminal; without it the error text would
            // continue on the same line as the count.
            progress.End();
            error.WriteLine("tessel build: " + e.Message);
            return ExitCodes.Failed;
        }
        progress.End();
        // Unchanged bundles are listed too, marked "same " with a trailing space so the columns
        // line up with "wrote".
        foreach (var b in result.Bundles)
            output.WriteLine($"{(b.Rewritten ? "wrote" : "same ")} {b.File,-35} {b.Md5} {b.Size,8} {b.Name}{(b.OnDemand ? " (on demand)" : "")}");
        output.WriteLine($"built {result.Bundles.Count} bundles ({result.ScriptCount} scripts) into {outDir}; rewrote {result.Rewritten}");
        return ExitCodes.Ok;
    }
}

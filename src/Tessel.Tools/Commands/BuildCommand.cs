/*
 * Runs the bundle build from the command line and reports on it. It settles the content and output
 * folders, hands them to BundleBuild.Build with a progress callback, then prints a line for the
 * art, one for each bundle and a total. Progress and errors go to the error stream, so the output
 * stream holds only the report.
 */
using Tessel.Tools.Building;

namespace Tessel.Tools.Commands;

public sealed class BuildCommand : ToolCommand
{
    public override string Name => "build";
    public override string Summary => "turn a content folder into bundles (scripts, assets, atlases, the manifest ABWorld)";

    /// <summary>Where `tessel build` writes by default, under the checkout.</summary>
    public static string DefaultOut(string repoRoot) => Path.Join(repoRoot, ".tessel", "bundles");

    protected override IEnumerable<System.CommandLine.Symbol> Declare() =>
    [
        Text("--content", "DIR", "the content folder: DIR/Lua, DIR/assets, DIR/atlases (default: the sample game, content/)"),
        Text("--out", "DIR", "where the bundles go (default: .tessel/bundles of this checkout)"),
    ];

    protected override string Notes => """
        Every folder of assets/ is one bundle, named by its path ("Ui/Main" makes ui_main); scripts
        go to lua and lua_<folder>; each folder of atlases/ is the atlas bundle spriteatlas_<tag>.
        Bundles whose name starts with dlc_ are fetched on demand. Unchanged bundles are not written.
        A content folder with art/art.json first has its art drawn from that recipe into OUT/art
        (assets/ and atlases/ like the content's own, read into the same bundles).
        """;

    public override Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        var a = Parse(args);
        // Outside a checkout the working directory takes its place, so the defaults below still
        // give a path.
        var repo = PlayPlayer.FindRepoRoot() ?? Environment.CurrentDirectory;
        var content = Path.GetFullPath(a.GetValue<string>("--content") ?? PlayContent.SampleContent(repo));
        var outDir = Path.GetFullPath(a.GetValue<string>("--out") ?? DefaultOut(repo));
        var progress = new ConsoleProgress(error, "bundled");
        BuildResult result;
        try
        {
            // No art folder is passed, so drawn art lands in the output's own art folder.
            result = BundleBuild.Build(content, outDir, progress.Report);
        }
        catch (Exception e) when (e is BuildException or IOException or UnauthorizedAccessException)
        {
            // Progress is ended on both paths before anything else is printed.
            progress.End();
            error.WriteLine("tessel build: " + e.Message);
            return Task.FromResult(ExitCodes.Failed);
        }
        progress.End();
        // Art is null when the content has no recipe, and then no art line appears.
        if (result.Art is { } art)
            output.WriteLine(art.Skipped ? $"art: {art.Files} files as drawn before (recipe unchanged)" : $"art: drew {art.Files} files from {Building.Art.ArtRecipe.File}; rewrote {art.Rewritten}");
        // "same " is padded to the length of "wrote" to keep the columns aligned.
        foreach (var b in result.Bundles)
            output.WriteLine($"{(b.Rewritten ? "wrote" : "same ")} {b.File,-35} {b.Md5} {b.Size,8} {b.Name}{(b.OnDemand ? " (on demand)" : "")}");
        output.WriteLine($"built {result.Bundles.Count} bundles ({result.ScriptCount} scripts) into {outDir}; rewrote {result.Rewritten}");
        return Task.FromResult(ExitCodes.Ok);
    }
}

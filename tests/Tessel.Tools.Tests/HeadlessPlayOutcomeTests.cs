using Tessel.Testing;
using Tessel.Tools.Commands;

namespace Tessel.Tools.Tests;

/// <summary>What a counted headless `play` ends in: the game up, or one line naming why not and a code that says so.</summary>
[Collection(PlayerCollection.Name)]
public sealed class HeadlessPlayOutcomeTests(PlayerFixture player) : IDisposable
{
    private readonly TempDir temp = new();

    public void Dispose() => temp.Dispose();

    private async Task<(int Code, string Output)> Play(params string[] args)
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        var output = new StringWriter();
        var code = await new PlayCommand().RunAsync(["--work", temp.Sub("work"), "--data-dir", temp.Sub("data"), .. args], output, output, stop.Token);
        return (code, output.ToString());
    }

    [Fact]
    public async Task The_README_headless_run_of_600_frames_starts_the_world_after_the_paced_update()
    {
        // Exactly the README's form: the content is served at its default pace, so the update
        // takes seconds, which unpaced frames would spend before the first reply.
        var (code, output) = await Play("--headless", "--frames", "600");
        Assert.True(code == 0, output);
        Assert.Contains("InstallerUpdate end", output);
        Assert.Matches(@"world +started after", output);
        Assert.DoesNotContain("did not", output);
    }

    [Theory]
    [InlineData("Main.lua", 3, "local x = = 1", "unexpected symbol near '='")]
    [InlineData("tiles/game.lua", 13, "local = 3", "'<name>' expected near '='")]
    [InlineData("tiles/game.lua", 24, "  GameObject.Find(1, 2, 3)", "invalid arguments to method: GameObject.Find")]
    public async Task A_broken_script_of_the_game_names_its_file_and_line_and_the_world_does_not_start(string script, int line, string code, string message)
    {
        var game = Path.Join(temp.Sub("game"), "hello");
        CopyTree(Path.Join(player.RepoRoot, "examples", "hello-tiles"), game);
        var file = Path.Join(game, "Lua", script);
        var lines = File.ReadAllLines(file).ToList();
        lines.Insert(line - 1, code);
        File.WriteAllLines(file, lines);

        var (exit, output) = await Play("--game", game, "--fresh", "--rate", "0", "--headless", "--frames", "300");
        Assert.True(exit == 5, output);
        // The running copy came from a bundle; the message names the file under the game's folder.
        var place = Path.GetFullPath(file) + ":" + line + ":";
        Assert.Contains($"[Error] InitWorld world did not start: {place} {message}", output);
        Assert.DoesNotContain("InitWorld world started", output);
        Assert.DoesNotContain("binding:", output);
        Assert.DoesNotContain("lua_tiles/", output);
        Assert.Matches(@"world +did not start", output);
        Assert.Matches(@"exit +5 \(the game's entry script failed\)", output);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            if (!dir.Contains(Path.DirectorySeparatorChar + ".tessel")) Directory.CreateDirectory(Path.Join(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            if (!f.Contains(Path.DirectorySeparatorChar + ".tessel")) File.Copy(f, Path.Join(to, Path.GetRelativePath(from, f)));
    }
}

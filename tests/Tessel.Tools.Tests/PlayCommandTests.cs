using Tessel.Testing;
using Tessel.Tools.Commands;

namespace Tessel.Tools.Tests;

[Collection(PlayerCollection.Name)]
public sealed class PlayCommandTests(PlayerFixture player) : IDisposable
{
    private readonly TempDir temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>Runs `tessel play` until the sample game's world has started, then stops it as Ctrl+C would.</summary>
    private async Task<(int Code, string Output)> Play(params string[] args)
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        var output = new StopWhenSeen("Pulse started", stop);
        string[] all = ["--no-build", "--work", temp.Sub("work"), "--data-dir", temp.Sub("data"), "--headless", .. args];
        var code = await new PlayCommand().RunAsync(all, output, output, stop.Token);
        Assert.True(output.Seen, "the world did not start in time:\n" + output);
        return (code, output.ToString());
    }

    [Fact]
    public async Task Play_updates_the_sample_content_and_starts_the_world_then_finds_it_newest()
    {
        Assert.True(File.Exists(player.Dll));
        var (code, first) = await Play("--fresh");
        Assert.True(code == 0, first);
        Assert.Contains("Asset Old", first);
        Assert.Contains("download files end", first);
        Assert.DoesNotContain("[Error]", first);
        // The sample script ran, from the copy the installer downloaded.
        Assert.Contains("Pulse started", first);
        Assert.True(File.Exists(temp.Sub("data/Android/Lua/Main.lua")));
        Assert.Equal("1.0.0|1.0.1", File.ReadAllText(temp.Sub("data/version.txt")));
        var content = temp.Sub("work/server/ABWorld");
        var published = Directory.Exists(content)
            ? Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(content, f)).ToList()
            : [];
        Assert.Contains("downloadCount=" + published.Count, first);
        Assert.All(published, name => Assert.Equal(File.ReadAllBytes(temp.Sub("work/server/ABWorld/" + name)), File.ReadAllBytes(temp.Sub("data/" + name))));

        var (again, second) = await Play();
        Assert.True(again == 0, second);
        Assert.Contains("Asset Newest", second);
        Assert.Contains("player exited with 0", second);
    }

    [Fact]
    public async Task Fresh_empties_the_data_folder_and_a_bad_option_is_a_usage_error()
    {
        Directory.CreateDirectory(temp.Sub("data/sub"));
        File.WriteAllText(temp.Sub("data/version.txt"), "1.0.0|1.0.1");
        File.WriteAllText(temp.Sub("data/sub/old.txt"), "old");
        var (code, output) = await Play("--fresh");
        Assert.True(code == 0, output);
        Assert.Contains("Asset Old", output);
        Assert.False(File.Exists(temp.Sub("data/sub/old.txt")));

        await Assert.ThrowsAsync<UsageException>(() => new PlayCommand().RunAsync(["--platform", "android"], TextWriter.Null, TextWriter.Null, CancellationToken.None));
        await Assert.ThrowsAsync<UsageException>(() => new PlayCommand().RunAsync(["--port", "70000"], TextWriter.Null, TextWriter.Null, CancellationToken.None));
    }
}

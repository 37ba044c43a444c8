using System.Runtime.InteropServices;
using Tessel.Tools.Commands;

namespace Tessel.Tools.Tests;

/// <summary>
/// Tessel as a team gets it: the tool and the template installed from their packages into a
/// folder outside the checkout, a game made from the template, played headless to the world's
/// start against its own game server. Nothing of the checkout is used but the two packages.
/// </summary>
public sealed class InstalledToolTests : IDisposable
{
    private static readonly TimeSpan Step = TimeSpan.FromMinutes(4);
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("tessel-installed-");

    public void Dispose() => temp.Delete(recursive: true);

    private string Sub(string name) => Path.Join(temp.FullName, name);

    [Fact]
    public async Task A_game_made_from_the_installed_template_plays_to_the_world_start_with_its_own_server()
    {
        var repo = PlayPlayer.FindRepoRoot() ?? throw new DirectoryNotFoundException("no Tessel.slnx above the tests");
        var artifacts = Sub("artifacts");
        // The tool is packed from the build the tests run on (so the suite pays for one build);
        // the template package holds no code, so packing it builds nothing worth the name.
        var environment = new Dictionary<string, string>
        {
            // A home of the test's own: the template store, the tool's first-run files and NuGet's
            // caches go there, never into the machine's home.
            ["DOTNET_CLI_HOME"] = Sub("home"),
            ["NUGET_PACKAGES"] = Sub("packages"),
            ["MSBUILDDISABLENODEREUSE"] = "1",
        };
        var inRepo = new ChildCommand(repo, environment);
        await inRepo.RunAsync(Step, "dotnet", "pack", Path.Join(repo, "src", "Tessel.Tools", "Tessel.Tools.csproj"), "--no-build",
            "-c", PlayPlayer.Configuration, "-o", artifacts, "-p:PublishDir=" + Sub("publish") + "/");
        await inRepo.RunAsync(Step, "dotnet", "pack", Path.Join(repo, "templates", "Tessel.Templates", "Tessel.Templates.csproj"),
            "-c", PlayPlayer.Configuration, "-o", artifacts, "--artifacts-path", Sub("template-build"));
        var tool = Assert.Single(Directory.GetFiles(artifacts, "Tessel.Tools.*.nupkg"));
        var template = Assert.Single(Directory.GetFiles(artifacts, "Tessel.Templates.*.nupkg"));
        var version = Path.GetFileNameWithoutExtension(tool)["Tessel.Tools.".Length..];
        Assert.Equal("Tessel.Templates." + version + ".nupkg", Path.GetFileName(template));

        // Restores reach the served registry and the artifacts folder, nothing else.
        File.WriteAllText(Sub("nuget.config"), $"""
            <?xml version="1.0" encoding="utf-8"?>
            <configuration>
              <packageSources>
                <clear />
                <add key="artifacts" value="{artifacts}" />
                <add key="nuget.org" value="https://api.nuget.org/v3/index.json" />
              </packageSources>
            </configuration>
            """);
        var outside = new ChildCommand(temp.FullName, environment);
        await outside.RunAsync(Step, "dotnet", "tool", "install", "--tool-path", Sub("tools"), "--add-source", artifacts, "Tessel.Tools", "--version", version);
        await outside.RunAsync(Step, "dotnet", "new", "install", template);
        // A name that is no C# identifier: the code takes its safe form, the files and tessel.json the name as given.
        await outside.RunAsync(Step, "dotnet", "new", "tessel-game", "-o", "my-game");
        var tessel = Sub("tools/tessel");
        Assert.Equal("tessel " + version, (await outside.RunAsync(Step, tessel, "--version")).Trim());

        var game = Sub("my-game");
        Assert.True(File.Exists(Path.Join(game, "tessel.json")));
        Assert.Contains(".tessel/", File.ReadAllLines(Path.Join(game, ".gitignore")));
        // A round through the keyboard: Enter deals, Up guesses. Pressed over and over, so that
        // whenever the server's answers come, the next press finds its screen.
        File.WriteAllLines(Sub("round.txt"), Enumerable.Range(1, 90).SelectMany(i => new[] { $"{i * 10} key Return", $"{i * 10 + 5} key UpArrow" }));
        using var play = new ChildCommand(game, environment).Start(tessel, "play", "--headless", "--timeout", "120", "--script", Sub("round.txt"), "--", "--cards", "3");
        await play.WaitForLineAsync("InitWorld world started", Step);
        // The scripts reached the game's own server over the socket transport, which dealt the
        // round with the arguments after "--".
        await play.WaitForLineAsync("my-game welcome Hello player", TimeSpan.FromSeconds(60));
        await play.WaitForLineAsync("my-game round over score=", TimeSpan.FromSeconds(60));
        Assert.Matches(@"my-game round over score=[0-3] of 3 best=[0-3]", play.Output);
        Assert.Contains("Player version=" + version + " ", play.Output);
        Assert.Equal(0, Kill(play.Id, 15));
        Assert.Equal(143, await play.ExitAsync(TimeSpan.FromSeconds(60)));
        Assert.Contains("world      started after", play.Output);
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}

/*
 * Checks how the shell is composed: one test scans the source text, the others boot or build real
 * hosts. The scan reads every C# file under src, apart from a few folders, and reports each line
 * that looks a service up statically. The boot test runs a rig without an update and compares the
 * objects in the scene with those the shell hands out. The last test uses a bare engine host
 * without the rig, first lacking the shell's services and then given them twice.
 */
using System.Text.RegularExpressions;
using Tessel.Engine;
using Tessel.Scripting.Engine;
using Tessel.Shell.Boot;
using Tessel.Shell.Platform;
using Tessel.Shell.Resources;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Boot;

/// <summary>The shell is built in one place and found through its host, never made behind a static look-up.</summary>
public sealed class CompositionTests : IAsyncLifetime
{
    private readonly BootRig rig = new();

    public Task InitializeAsync() => Task.CompletedTask;
    public async Task DisposeAsync() => await rig.DisposeAsync();

    [Fact]
    public void Services_are_looked_up_with_Of_only_in_the_Bindings_folders()
    {
        var src = Path.Join(RepositoryRoot.Path, "src");
        var lookUp = new Regex(@"\.Of\(", RegexOptions.CultureInvariant);
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // The path is split into whole folder names, so a folder merely containing the word,
            // such as "MyBindings", is still scanned. Build output under bin and obj is left out.
            var folders = Path.GetRelativePath(src, Path.GetDirectoryName(file)!).Split(Path.DirectorySeparatorChar);
            if (folders.Contains("Bindings") || folders.Contains("bin") || folders.Contains("obj")) continue;
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
                if (lookUp.IsMatch(lines[i])) found.Add($"{Path.GetRelativePath(RepositoryRoot.Path, file)}:{i + 1}");
        }
        Assert.True(found.Count == 0, "a service is looked up outside Bindings/ (take it from the host's ShellServices): " + string.Join(", ", found));
    }

    [Fact]
    public void The_root_builds_a_shell_that_boots_to_the_world_and_the_scripts_use_its_objects()
    {
        // The script sets up the socket manager and writes a web server address. Reading that
        // address back from the session below proves that script and shell share one object.
        rig.Script("Main.lua", """
            SocketManager.setup({})
            Tessel.GameManager.webServer = "http://scripts.invalid"
            """);
        rig.Boot(isUpgradeAB: false);
        rig.StepUntilWorld();
        // The channel listener starts on the frame after the world's.
        rig.Step();

        var boot = rig.Host.Find("Boot")!;
        var shell = rig.Shell;
        Assert.Same(boot.GetComponent<GameManager>(), shell.Session.Boot);
        Assert.Same(boot.GetComponent<ScriptHost>(), shell.Scripts);
        Assert.True(shell.SocketsIfMade?.IsRunning, "the world did not start the root's transport");
        Assert.Same(boot.GetComponent<PortalEventHandle>(), shell.Channel.Listener);
        Assert.Equal("http://scripts.invalid", shell.Session.WebServer);
    }

    [Fact]
    public void A_host_has_one_shell_and_a_component_on_a_host_without_one_says_what_is_missing()
    {
        using var bare = new EngineHost(new EngineOptions { Log = Log.Quiet() });
        using var log = new LogCapture(bare.Log);
        // The failure surfaces as a logged exception, not as a throw to the caller, so the capture
        // has to be in place before the component is added.
        new GameObject("Boot", bare).AddComponent<ResourceManager>();
        Assert.Contains(log.Messages, m => m.Type == LogType.Exception && m.Text.Contains("the host has no ShellServices", StringComparison.Ordinal));

        ShellServices.Build(bare);
        var again = Assert.Throws<InvalidOperationException>(() => ShellServices.Build(bare));
        Assert.Equal("the host already has a ShellServices", again.Message);
    }
}

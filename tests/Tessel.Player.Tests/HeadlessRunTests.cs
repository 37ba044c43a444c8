/*
 * Runs the built player as a separate process through PlayerProcess.Run and judges it from
 * outside, by exit code, console text and the files it leaves. Tests that need a data folder make
 * a fresh temporary one, pass it with --data-dir and delete it in a finally block, so log
 * numbering starts at log1.txt and runs do not mix. The cases cover a run ended by frame count,
 * one ended by time, a bad scene name, and the two options that print text and exit.
 */
namespace Tessel.Player.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void Headless_run_loads_the_installer_scene_and_quits_after_the_frame_count()
    {
        var data = Directory.CreateTempSubdirectory("tessel-player-");
        try
        {
            // No content server answers: frames keep real time while the installer waits, and the
            // code says the world never started.
            var (code, output, error) = PlayerProcess.Run(TimeSpan.FromSeconds(60),
                "--headless", "--frames", "30", "--data-dir", data.FullName, "--set", "identifier=com.tessel.test");
            // Reaching the frame limit does not make the run a success: the exit code tells how
            // far the installer got, so 30 completed frames still give InstallerStopped.
            Assert.True(code == RunOutcome.InstallerStopped, $"exit {code}\n{output}\n{error}");
            // The installer scene's boot component ran, and its quit step closed a complete log file,
            // whose path the console gives. The device report is in the file, not on the console.
            var logPath = Path.Join(data.FullName, "log", "log1.txt");
            Assert.Contains("log file " + logPath, output);
            Assert.Contains("FrameLoop frame limit reached after 30 frames", output);
            // Together with the log check below, this pins where the report goes: absent from the
            // console, present in the file.
            Assert.DoesNotContain("SupportsRenderTextureFormat", output);
            var log = File.ReadAllText(logPath);
            Assert.Contains("GameManager.Init identifier=com.tessel.test", log);
            Assert.Contains("SupportsRenderTextureFormat", log);
            Assert.Contains("InstallerBegin", log);
            Assert.Contains("FrameLoop frame limit reached after 30 frames", log);
            Assert.False(File.Exists(Path.Join(data.FullName, ".tessel-folder")), "a folder that was there already is not marked as Tessel's");
        }
        finally { data.Delete(true); }
    }

    [Fact]
    public void A_time_limit_ends_a_headless_run_on_the_wall_clock()
    {
        var data = Directory.CreateTempSubdirectory("tessel-player-");
        try
        {
            // Started before the process is launched, so the measured time includes the player's
            // start-up. Only a lower bound can be asserted from it: a slow machine makes it
            // longer, never shorter than the limit.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var (code, output, error) = PlayerProcess.Run(TimeSpan.FromSeconds(60),
                "--headless", "--timeout", "1.5", "--data-dir", data.FullName, "--network", "none");
            Assert.True(code == RunOutcome.InstallerStopped, $"exit {code}\n{output}\n{error}");
            // The frame count is left open because it depends on the machine's speed; only the
            // limit itself is fixed.
            Assert.Matches(@"FrameLoop time limit of 1\.5 s reached after \d+ frames", output);
            Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(1.5));
            // Without a network the installer waits for ever: only the time limit ends this run.
            var log = File.ReadAllText(Path.Join(data.FullName, "log", "log1.txt"));
            // A begin line with no end line shows that the network check was still waiting when
            // the time limit came.
            Assert.Contains("CheckNetworkConnection begin=NotReachable", log);
            Assert.DoesNotContain("CheckNetworkConnection end=", log);
        }
        finally { data.Delete(true); }
    }

    [Fact]
    public void A_missing_scene_is_reported_not_thrown()
    {
        var data = Directory.CreateTempSubdirectory("tessel-player-");
        try
        {
            var (code, _, error) = PlayerProcess.Run(TimeSpan.FromSeconds(60),
                "--headless", "--frames", "1", "--scene", "nope", "--data-dir", data.FullName);
            Assert.Equal(2, code);
            // The whole error stream is compared, so a stack trace or a second line would fail
            // here. The scene names are part of the text, in alphabetical order: adding or
            // renaming a scene means changing this line.
            Assert.Equal("Tessel.Player: no scene \"nope\"; the scenes are: board, dev, gallery, installer, lobby, world", error.Trim());
        }
        finally { data.Delete(true); }
    }

    [Fact]
    public void Help_lists_the_options()
    {
        var (code, output, _) = PlayerProcess.Run(TimeSpan.FromSeconds(60), "--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--platform", "--data-dir", "--package-dir", "--headless", "--frames", "--timeout", "--screenshot", "--scene", "--set" })
            Assert.Contains(option, output);
    }

    [Fact]
    public void Version_prints_the_version_the_player_was_built_with_and_runs_nothing()
    {
        // Only a name is made here, not a folder. The GUID makes it unique, so if the folder
        // exists at the end, the player created it.
        var data = Path.Join(Path.GetTempPath(), "tessel-version-" + Guid.NewGuid().ToString("N"));
        var (code, output, error) = PlayerProcess.Run(TimeSpan.FromSeconds(60), "--version", "--headless", "--data-dir", data);
        Assert.True(code == 0, output + error);
        // The file's product version is the build's Version, with the commit after a "+".
        var built = System.Diagnostics.FileVersionInfo.GetVersionInfo(PlayerProcess.PlayerDll).ProductVersion!.Split('+')[0];
        // A product version such as 1.2.3+abc is cut to 1.2.3 before the comparison, so the player
        // must print the version without the commit.
        Assert.Equal("Tessel.Player " + built, output.Trim());
        Assert.False(Directory.Exists(data));
    }
}

namespace Tessel.Player.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void Headless_run_loads_the_installer_scene_and_quits_after_the_frame_count()
    {
        var data = Directory.CreateTempSubdirectory("tessel-player-");
        try
        {
            var (code, output, error) = PlayerProcess.Run(TimeSpan.FromSeconds(60),
                "--headless", "--frames", "300", "--data-dir", data.FullName, "--set", "identifier=com.tessel.test");
            Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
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
            Assert.Equal(1, code);
            Assert.Contains("scene \"nope\" not found", error);
        }
        finally { data.Delete(true); }
    }

    [Fact]
    public void Help_lists_the_options()
    {
        var (code, output, _) = PlayerProcess.Run(TimeSpan.FromSeconds(60), "--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--platform", "--data-dir", "--package-dir", "--headless", "--frames", "--screenshot", "--scene", "--set" })
            Assert.Contains(option, output);
    }
}

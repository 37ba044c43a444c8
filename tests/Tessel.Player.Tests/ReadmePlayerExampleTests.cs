using Tessel.Testing;

namespace Tessel.Player.Tests;

/// <summary>The player's examples in README, run as written (headless where they say so), end as their sentences say.</summary>
public sealed class ReadmePlayerExampleTests
{
    [Theory]
    // "a screenshot of that scene's frame 30 without looking at the window"
    [InlineData("--scene dev --frames 60 --screenshot 30:SHOT", true, 0, "screenshot frame=30")]
    // "its installer scene (the default) stops on 获取本地游戏框架版本失败 and exits 4"
    [InlineData("--frames 60 --screenshot 30:SHOT", true, RunOutcome.InstallerStopped, "the installer stopped with \"获取本地游戏框架版本失败\"")]
    // "--realtime is a headless run whose frames keep real time; it needs no display"
    [InlineData("--realtime --scene dev --frames 3", false, 0, "FrameLoop frame limit reached after 3 frames")]
    public void A_README_example_ends_as_its_sentence_says(string args, bool display, int exitCode, string line)
    {
        if (display && OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("This window test needs an X display: run it under xvfb-run -a dotnet test.");
        using var temp = new TempDir();
        var shot = Path.Join(temp.Sub("shots"), "shot.png");
        string[] argv = [.. args.Replace("SHOT", shot).Split(' '), "--data-dir", temp.Sub("data")];
        var environment = display ? null : new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var (code, output, error) = PlayerProcess.Run(TimeSpan.FromSeconds(90), environment, argv);
        Assert.True(code == exitCode, $"exit {code}\n{output}\n{error}");
        Assert.Contains(line, output + error);
        if (args.Contains("SHOT")) Assert.True(new FileInfo(shot).Length > 0, "no screenshot");
        if (args.Contains("--scene dev")) Assert.DoesNotContain("InstallerStop", output);
    }
}

using Tessel.Testing;

namespace Tessel.Player.Tests;

/// <summary>A window's player opens the sound device unless told not to; headless it never does.</summary>
public sealed class AudioOptionTests
{
    [Theory]
    [InlineData("--mute", "audio: muted")]
    [InlineData("--set", "audio: muted", "mute=true")]
    [InlineData("--headless", null)]
    public void The_player_says_in_one_line_how_it_plays_sound(string option, string? line, string? value = null)
    {
        if (option != "--headless" && OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("This window test needs an X display: run it under xvfb-run -a dotnet test.");
        using var temp = new TempDir();
        string[] args = value is null ? [option] : [option, value];
        var (code, output, error) = PlayerProcess.Run(TimeSpan.FromSeconds(60), [.. args, "--frames", "3", "--network", "none", "--data-dir", temp.Sub("data")]);
        // No network: the installer never finishes, which the code says; the sound line is there all the same.
        Assert.True(code == RunOutcome.InstallerStopped, output + error);
        var audio = output.Split('\n').Where(l => l.StartsWith("audio:", StringComparison.Ordinal)).ToList();
        if (line is null) Assert.Empty(audio);
        else Assert.Equal(line, Assert.Single(audio));
    }
}

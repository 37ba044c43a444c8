/*
 * Checks the player's command line handling without starting a player. An argument array goes
 * straight into PlayerOptions.Parse, and the tests look at the typed result or at the message of
 * the exception. They share no state, so they can run in any order.
 */
using Tessel.Engine;
using Tessel.Player;

namespace Tessel.Player.Tests;

public class PlayerOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // Two values hold their own separator again: 45:/tmp/b:c.png must split at the first colon
        // into 45 and /tmp/b:c.png, and x=a=b at the first equals sign into x and a=b. Repeated
        // --screenshot and --set options add up rather than replace.
        var o = PlayerOptions.Parse([
            "--platform", "android", "--data-dir", "/d", "--package-dir", "/p", "--frames", "60",
            "--screenshot", "30:/tmp/a.png", "--screenshot", "45:/tmp/b:c.png", "--scene", "dev",
            "--set", "localAreaNetwork=http://127.0.0.1:8123", "--set", "x=a=b", "--network", "none", "--size", "800x600",
        ]);
        Assert.Equal(RuntimePlatform.Android, o.Platform);
        Assert.Equal(("/d", "/p"), (o.DataDir, o.PackageDir));
        Assert.Equal(60, o.Frames);
        Assert.Equal([(30L, "/tmp/a.png"), (45L, "/tmp/b:c.png")], o.Screenshots);
        Assert.Equal("dev", o.Scene);
        Assert.Equal("http://127.0.0.1:8123", o.Settings["localAreaNetwork"]);
        Assert.Equal("a=b", o.Settings["x"]);
        Assert.Equal(NetworkReachability.NotReachable, o.Network);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.False(o.Headless);
    }

    [Theory]
    [InlineData(new[] { "--platform", "dos" }, "unknown platform")]
    [InlineData(new[] { "--frames", "0" }, "positive")]
    [InlineData(new[] { "--frames" }, "needs a value")]
    [InlineData(new[] { "--screenshot", "abc" }, "N:PATH")]
    [InlineData(new[] { "--screenshot", "3:" }, "N:PATH")]
    [InlineData(new[] { "--set", "novalue" }, "KEY=VALUE")]
    [InlineData(new[] { "--headless", "--screenshot", "1:/tmp/x.png" }, "needs a window")]
    [InlineData(new[] { "--bogus" }, "unknown option")]
    public void Bad_options_are_refused_with_a_reason(string[] args, string reason)
    {
        // Throws accepts exactly ArgumentException, so a derived type fails the test too.
        var e = Assert.Throws<ArgumentException>(() => PlayerOptions.Parse(args));
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData("android", RuntimePlatform.Android)]
    [InlineData("iphone", RuntimePlatform.IPhonePlayer)]
    [InlineData("windows-player", RuntimePlatform.WindowsPlayer)]
    [InlineData("desktop", RuntimePlatform.DesktopPlayer)]
    [InlineData("editor", RuntimePlatform.EditorHost)]
    public void Platform_names_round_trip(string name, RuntimePlatform platform)
    {
        // Both directions are checked, so a name changed in just one of them fails here.
        Assert.Equal(platform, RuntimePlatformExtensions.ParseOption(name));
        Assert.Equal(name, platform.ToOption());
    }
}

/*
 * Hands out font paths after checking that the files exist, so that a missing package fails the
 * test with install instructions instead of an obscure read error.
 */
namespace Tessel.Engine.Raylib.Tests.Support;

/// <summary>The real font files the tests use: Debian's fonts-droid-fallback, which CI installs.</summary>
internal static class TestFonts
{
    public const string DroidFullPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    public const string DroidPath = "/usr/share/fonts-droid-fallback/truetype/DroidSansFallback.ttf";

    /// <summary>
    /// Checked at every read; the constants above give the same path unchecked.
    /// </summary>
    public static string DroidFull => Require(DroidFullPath);
    public static string Droid => Require(DroidPath);

    private static string Require(string path)
    {
        if (!File.Exists(path))
            Assert.Fail($"{path} is missing: these tests read the real Droid fallback fonts; install them with `apt-get install fonts-droid-fallback`");
        return path;
    }
}

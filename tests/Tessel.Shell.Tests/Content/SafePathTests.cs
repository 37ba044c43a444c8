using Tessel.Testing;

using Tessel.Engine;

namespace Tessel.Shell.Tests.Content;

public sealed class SafePathTests
{
    [Theory]
    [InlineData("a.ab", true)]
    [InlineData("ABWorld", true)]
    [InlineData("lua/main.ab", true)]
    [InlineData("a/./b.ab", false)]     // a name has one spelling
    [InlineData("./version.txt", false)]
    [InlineData("ui//x.ab", false)]
    [InlineData("ui/", false)]
    [InlineData("..a.ab", true)]
    [InlineData("a..b", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("..", false)]
    [InlineData("../a.ab", false)]
    [InlineData("a/../b.ab", false)]
    [InlineData("a/..", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a\\b", false)]
    [InlineData("..\\a", false)]
    [InlineData("C:/a", false)]
    [InlineData("a\0b", false)]
    [InlineData("a\nb", false)]
    public void IsSafeRelative(string? name, bool safe) => Assert.Equal(safe, SafePath.IsSafeRelative(name));

    [Theory]
    [InlineData("a.ab", "a.ab")]
    [InlineData("lua/main.ab", "lua/main.ab")]
    [InlineData("a/./b", null)]
    [InlineData(".", null)]
    [InlineData("./", null)]
    [InlineData("../root-sibling", null)]
    public void TryResolveUnder_stays_strictly_inside_the_root(string name, string? relative)
    {
        using var dir = new TempDir();
        foreach (var root in (string[])[dir.Path, dir.Slash])
        {
            var ok = SafePath.TryResolveUnder(root, name, out var full);
            Assert.Equal(relative is not null, ok);
            Assert.Equal(relative is null ? "" : Path.Join(dir.Path, relative), full);
        }
    }

    [Theory]
    [InlineData("ui/a.ab", FileNameFolding.Exact, "ui/a.ab")]
    [InlineData("UI/A.ab", FileNameFolding.Exact, "UI/A.ab")]
    [InlineData("UI/A.ab", FileNameFolding.IgnoreCase, "UI/A.AB")]
    [InlineData("ui\\a.ab", FileNameFolding.Exact, "ui/a.ab")]               // both separators split
    [InlineData("version.txt. ", FileNameFolding.Windows, "VERSION.TXT")]     // Windows drops trailing dots and blanks
    [InlineData("version.txt.", FileNameFolding.Exact, "version.txt.")]
    [InlineData("./version.txt", FileNameFolding.Exact, null)]
    [InlineData("ui//a.ab", FileNameFolding.Exact, null)]
    [InlineData("ui/../a.ab", FileNameFolding.Exact, null)]
    [InlineData("ui/.../a.ab", FileNameFolding.Windows, null)]                // a segment of dots is nothing there
    [InlineData("", FileNameFolding.Exact, null)]
    public void NormalForm_folds_as_the_file_system_does(string name, FileNameFolding folding, string? normal) =>
        Assert.Equal(normal, FileNames.NormalForm(name, folding));

    [Theory]
    [InlineData("VERSION.TXT", FileNameFolding.Exact, true)]                  // reserved in any case of letters
    [InlineData("version.txt.", FileNameFolding.Windows, true)]
    [InlineData("version.txt.", FileNameFolding.Exact, false)]
    [InlineData("Log/LOG1.txt", FileNameFolding.IgnoreCase, true)]
    [InlineData(".tessel/manifest-sequence.txt", FileNameFolding.Exact, true)]
    [InlineData("ui/version.txt", FileNameFolding.Exact, false)]
    [InlineData("apk/x.apk", FileNameFolding.Exact, false)]
    public void Reserved_names_are_compared_in_the_NormalForm(string name, FileNameFolding folding, bool reserved) =>
        Assert.Equal(reserved, Tessel.Shell.Content.ContentSet.IsReservedName(name, folding));

    [Fact]
    public void Clashes_are_names_that_are_one_file_there()
    {
        string[] names = ["ui/a.ab", "UI/A.ab", "b.ab"];
        Assert.Null(Tessel.Shell.Content.ContentNames.FindClash(names, FileNameFolding.Exact));
        Assert.Equal(("ui/a.ab", "UI/A.ab"), Tessel.Shell.Content.ContentNames.FindClash(names, FileNameFolding.IgnoreCase));
        Assert.Equal(("b.ab", "b.ab. "), Tessel.Shell.Content.ContentNames.FindClash(["b.ab", "b.ab. "], FileNameFolding.Windows));
    }
}

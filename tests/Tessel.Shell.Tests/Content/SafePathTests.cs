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
    public void TryResolveUnder_StaysStrictlyInsideTheRoot(string name, string? relative)
    {
        using var dir = new TempDir();
        foreach (var root in (string[])[dir.Path, dir.Slash])
        {
            var ok = SafePath.TryResolveUnder(root, name, out var full);
            Assert.Equal(relative is not null, ok);
            Assert.Equal(relative is null ? "" : Path.Join(dir.Path, relative), full);
        }
    }
}

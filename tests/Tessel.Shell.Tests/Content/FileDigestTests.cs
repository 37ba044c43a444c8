using System.Security.Cryptography;
using Tessel.Testing;

using Tessel.Shell.Files;

namespace Tessel.Shell.Tests.Content;

public sealed class FileDigestTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4095)]
    [InlineData((1 << 20) - 1)]
    [InlineData(1 << 20)]
    [InlineData((1 << 20) + 1)]
    [InlineData(3 * (1 << 20) + 7)]
    public void Md5Hex_matches_the_digest_of_the_bytes(int length)
    {
        using var dir = new TempDir();
        var bytes = RandomNumberGenerator.GetBytes(length);
        var path = dir.File("f.bin", bytes);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), FileDigest.Md5Hex(path));
    }

    [Fact]
    public void Md5Hex_of_an_empty_file_is_the_digest_of_nothing()
    {
        using var dir = new TempDir();
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", FileDigest.Md5Hex(dir.File("empty", [])));
    }

    [Fact]
    public void Md5Hex_of_a_missing_file_throws()
    {
        using var dir = new TempDir();
        Assert.Throws<FileNotFoundException>(() => FileDigest.Md5Hex(Path.Join(dir.Path, "none")));
    }
}

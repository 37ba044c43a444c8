/*
 * Checks the digest cache and the megabyte formatter. xUnit builds a new instance of the class for
 * each test case, so each one starts with its own DigestCache. The tests reach into its Md5Digests
 * and Sha1Digests dictionaries to see, or to replace, what a call stored there.
 */
using Tessel.Shell.Content;
using Tessel.Shell.Files;

namespace Tessel.Shell.Tests.Utilities;

public sealed class DigestCacheTests
{
    private readonly DigestCache cache = new();

    [Fact]
    public void Answers_come_from_the_cache_once_computed()
    {
        // The GUID makes a key that was not hashed before, so the first call has to compute its
        // digest.
        var input = "bundle/" + Guid.NewGuid();
        var first = cache.Md5Hex(input);
        Assert.Equal(first, cache.Md5Digests[input]);
        // What the cache holds is what a second call returns: it does not hash again.
        cache.Md5Digests[input] = "cached";
        Assert.Equal("cached", cache.Md5Hex(input));
        cache.Sha1Hex(input);
        cache.Sha1Digests[input] = "cached-sha1";
        Assert.Equal("cached-sha1", cache.Sha1Hex(input));
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        var upper = cache.Md5Hex("UI/Login");
        var lower = cache.Md5Hex("ui/login");
        Assert.NotEqual(upper, lower);
        Assert.True(cache.Md5Digests.ContainsKey("UI/Login") && cache.Md5Digests.ContainsKey("ui/login"));
    }

    /// <summary>
    /// The last three rows share their digests because ASCII encoding turns each non-ASCII
    /// character into one "?": "ab中" and "abé" are both hashed as "ab?".
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e", "da65b2d789c8e4755ffccaefdd482ef14ac16e40")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72", "a9d6c8324dd7c13bf798e82164c14c0bfe27f39f")]
    [InlineData("ab?", "e3a0c660c77e08a66e72d86d5b6e9775", "8f8b888c9b1909994477caed25f5d837b1b3ec30")]
    [InlineData("ab中", "e3a0c660c77e08a66e72d86d5b6e9775", "8f8b888c9b1909994477caed25f5d837b1b3ec30")]
    [InlineData("abé", "e3a0c660c77e08a66e72d86d5b6e9775", "8f8b888c9b1909994477caed25f5d837b1b3ec30")]
    public void Digests_are_of_the_ASCII_form_in_lowercase_hex(string input, string md5, string sha1)
    {
        Assert.Equal(md5, cache.Md5Hex(input));
        Assert.Equal(sha1, cache.Sha1Hex(input));
    }

    /// <summary>
    /// A megabyte is 1,048,576 bytes here: 1,572,864 / 1,048,576 gives 1.50, while 1024 bytes come
    /// to about 0.00098 and print as 0.00.
    /// </summary>
    [Theory]
    [InlineData(0L, "0.00")]
    [InlineData(1048576L, "1.00")]
    [InlineData(1572864L, "1.50")]
    [InlineData(1024L, "0.00")]
    [InlineData(1023L, "0.00")]
    [InlineData(5_242_880L, "5.00")]
    [InlineData(5L * 1024 * 1024 * 1024, "5120.00")]
    public void Megabytes_have_two_decimals(long bytes, string expected) =>
        Assert.Equal(expected, ByteSize.Megabytes(bytes));
}

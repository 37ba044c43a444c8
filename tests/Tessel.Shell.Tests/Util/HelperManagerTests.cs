/*
 * Checks the hashing helpers and the megabyte formatter of HelperManager. Its digest caches are
 * static and outlive a single test, so the tests pick keys that do not disturb each other, and the
 * shared collection keeps them from running in parallel with other tests in it.
 */
namespace Tessel.Shell.Tests.Utilities;

[Collection(HostCollection.Name)]
public sealed class HelperManagerTests
{
    [Fact]
    public void AnswersComeFromTheCacheOnceComputed()
    {
        // A new GUID gives a key no other test uses, so the fake values planted below cannot leak
        // into another test.
        var input = "bundle/" + Guid.NewGuid();
        var first = HelperManager.md5hexdigest(input);
        Assert.Equal(first, HelperManager.md5Dict[input]);
        // What the cache holds is what a second call returns: it does not hash again.
        HelperManager.md5Dict[input] = "cached";
        Assert.Equal("cached", HelperManager.md5hexdigest(input));
        HelperManager.sha1hexdigest(input);
        HelperManager.sha1Dict[input] = "cached-sha1";
        Assert.Equal("cached-sha1", HelperManager.sha1hexdigest(input));
    }

    [Fact]
    public void KeysAreCaseSensitive()
    {
        // With a cache that ignored case, the second call would return the first digest.
        var upper = HelperManager.md5hexdigest("UI/Login");
        var lower = HelperManager.md5hexdigest("ui/login");
        Assert.NotEqual(upper, lower);
        Assert.True(HelperManager.md5Dict.ContainsKey("UI/Login") && HelperManager.md5Dict.ContainsKey("ui/login"));
    }

    /// <summary>
    /// Each non-ASCII character is hashed as one "?", which is why the last three rows share their
    /// digests.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e", "da65b2d789c8e4755ffccaefdd482ef14ac16e40")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72", "a9d6c8324dd7c13bf798e82164c14c0bfe27f39f")]
    [InlineData("ab?", "e3a0c660c77e08a66e72d86d5b6e9775", "8f8b888c9b1909994477caed25f5d837b1b3ec30")]
    [InlineData("ab中", "e3a0c660c77e08a66e72d86d5b6e9775", "8f8b888c9b1909994477caed25f5d837b1b3ec30")]
    [InlineData("abé", "e3a0c660c77e08a66e72d86d5b6e9775", "8f8b888c9b1909994477caed25f5d837b1b3ec30")]
    public void DigestsAreOfTheAsciiFormInLowercaseHex(string input, string md5, string sha1)
    {
        Assert.Equal(md5, HelperManager.md5hexdigest(input));
        Assert.Equal(sha1, HelperManager.sha1hexdigest(input));
    }

    /// <summary>
    /// 1572864 / 1048576 is 1.50, and 1024 bytes round down to 0.00. The last row exceeds the int
    /// range and shows there is no thousands separator.
    /// </summary>
    [Theory]
    [InlineData(0L, "0.00")]
    [InlineData(1048576L, "1.00")]
    [InlineData(1572864L, "1.50")]
    [InlineData(1024L, "0.00")]
    [InlineData(5L * 1024 * 1024 * 1024, "5120.00")]
    public void Byte2MBShowsMegabytesWithTwoDecimals(long bytes, string expected) =>
        Assert.Equal(expected, HelperManager.Byte2MB(bytes));
}

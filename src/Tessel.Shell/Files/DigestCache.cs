using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tessel.Shell.Files;

/// <summary>
/// MD5 and SHA-1 hex digests of strings, each remembered for the life of the cache: bundle names
/// are hashed again and again. One cache serves one host; it is not synchronised, its callers
/// are on the host's main thread.
/// </summary>
public sealed class DigestCache
{
    private readonly StringBuilder builder = new(256);

    internal Dictionary<string, string> Md5Digests { get; } = new(StringComparer.Ordinal);
    internal Dictionary<string, string> Sha1Digests { get; } = new(StringComparer.Ordinal);

    /// <summary>32 lowercase hex digits of the MD5 of the ASCII form of <paramref name="text"/> (other characters become "?").</summary>
    public string Md5Hex(string text)
    {
        if (Md5Digests.TryGetValue(text, out var known)) return known;
        Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(Encoding.ASCII.GetBytes(text), digest);
        builder.Clear();
        foreach (var b in digest) builder.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        var hex = builder.ToString();
        Md5Digests.Add(text, hex);
        return hex;
    }

    /// <summary>40 lowercase hex digits of the SHA-1 of the ASCII form of <paramref name="text"/>.</summary>
    public string Sha1Hex(string text)
    {
        if (Sha1Digests.TryGetValue(text, out var known)) return known;
        var hex = Convert.ToHexStringLower(SHA1.HashData(Encoding.ASCII.GetBytes(text)));
        Sha1Digests.Add(text, hex);
        return hex;
    }
}

using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tessel.Shell;

/// <summary>
/// MD5 and SHA-1 hex digests of strings, each remembered for the life of the process: bundle
/// names are hashed again and again. Not synchronised; its callers are on the main thread.
/// </summary>
public static class HelperManager
{
    internal static readonly Dictionary<string, string> md5Dict = new(StringComparer.Ordinal);
    internal static readonly Dictionary<string, string> sha1Dict = new(StringComparer.Ordinal);
    internal static readonly StringBuilder stringBuilder = new(256);

    /// <summary>32 lowercase hex digits of the MD5 of the ASCII form of <paramref name="str"/> (other characters become "?").</summary>
    public static string md5hexdigest(string str)
    {
        if (md5Dict.TryGetValue(str, out var known)) return known;
        Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(Encoding.ASCII.GetBytes(str), digest);
        stringBuilder.Clear();
        foreach (var b in digest) stringBuilder.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        var text = stringBuilder.ToString();
        md5Dict.Add(str, text);
        return text;
    }

    /// <summary>40 lowercase hex digits of the SHA-1 of the ASCII form of <paramref name="str"/>.</summary>
    public static string sha1hexdigest(string str)
    {
        if (sha1Dict.TryGetValue(str, out var known)) return known;
        Span<byte> digest = stackalloc byte[SHA1.HashSizeInBytes];
        SHA1.HashData(Encoding.ASCII.GetBytes(str), digest);
        var sb = new StringBuilder(40);
        foreach (var b in digest) sb.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        var text = sb.ToString();
        sha1Dict.Add(str, text);
        return text;
    }

    /// <summary>Megabytes with two decimals: 1572864 bytes give "1.50".</summary>
    public static string Byte2MB(long bytes) => ((float)bytes / 1024 / 1024).ToString("f2", CultureInfo.InvariantCulture);
}

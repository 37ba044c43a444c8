using System.Globalization;

namespace Tessel.Shell.Content;

/// <summary>One manifest entry: the MD5 of a file's bytes (lower-case hex) and its size in bytes.</summary>
public sealed class FileHash(string md5, long size)
{
    public string Md5 { get; set; } = md5;
    public long Size { get; set; } = size;

    public override string ToString() => Md5 + "|" + Size.ToString(CultureInfo.InvariantCulture);
}

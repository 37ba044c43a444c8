namespace Tessel.Shell.Content;

/// <summary>One manifest entry: the MD5 of a file's bytes (lower-case hex) and its size in bytes.</summary>
public sealed class FileHash(string md5, long size)
{
    public string md5 = md5;
    public long size = size;

    public override string ToString() => md5 + "|" + size.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

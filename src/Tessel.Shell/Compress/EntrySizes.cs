using ICSharpCode.SharpZipLib.Zip;

namespace Tessel.Shell.Compress;

/// <summary>What the central directory of an archive declares: how many entries, and each entry's uncompressed size.</summary>
internal sealed class EntrySizes
{
    private readonly Dictionary<string, long> sizes;

    private EntrySizes(long count, long total, Dictionary<string, long> sizes)
    {
        Count = (int)Math.Min(count, int.MaxValue);
        Total = total;
        this.sizes = sizes;
    }

    public int Count { get; }

    /// <summary>The uncompressed sizes of all entries added up: what extracting the whole archive writes.</summary>
    public long Total { get; }

    public static EntrySizes Read(Stream archive)
    {
        using var zip = new ZipFile(archive, leaveOpen: false);
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        long total = 0;
        foreach (ZipEntry e in zip)
        {
            // A name stored twice keeps the smaller size: no entry gets more room than the archive admits to.
            sizes[e.Name] = sizes.TryGetValue(e.Name, out var other) ? Math.Min(other, e.Size) : e.Size;
            if (e.Size > 0) total = total > long.MaxValue - e.Size ? long.MaxValue : total + e.Size;
        }
        return new EntrySizes(zip.Count, total, sizes);
    }

    /// <summary>The most bytes the entry may inflate to, from its local header and the central directory; −1 when neither says.</summary>
    public long LimitFor(ZipEntry entry)
    {
        var local = entry.Size;
        var central = sizes.GetValueOrDefault(entry.Name, -1);
        if (local < 0) return central;
        return central < 0 ? local : Math.Min(local, central);
    }
}

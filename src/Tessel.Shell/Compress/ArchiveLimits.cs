using Tessel.Engine;

namespace Tessel.Shell.Compress;

/// <summary>
/// How much one decompression or one extraction may write. Compressed data comes from outside,
/// and a few hundred kilobytes can truly hold gigabytes, so output stops at a budget instead of at
/// a full memory or disk. An extraction also keeps <see cref="FreeSpaceMargin"/> of its disk free.
/// </summary>
public sealed record ArchiveLimits(long DecompressedBytes, long ExtractedBytes, long FreeSpaceMargin)
{
    /// <summary>The most bytes an LZMA decompression may produce (setting, bytes).</summary>
    public const string DecompressedBytesSetting = "lzmaMaxOutputBytes";

    /// <summary>The most bytes one zip extraction may write (setting, bytes).</summary>
    public const string ExtractedBytesSetting = "zipMaxOutputBytes";

    /// <summary>The free space an extraction leaves on its disk (setting, bytes).</summary>
    public const string FreeSpaceMarginSetting = "zipFreeSpaceMarginBytes";

    public static ArchiveLimits Default { get; } = new(256L << 20, 512L << 20, 128L << 20);

    /// <summary>The limits the host's settings give; a setting that is not a byte count is logged and its default kept.</summary>
    public static ArchiveLimits From(Settings settings, Log log) => new(
        Read(settings, log, DecompressedBytesSetting, Default.DecompressedBytes),
        Read(settings, log, ExtractedBytesSetting, Default.ExtractedBytes),
        Read(settings, log, FreeSpaceMarginSetting, Default.FreeSpaceMargin));

    private static long Read(Settings settings, Log log, string name, long fallback) =>
        settings.Whole(name, fallback, min: 0, text => log.Warning($"LZMA {name} is not a number of bytes value={text}"));
}

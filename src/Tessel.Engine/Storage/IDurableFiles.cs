namespace Tessel.Engine;

/// <summary>
/// The steps that make a written file survive a power loss, in the order a commit needs them: a
/// file's bytes flushed to the device before its rename, and the renames (the directory entries)
/// synced before the mark that trusts them. One seam, so that tests can see the order and
/// benchmarks the cost; a host's service, <see cref="DurableFiles.System"/> when absent.
/// </summary>
public interface IDurableFiles
{
    /// <summary>Writes what <paramref name="file"/> holds through every cache to the device.</summary>
    void Flush(FileStream file);

    /// <summary>Moves <paramref name="from"/> over <paramref name="to"/> in one step.</summary>
    void Rename(string from, string to);

    /// <summary>Makes the entries of <paramref name="directory"/> (files made, renamed or deleted in it) durable.</summary>
    void SyncDirectory(string directory);
}

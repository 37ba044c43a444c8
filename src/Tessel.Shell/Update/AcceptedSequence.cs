using System.Globalization;
using Tessel.Engine;
using Tessel.Shell.Content;
using Tessel.Shell.Files;

namespace Tessel.Shell.Update;

/// <summary>
/// The highest sequence number of a signed content set this device has accepted, kept in the
/// shell's state folder of the storage root (which survives a package change, as the log does),
/// so that an older signed set is refused on every later start too.
/// </summary>
public sealed class AcceptedSequence(StorageRoot external, Log log, IDurableFiles durable)
{
    public const string FileName = ContentSet.StateFolder + "/manifest-sequence.txt";

    private string PathOf => external.PathOf(FileName);

    /// <summary>The number kept, or 0 when none is (or what is kept cannot be read).</summary>
    public long Newest()
    {
        try
        {
            if (!File.Exists(PathOf)) return 0;
            var text = File.ReadAllText(PathOf).Trim();
            if (text.Length > 0 && text.All(char.IsAsciiDigit) && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return n;
            log.Warning("InstallerBegin " + FileName + " holds no number: " + Excerpt.From(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning("InstallerBegin " + FileName + " unreadable e=" + e.Message);
        }
        return 0;
    }

    /// <summary>Keeps <paramref name="sequence"/> as the newest; a failure to write it is logged, the update goes on.</summary>
    public void Accept(long sequence)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(PathOf)!);
            AtomicFile.WriteAllText(PathOf, sequence.ToString(CultureInfo.InvariantCulture), durable);
            log.Info("InstallerBegin accepted manifest sequence=" + sequence);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning("InstallerBegin could not keep manifest sequence=" + sequence + " e=" + e.Message);
        }
    }
}

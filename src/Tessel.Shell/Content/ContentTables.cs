namespace Tessel.Shell.Content;

/// <summary>
/// The three lists of one run: the package's manifest, the content server's manifest (in order of
/// first occurrence) and the set of files fetched on demand. The scripts may replace each table.
/// </summary>
public sealed class ContentTables
{
    public Dictionary<string, FileHash> Package { get; set; } = new(StringComparer.Ordinal);
    public OrderedDictionary<string, FileHash> Server { get; set; } = new(StringComparer.Ordinal);
    public HashSet<string> OnDemand { get; set; } = new(StringComparer.Ordinal);
}

namespace Tessel.Shell.Compress;

/// <summary>
/// What one extraction has written, counted against its budget. The first byte past the budget
/// fails the extraction, and everything it wrote goes with it: an archive that holds more than it
/// may leaves nothing behind to fill the disk.
/// </summary>
internal sealed class ExtractionOutput
{
    private readonly string root;
    private readonly List<string> files = [];
    private readonly List<string> directories = [];
    private long written;

    private ExtractionOutput(string saveDir, long budget)
    {
        root = Path.GetFullPath(saveDir).TrimEnd('/');
        Budget = budget;
    }

    public long Budget { get; }

    /// <summary>
    /// The output of an extraction into <paramref name="saveDir"/>: the setting's budget, or less
    /// when the disk has less free than that beyond its margin. Refuses at once an archive whose
    /// entries declare more.
    /// </summary>
    public static ExtractionOutput Begin(string saveDir, EntrySizes sizes, ArchiveLimits limits)
    {
        var budget = limits.ExtractedBytes;
        var free = new DriveInfo(Path.GetFullPath(saveDir)).AvailableFreeSpace - limits.FreeSpaceMargin;
        if (free < budget) budget = Math.Max(0, free);
        var output = new ExtractionOutput(saveDir, budget);
        if (sizes.Total > budget) throw output.Exceeded($"its entries declare {sizes.Total} bytes");
        return output;
    }

    /// <summary>Records the directories below the save directory that creating <paramref name="directory"/> will make.</summary>
    public void WillCreateDirectory(string directory)
    {
        var missing = new List<string>();
        for (var path = directory.TrimEnd('/'); path.Length > root.Length && !Directory.Exists(path); path = Path.GetDirectoryName(path)!)
            missing.Add(path);
        missing.Reverse();
        directories.AddRange(missing);
    }

    public void CreatedFile(string path) => files.Add(path);

    /// <summary>Counts <paramref name="count"/> bytes about to be written; fails instead when they pass the budget.</summary>
    public void Add(int count)
    {
        written += count;
        if (written > Budget) throw Exceeded($"{written} bytes written");
    }

    /// <summary>Deletes what the extraction wrote: its files, then the directories it made that are empty now.</summary>
    public void Remove()
    {
        foreach (var f in files)
            try { File.Delete(f); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        for (var i = directories.Count - 1; i >= 0; i--)
            try { if (Directory.Exists(directories[i]) && !Directory.EnumerateFileSystemEntries(directories[i]).Any()) Directory.Delete(directories[i]); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
    }

    private OutputBudgetException Exceeded(string what) =>
        new($"zip output budget of {Budget} bytes exceeded ({what}; setting {ArchiveLimits.ExtractedBytesSetting}, or the free space beyond {ArchiveLimits.FreeSpaceMarginSetting})");
}

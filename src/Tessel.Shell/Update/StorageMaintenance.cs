using Tessel.Engine;
using Tessel.Shell.Content;

namespace Tessel.Shell.Update;

/// <summary>Clean-ups of the external storage root at every start, before any version is compared.</summary>
public sealed class StorageMaintenance(StorageRoot external, Log log)
{
    /// <summary>Deletes every file directly in the external storage root; directories (the log) stay.</summary>
    public void ClearExternalStorage()
    {
        var files = Directory.GetFiles(external.Location);
        for (var i = 0; i < files.Length; i++)
        {
            log.Info(string.Format("[{0}/{1}] InstallerClear aFile={2}", i + 1, files.Length, files[i]));
            TryDelete(files[i]);
        }
    }

    /// <summary>Partial files left by an interrupted run, in the whole root: downloads into sub-directories are partial files too.</summary>
    public void ClearPartialDownloads()
    {
        foreach (var path in Directory.EnumerateFiles(external.Location, "*" + ContentSet.PartialSuffix, Everywhere).ToList())
        {
            log.Info("ClearDownloadingFile filePath=" + path);
            TryDelete(path);
        }
    }

    /// <summary>
    /// True when the root holds downloaded content: any file but the version file, the logs, the
    /// shell's state, the locks of the runs that use the folder and partial files. Without a readable commit mark such content is of an
    /// unknown version.
    /// </summary>
    public bool HoldsContent()
    {
        var root = external.Location;
        if (!Directory.Exists(root)) return false;
        var logs = Path.Join(root, ContentSet.LogFolder) + Path.DirectorySeparatorChar;
        var state = Path.Join(root, ContentSet.StateFolder) + Path.DirectorySeparatorChar;
        var locks = Path.Join(root, Files.FolderLock.DirectoryName) + Path.DirectorySeparatorChar;
        foreach (var path in Directory.EnumerateFiles(root, "*", Everywhere))
        {
            if (path.StartsWith(logs, StringComparison.Ordinal) || path.StartsWith(state, StringComparison.Ordinal) || path.StartsWith(locks, StringComparison.Ordinal)
                || path.EndsWith(ContentSet.PartialSuffix, StringComparison.Ordinal)) continue;
            var name = Path.GetRelativePath(root, path);
            if (name is ContentSet.VersionFile or Files.OwnedFolder.MarkerName) continue;
            return true;
        }
        return false;
    }

    private static readonly EnumerationOptions Everywhere = new() { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 };

    // A file that cannot be deleted is reported and left; the installer's digests decide later
    // whether it is fetched again.
    private void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning("delete failed path=" + path + " e=" + e.Message);
        }
    }
}

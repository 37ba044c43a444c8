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

    /// <summary>Partial downloads left by an interrupted run.</summary>
    public void ClearPartialDownloads()
    {
        foreach (var path in Directory.GetFiles(external.Location, "*" + ContentSet.PartialSuffix))
        {
            log.Info("ClearDownloadingFile filePath=" + path);
            TryDelete(path);
        }
    }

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

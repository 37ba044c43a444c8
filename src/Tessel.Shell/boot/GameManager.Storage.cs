using System.Collections;
using Tessel.Engine;
using Tessel.Shell.Content;
using Tessel.Shell.Net;

namespace Tessel.Shell;

// Clean-ups of the external storage root at every start, before any version is compared.
public sealed partial class GameManager
{
    /// <summary>A new package version discards what the old one downloaded.</summary>
    internal IEnumerator InstallerClearOldVersionDownloadFile()
    {
        yield return ReadFileInternalStorage(versionFileName, text => versionInternalStorage = text);
        versionExternalStorage = ReadFileExternalStorage(versionFileName);
        if (!string.IsNullOrEmpty(versionInternalStorage) && !string.IsNullOrEmpty(versionExternalStorage)
            && VersionText.Field(versionInternalStorage, 0) != VersionText.Field(versionExternalStorage, 0))
        {
            ClearExternalStorage();
        }
    }

    /// <summary>Deletes every file directly in the external storage root; directories (the log) stay.</summary>
    internal static void ClearExternalStorage()
    {
        var files = Directory.GetFiles(externalStorage);
        for (var i = 0; i < files.Length; i++)
        {
            Log.Info(string.Format("[{0}/{1}] InstallerClear aFile={2}", i + 1, files.Length, files[i]));
            TryDelete(files[i]);
        }
    }

    /// <summary>Partial downloads left by an interrupted run.</summary>
    internal static void ClearDownloadingFile()
    {
        foreach (var path in Directory.GetFiles(externalStorage, "*" + HttpDownloader.downloadingFileExt))
        {
            Log.Info("ClearDownloadingFile filePath=" + path);
            TryDelete(path);
        }
    }

    // A file that cannot be deleted is reported and left; the installer's digests decide later
    // whether it is fetched again.
    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("delete failed path=" + path + " e=" + e.Message);
        }
    }
}

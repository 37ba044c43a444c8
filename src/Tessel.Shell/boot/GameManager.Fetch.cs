using System.Collections;
using Tessel.Engine;
using Tessel.Shell.Net;

namespace Tessel.Shell;

// Text files of the installer: read from a storage root, or fetched from the content server and
// retried until they arrive.
public sealed partial class GameManager
{
    private int textFetchFailures;

    internal static string? ReadFileExternalStorage(string fileName)
    {
        var path = externalStorage + "/" + fileName;
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("ReadFileExternalStorage path=" + path + " e=" + e.Message);
            return null;
        }
    }

    /// <summary>The file from the external storage root if it is there, else the shipped one.</summary>
    internal IEnumerator ReadFile(string fileName, Action<string?> callback)
    {
        if (File.Exists(externalStorage + "/" + fileName))
        {
            callback(ReadFileExternalStorage(fileName));
            yield break;
        }
        yield return ReadFileInternalStorage(fileName, callback);
    }

    /// <summary>A shipped file; on Android it lies inside the package and is read through a web request.</summary>
    internal IEnumerator ReadFileInternalStorage(string fileName, Action<string?> callback)
    {
        var path = Host.App.InternalStorageRoot + "/" + fileName;
        if (Host.App.Platform == RuntimePlatform.Android)
        {
            using var request = NetRequest.Get(PackageUrl.IsPackageUrl(path) ? path : new Uri(path).AbsoluteUri);
            yield return request.Send();
            if (request.Result != NetRequestResult.Success) Log.Warning("ReadFileInternalStorage path=" + path + " error=" + request.Error);
            callback(request.Result == NetRequestResult.Success ? request.Text : null);
            yield break;
        }
        string? text = null;
        try
        {
            if (File.Exists(path)) text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("ReadFileInternalStorage path=" + path + " e=" + e.Message);
        }
        callback(text);
    }

    /// <summary>The text of one file of the content server, fetched until it arrives; one fetch at a time.</summary>
    internal IEnumerator CoDownloadFile(string fileName, Action<string?> callback)
    {
        isDownloadSuccess = false;
        downloadFileContent = null;
        textFetchFailures = -1;
        DownloadEndCallbackWithContent(false, fileName, null);
        while (!isDownloadSuccess) yield return null;
        callback(downloadFileContent);
    }

    /// <summary>End of a text fetch, on its download thread; a failure starts the next attempt.</summary>
    internal void DownloadEndCallbackWithContent(bool isSuccess, string fileName, string? content)
    {
        if (isInstallerExit) return;
        if (isSuccess)
        {
            downloadFileContent = content;
            // Published after the text: the main thread reads the flag first.
            isDownloadSuccess = true;
            return;
        }
        var delay = RetryBackoff.DelayAfter(Interlocked.Increment(ref textFetchFailures));
        if (delay == TimeSpan.Zero) StartTextFetch(fileName);
        else Later.Run(delay, () => { if (!isInstallerExit) StartTextFetch(fileName); });
    }

    private void StartTextFetch(string fileName) =>
        _ = new HttpDownloader(webServer + "/", externalStorage + "/", fileName, null, DownloadEndCallbackWithContent);

    /// <summary>Size of a remote file from a HEAD request, or −1 when it cannot be had.</summary>
    public long GetRemoteFileSize(string url) => ShellHttp.GetRemoteFileSize(url);
}

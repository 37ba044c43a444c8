using System.Collections;
using Tessel.Engine;
using Tessel.Shell.Content;
using Tessel.Shell.Net;

namespace Tessel.Shell;

// The resource update: the queued files, up to eight at a time, each checked against its
// manifest entry before it counts, with progress and speed on the installer screen.
public sealed partial class GameManager
{
    internal const int MaxParallelDownloads = 8;

    private int downloadSlots;
    private int downloadsRunning;
    private readonly Dictionary<string, int> downloadFailures = new(StringComparer.Ordinal);

    internal IEnumerator InstallerDownload()
    {
        var queue = downloadQueue!;
        lock (queue) downloadRequestCount = queue.Count;
        downloadSlots = System.Math.Min(MaxParallelDownloads, downloadRequestCount);
        downloadFinishedCount = 0;
        for (var i = 0; i < downloadSlots; i++) DownloadEndCallback(false, null);
        downloadSpeedTimer = 0f;
        while (true)
        {
            if (Volatile.Read(ref downloadFinishedCount) > downloadRequestCount) break;
            downloadSpeedTimer += Host.Time.DeltaTime;
            if (downloadSpeedTimer >= 1f)
            {
                long speed;
                lock (downloadSpeedLock)
                {
                    speed = downloadSpeed;
                    downloadSpeed = 0;
                }
                Status = string.Format("本次更新{0}MB, 下载速度{1}MB/S", Byte2MB(downloadSize), Byte2MB(speed));
                downloadSpeedTimer = 0f;
            }
            var finished = Volatile.Read(ref downloadFinishedCount);
            InstallerProgressBar((float)finished / downloadRequestCount);
            if (finished == downloadRequestCount) break;
            yield return null;
        }
        Log.Info("InstallerUpdate end");
        Status = "更新完成";
    }

    /// <summary>
    /// End of a file download, on its download thread (or the main thread for the starting calls
    /// without a name): counts a success, puts a failed file back, and starts what may start.
    /// </summary>
    internal void DownloadEndCallback(bool isSuccess, string? fileName)
    {
        if (isInstallerExit) return;
        var queue = downloadQueue!;
        var delay = TimeSpan.Zero;
        if (fileName is not null)
        {
            lock (queue)
            {
                downloadsRunning--;
                if (isSuccess) downloadFailures.Remove(fileName);
                else
                {
                    var failures = downloadFailures.GetValueOrDefault(fileName) + 1;
                    downloadFailures[fileName] = failures;
                    delay = RetryBackoff.DelayAfter(failures);
                    if (delay == TimeSpan.Zero) queue.Enqueue(fileName);
                }
            }
            if (isSuccess)
            {
                lock (downloadFinishedCountLock) downloadFinishedCount += 1;
            }
            else if (delay > TimeSpan.Zero)
            {
                // The file waits out its pause off the queue; the others go on meanwhile.
                Later.Run(delay, () =>
                {
                    if (isInstallerExit) return;
                    lock (queue) queue.Enqueue(fileName);
                    StartDownloads(queue);
                });
            }
        }
        StartDownloads(queue);
    }

    private void StartDownloads(Queue<string> queue)
    {
        lock (queue)
        {
            while (!isInstallerExit && downloadsRunning < downloadSlots && queue.Count > 0)
            {
                var name = queue.Dequeue();
                downloadsRunning++;
                StartFileDownload(name);
            }
        }
    }

    private void StartFileDownload(string name)
    {
        webserverHash.TryGetValue(name, out var expected);
        // Names were checked against the root when the manifest was read; sub-directories are
        // created here because the downloader creates none.
        if (SafePath.TryResolveUnder(externalStorage, name, out var target))
        {
            try { Directory.CreateDirectory(Path.GetDirectoryName(target)!); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("InstallerDownload createDir name=" + name + " e=" + e.Message);
            }
        }
        _ = new HttpDownloader(webServer + "/" + ABWorld + "/", externalStorage + "/", name,
            DownloadProgressCallback, (ok, file) => DownloadEndCallback(ok, file), expected, HttpDownloader.DefaultTimeout);
    }

    internal void DownloadProgressCallback(float progress, int speed, string fileName)
    {
        lock (downloadSpeedLock) downloadSpeed += speed;
    }
}

using System.Collections;
using System.Globalization;
using Tessel.Engine;
using Tessel.Shell.Content;
using Tessel.Shell.Net;
using Tessel.Shell.Platform;

namespace Tessel.Shell.Update;

/// <summary>
/// The package update on Android: the new application package is streamed into the external
/// storage root, with size, progress and speed on the installer screen, and handed to the
/// system's package installer. The game does not start in this run.
/// </summary>
public sealed class PackageUpdater(EngineHost host, PackageInstaller installer, InstallerView view, DownloadClient client, RetryPolicy retry, string packageBaseUrl, StorageRoot external)
{
    public const int BufferSize = 65536;

    private Log Log => host.Log;

    /// <summary>True once the system's installer has been started with the package.</summary>
    public bool HandedOver { get; private set; }

    public IEnumerator Run(string identifier, string remotePackageVersion)
    {
        var fileApk = ContentSet.PackageFileName(identifier, remotePackageVersion);
        Log.Info("fileApk=" + fileApk);
        var url = packageBaseUrl + "/" + fileApk;
        // The name carries the server's version text: it must stay a plain file name in the root.
        if (fileApk.Contains('/') || !external.TryResolve(fileApk, out var target))
        {
            Log.Error("InstallerApk refused file name \"" + fileApk + "\"");
            view.Status = string.Format(InstallerTexts.PackageDownloadFailed, fileApk);
            yield break;
        }
        var failures = 0;
        while (true)
        {
            var downloadTimer = 0f;
            var downloadSpeed = 0f;
            var bytesDownloaded = 0f;
            var size = RemoteFileSize.Get(client, url);
            var downloadSize = (float)size;
            if (size == -1)
            {
                Log.Info("InstallerApk downloadSize=" + downloadSize.ToString(CultureInfo.InvariantCulture));
                view.Status = string.Format(InstallerTexts.PackageDownloadFailed, fileApk);
                yield break;
            }

            using var request = host.Web.Get(url, new FileBodyHandler(new byte[BufferSize], target));
            var operation = request.Send();
            void Measure()
            {
                downloadTimer += host.Time.DeltaTime;
                float now = request.DownloadedBytes;
                downloadSpeed += now - bytesDownloaded;
                bytesDownloaded = now;
            }
            void Show()
            {
                // A transfer that ended within its first frame has no time to divide by.
                var speed = downloadTimer > 0f ? downloadSpeed / downloadTimer : 0f;
                view.ProgressShow(InstallerTexts.PackageName, downloadSize, request.DownloadedBytes / downloadSize, speed);
            }
            while (!operation.IsDone)
            {
                Measure();
                if (downloadTimer >= 1f)
                {
                    Show();
                    downloadTimer = 0f;
                    downloadSpeed = 0f;
                }
                yield return null;
            }
            Measure();
            Show();

            if (request.Result == NetRequestResult.Success)
            {
                view.Status = string.Format(InstallerTexts.PackageDownloaded, fileApk);
                break;
            }
            Log.Info("Download Apk error=" + request.Error);
            // Paced like every other installer download, on the host's clock, so a server that
            // always fails is not asked again in every frame.
            var pause = retry.DelayAfter(++failures);
            if (pause > TimeSpan.Zero)
            {
                var due = host.Clock.Elapsed + pause;
                yield return new WaitUntil(() => host.Clock.Elapsed >= due);
            }
        }
        view.Status = InstallerTexts.StartingPackageInstall;
        HandedOver = installer.Install(target, retry: true);
        view.Status = HandedOver ? InstallerTexts.PackageInstallerOpened : InstallerTexts.PackageInstallFailed;
    }
}

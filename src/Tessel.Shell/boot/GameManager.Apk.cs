using System.Collections;
using Tessel.Engine;
using Tessel.Shell.Net;

namespace Tessel.Shell;

// The package update on Android: the new application package is streamed into the external
// storage root and handed to the system's package installer. The game does not start this run.
public sealed partial class GameManager
{
    internal const int ApkBufferSize = 65536;

    internal IEnumerator InstallerApk()
    {
        var fileApk = string.Format("{0}_{1}.apk", identifier, remoteVersionPackage);
        Log.Info("fileApk=" + fileApk);
        var url = AppConst.WebServerApk + "/" + fileApk;
        var target = externalStorage + "/" + fileApk;
        var apkDownloadEnd = false;
        var failures = 0;
        while (!apkDownloadEnd)
        {
            var downloadTimer = 0f;
            var downloadSpeed = 0f;
            var bytesDownloaded = 0f;
            var size = GetRemoteFileSize(url);
            var downloadSize = (float)size;
            if (size == -1)
            {
                Log.Info("InstallerApk downloadSize=" + downloadSize.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Status = string.Format("APK包更新 {0} 失败", fileApk);
                yield break;
            }

            using var request = NetRequest.Get(url, new DownloadHandlerV2New(new byte[ApkBufferSize], target));
            var operation = request.Send();
            void Measure()
            {
                downloadTimer += Host.Time.DeltaTime;
                float now = request.DownloadedBytes;
                downloadSpeed += now - bytesDownloaded;
                bytesDownloaded = now;
            }
            void Show()
            {
                // A transfer that ended within its first frame has no time to divide by.
                var speed = downloadTimer > 0f ? downloadSpeed / downloadTimer : 0f;
                InstallerProgressShow("安装包", downloadSize, request.DownloadedBytes / downloadSize, speed);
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

            if (request.Result != NetRequestResult.Success)
            {
                Log.Info("Download Apk error=" + request.Error);
                // Paced like every other installer download, so a server that always fails is
                // not asked again in every frame.
                var pause = RetryBackoff.DelayAfter(++failures);
                if (pause > TimeSpan.Zero) yield return new WaitForSeconds((float)pause.TotalSeconds);
                continue;
            }
            apkDownloadEnd = true;
            Status = string.Format("APK包更新 {0} 完成", fileApk);
        }
        Status = "开始安装APK包";
        var isInstallApkEnd = Util.installAPK(externalStorage + "/" + fileApk, true);
        Status = isInstallApkEnd ? "安装APK包完成" : "安装APK包失败";
    }
}

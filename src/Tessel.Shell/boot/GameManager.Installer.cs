/*
 * Runs the boot installer as one coroutine, InstallerBegin, which Init starts and which waits on
 * helper coroutines in a fixed order. The helpers hand results back through shared fields: version
 * texts, hash tables, downloadQueue and installerFault. Reaching InstallerEnd starts the world;
 * the failure exits set a status text and end without it. The server's version text is saved only
 * after the downloads, so an interrupted update still sees differing versions on the next start
 * and compares the files again.
 */
using System.Collections;
using System.Text;
using Tessel.Engine;
using Tessel.Shell.Content;

namespace Tessel.Shell;

// The installer: waits for a network, compares the local and remote version files and then starts
// the game, brings the resources up to date, or replaces the application package.
public sealed partial class GameManager
{
    internal const string FaultBadRemoteVersion = "获取服务器游戏版本失败";

    internal IEnumerator InstallerBegin()
    {
        // S0
        Log.Info("InstallerBegin");
        ProgressText = "";
        Status = "";
        yield return StartTask(CheckNetworkConnection());

        // S1
        Status = "检查版本更新中, 请您稍后...";
        if (!IsUpgradeAB())
        {
            InstallerEnd();
            yield break;
        }
        // Must come before the parsing below: it fills versionInternalStorage and may delete the
        // external files, version file included.
        yield return StartTask(InstallerClearOldVersionDownloadFile());

        // S2
        ClearDownloadingFile();
        if (!VersionText.TryParse(versionInternalStorage, out var shippedPackage, out _))
        {
            if (versionInternalStorage is not null) Log.Error("InstallerBegin malformed versionInternalStorage=" + versionInternalStorage);
            Status = "获取本地游戏框架版本失败";
            yield break;
        }
        localVersionPackage = shippedPackage;
        // Read again because the clean-up may have removed the external file; ReadFile then falls
        // back to the shipped text, so a fresh install compares from the shipped asset version.
        yield return StartTask(ReadFile(versionFileName, text => versionExternalStorage = text));

        // S3
        if (!VersionText.TryParse(versionExternalStorage, out _, out var localAsset))
        {
            if (versionExternalStorage is not null) Log.Error("InstallerBegin malformed versionExternalStorage=" + versionExternalStorage);
            Status = "获取本地游戏资源版本失败";
            yield break;
        }
        VersionLabel = "Version " + versionExternalStorage;
        Log.Info("InstallerBegin versionInternalStorage=" + versionInternalStorage);
        Log.Info("InstallerBegin versionExternalStorage=" + versionExternalStorage);
        localVersionAsset = localAsset;
        // First of four steps, so the bar shows 1/4 = 25%; the next call makes 50%, and
        // InstallerHash adds the last two.
        InstallerStep();
        yield return null;

        // S4
        Log.Info("download version begin");
        // Has no failure branch because CoDownloadFile retries until a text arrives; whether that
        // text is usable is decided by TryParse below.
        yield return StartTask(CoDownloadFile(versionFileName, text => versionWebserver = text));

        // S5
        Log.Info("download version end");
        InstallerStep();
        yield return null;

        // S6
        var remoteOk = VersionText.TryParse(versionWebserver, out var remotePackage, out var remoteAsset);
        remoteVersionPackage = remotePackage;
        remoteVersionAsset = remoteAsset;
        Log.Info("InstallerBegin versionWebserver=" + versionWebserver);
        if (!remoteOk)
        {
            // A half-read version must neither start the game nor become the local commit mark.
            Log.Error("InstallerBegin malformed versionWebserver=" + versionWebserver);
            Status = FaultBadRemoteVersion;
            yield break;
        }
        // Needed even when the versions match, since IsDownloadFile later answers from the
        // on-demand list loaded here.
        yield return StartTask(InstallerHash());
        if (StoppedByFault()) yield break;

        // S7
        if (remoteVersionPackage == localVersionPackage)
        {
            Log.Info("Package Newest");
            // Tests equality only, so a server version lower than the local one also starts an
            // update.
            if (remoteVersionAsset == localVersionAsset)
            {
                Log.Info("Asset Newest");
                Status = "本地游戏资源已更新到最新";
                InstallerEnd();
                yield break;
            }
            Log.Info("Asset Old");
            Status = "开始更新游戏资源";
            Log.Info("download files begin");
            yield return StartTask(CoDownloadFile(filesTxt, ParseRemoteManifest));
            if (StoppedByFault()) yield break;
        }
        else
        {
            Log.Error("[ERROR] Package Old");
            if (Host.App.Platform == RuntimePlatform.Android)
            {
                yield return StartTask(InstallerApk());
                yield break;
            }
            Status = "游戏安装包过期，请下载最新的安装包";
            yield break;
        }

        // S8
        Log.Info("download files end");
        Status = "正在校验资源文件";
        // Not waited on, so the loop below can draw progress meanwhile. InstallerDiffMd5 assigns
        // downloadQueue as its last act, which makes non-null the sign that it has finished.
        StartTask(InstallerDiffMd5());

        // S9
        while (downloadQueue is null)
        {
            // An empty manifest would give 0/0, hence the guard; 50 of 200 entries checked shows
            // 25%.
            InstallerProgressBar(webserverHash.Count == 0 ? 0f : (float)diffMd5Counter / webserverHash.Count);
            yield return null;
        }
        Status = "开始下载资源文件";
        yield return null;

        // S10
        int queued;
        lock (downloadQueue) queued = downloadQueue.Count;
        // With nothing queued, InstallerDownload would divide by a request count of zero.
        if (queued > 0) yield return StartTask(InstallerDownload());

        // S11
        Status = "下载资源文件完成";
        yield return null;

        // S12: the commit mark of the update, written only now that every file has arrived.
        File.WriteAllText(externalStorage + "/" + versionFileName, versionWebserver, new UTF8Encoding(false));
        InstallerEnd();
    }

    /// <summary>
    /// Parse callbacks cannot end the coroutine that waits on them, so they record a fault through
    /// Refuse, which keeps the first one. Call this after each step that parses a list, before
    /// using its tables.
    /// </summary>
    private bool StoppedByFault()
    {
        if (installerFault is null) return false;
        Status = installerFault;
        return true;
    }

    /// <summary>Waits, without a time limit, until the device can reach a network.</summary>
    internal IEnumerator CheckNetworkConnection()
    {
        Status = "检查网络连接";
        Log.Info("CheckNetworkConnection begin=" + Host.App.Reachability);
        while (true)
        {
            var reachability = Host.App.Reachability;
            if (reachability != NetworkReachability.NotReachable)
            {
                Log.Info("CheckNetworkConnection end=" + reachability);
                Status = "网络连接正常";
                yield break;
            }
            Status = "网络连接不上";
            // Polls once a second instead of every frame.
            yield return new WaitForSeconds(1f);
        }
    }
}

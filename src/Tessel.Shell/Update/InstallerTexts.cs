namespace Tessel.Shell.Update;

/// <summary>Every text the installer shows the player, in one place.</summary>
public static class InstallerTexts
{
    public const string CheckingNetwork = "检查网络连接";
    public const string NetworkUnreachable = "网络连接不上";
    public const string NetworkReachable = "网络连接正常";
    public const string CheckingVersion = "检查版本更新中, 请您稍后...";
    public const string ShippedVersionUnreadable = "获取本地游戏框架版本失败";
    public const string LocalVersionUnreadable = "获取本地游戏资源版本失败";
    /// <summary>The content server does not answer; the installer keeps trying (attempts failed so far, seconds to the next).</summary>
    public const string ServerUnreachable = "无法连接服务器, {1}秒后重试 (已失败{0}次)";
    public const string RemoteVersionUnreadable = "获取服务器游戏版本失败";

    /// <summary>The server's version text arrived damaged (no version at all); it is fetched again.</summary>
    public const string RemoteVersionDamaged = "服务器游戏版本校验失败";

    /// <summary>A text of the server could not be handled (a fault of ours or of the text); it is fetched again.</summary>
    public const string TextRefused = "服务器文件处理失败";
    public const string ResourcesCurrent = "本地游戏资源已更新到最新";
    public const string UpdatingResources = "开始更新游戏资源";
    public const string PackageOutdated = "游戏安装包过期，请下载最新的安装包";
    public const string ListDamaged = "资源清单格式错误";
    public const string ListNamesForbiddenFile = "资源清单包含非法文件名";

    /// <summary>A list does not match the content set's record (altered, cut or from another set); it is fetched again.</summary>
    public const string ListUnverified = "资源清单校验失败";

    /// <summary>The record is missing, unsigned or badly signed while the player holds a public key; fetched again.</summary>
    public const string ListUnsigned = "资源清单签名无效";

    /// <summary>A signed record older than the newest this player has accepted (a set rolled back); fetched again.</summary>
    public const string ListOutdated = "资源清单版本过旧";

    /// <summary>The player's manifestPublicKey setting is not a key.</summary>
    public const string ManifestKeyInvalid = "资源清单公钥设置错误";
    public const string Comparing = "正在校验资源文件";
    public const string StartingDownloads = "开始下载资源文件";
    public const string DownloadsComplete = "下载资源文件完成";
    public const string UpdateComplete = "更新完成";

    /// <summary>Before the downloads: the update needs more room than the volume has (megabytes).</summary>
    public const string SpaceShort = "存储空间不足, 本次更新需要{0}MB, 可用{1}MB";

    /// <summary>During the downloads: the volume filled up; they go on once there is room (megabytes still to fetch).</summary>
    public const string DiskFull = "存储空间已满, 下载已暂停, 还需{0}MB";

    /// <summary>Size of the update and speed over the last window, in megabytes.</summary>
    public const string DownloadProgress = "本次更新{0}MB, 下载速度{1}MB/S";

    /// <summary>The name shown for the package download in <see cref="SingleDownloadProgress"/>.</summary>
    public const string PackageName = "安装包";

    /// <summary>Name, size and speed of a single download (the package).</summary>
    public const string SingleDownloadProgress = "{0}更新{1:N2}MB, 下载速度{2:N2}MB/S";

    public const string PackageDownloadFailed = "APK包更新 {0} 失败";
    public const string PackageDownloaded = "APK包更新 {0} 完成";
    public const string StartingPackageInstall = "开始安装APK包";

    /// <summary>
    /// The system's installer was opened with the package: the user finishes (or cancels) the
    /// installation there, so this must not claim it is done.
    /// </summary>
    public const string PackageInstallerOpened = "已打开APK包安装界面, 请按提示完成安装";

    public const string PackageInstallFailed = "安装APK包失败";
}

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
    public const string RemoteVersionUnreadable = "获取服务器游戏版本失败";
    public const string ResourcesCurrent = "本地游戏资源已更新到最新";
    public const string UpdatingResources = "开始更新游戏资源";
    public const string PackageOutdated = "游戏安装包过期，请下载最新的安装包";
    public const string ListDamaged = "资源清单格式错误";
    public const string ListNamesForbiddenFile = "资源清单包含非法文件名";
    public const string Comparing = "正在校验资源文件";
    public const string StartingDownloads = "开始下载资源文件";
    public const string DownloadsComplete = "下载资源文件完成";
    public const string UpdateComplete = "更新完成";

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

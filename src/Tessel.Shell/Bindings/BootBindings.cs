using Tessel.Engine;
using Tessel.Scripting;
using Tessel.Shell.Boot;
using Tessel.Shell.Content;
using Tessel.Shell.Files;

namespace Tessel.Shell.Bindings;

/// <summary>
/// What the scripts see of the boot and update installer: Tessel.GameManager, Tessel.AppConst
/// and Tessel.DLCInfo. Their static members are views of one host's session.
/// </summary>
public static class BootBindings
{
    public static void Declare(LuaBinder b, ShellServices shell)
    {
        var session = shell.Session;
        var tables = session.Tables;
        var roots = shell.FileRoots;
        var boot = b.Class<GameManager>("Tessel.GameManager")
            .StaticProperty("instance", () => session.Boot, session.UseBoot)
            .StaticProperty("ABWorld", () => ContentSet.ContentFolder)
            .StaticProperty("packageHash", () => tables.Package, v => tables.Package = v)
            .StaticProperty("webserverHash", () => tables.Server, v => tables.Server = v)
            .StaticProperty("downloadHash", () => tables.OnDemand, v => tables.OnDemand = v)
            .StaticProperty("externalStorage", () => session.External.Location, session.MoveExternal)
            .StaticProperty("webServer", () => session.WebServer, session.UseWebServer)
            .Property("isUpgradeAB", g => g.CheckUpdatesInDevelopment, (g, v) => g.CheckUpdatesInDevelopment = v)
            .Property("isLoadAB", g => g.LoadBundlesInDevelopment, (g, v) => g.LoadBundlesInDevelopment = v)
            .Property("isDownloadDLC", g => g.DownloadOnDemandInDevelopment, (g, v) => g.DownloadOnDemandInDevelopment = v)
            .Property("identifier", g => g.Identifier, (g, v) => g.Identifier = v)
            .Property("versionExternalStorage", g => g.LocalVersionText, (g, v) => g.LocalVersionText = v)
            .Static("GetABWorld", () => ContentSet.ContentFolder)
            .Method("IsUpgradeAB", g => g.ChecksForUpdates)
            .Method("IsLoadAB", g => g.LoadsFromBundles)
            .Method("IsDownloadDLC", g => g.DownloadsOnDemand)
            .Method("InstallerProgressReset", g => g.View.Reset())
            .Method("IgnoreDLCFile", (GameManager g, string name) => g.IsOnDemand(name))
            .Method("IsDownloadFile", (GameManager g, string name) => g.IsOnDemand(name))
            .Method("GetAndroidAPILevel", g => g.AndroidApiLevel())
            .Method("GetIMEI", (GameManager g, int slot, bool isGSM) => g.Imei(slot, isGSM))
            .Method("InstallerEnd", g => g.InstallerEnd())
            .Static("md5file", (string path) => FileDigest.Md5Hex(roots.Require("Tessel.GameManager.md5file", path)))
            .Method("GetRemoteFileSize", (GameManager g, string url) => g.RemoteFileSize(url));
        ResourceBindings.DeclareBootLoads(boot, session);

        var storage = session.Host.Storage;
        var addresses = session.Addresses;
        b.StaticClass("Tessel.AppConst").AllowNew()
            .StaticProperty("ExtName", () => AppConst.ExtName)
            .StaticProperty("cdnIPAddress", () => addresses.CdnIpAddress)
            .StaticProperty("cdnDomainName", () => addresses.CdnDomainName)
            .StaticProperty("localAreaNetwork", () => addresses.LocalAreaNetwork)
            .StaticProperty("WebServer", () => addresses.WebServer)
            .StaticProperty("WebServerApk", () => addresses.WebServerApk)
            .StaticProperty("gameServer", () => addresses.GameServer)
            .StaticProperty("ExternalStorage", () => storage.External.Location)
            .StaticProperty("InternalStorage", () => storage.Internal.Location)
            .Static("setting", (string name) => session.Host.Settings.Get(name))
            .Static("isDebugApk", () => AppConst.IsDebugApk)
            .Static("debugApkCdn", () => addresses.DebugApkCdn);

        b.Class<DownloadGroup>("Tessel.DLCInfo")
            .Constructor(() => new DownloadGroup())
            .Property("name", d => d.Name, (d, v) => d.Name = v)
            .Property("size", d => d.Size, (d, v) => d.Size = v)
            .Property("fileCount", d => d.FileCount, (d, v) => d.FileCount = v)
            .Property("finishedCount", d => d.FinishedCount, (d, v) => d.FinishedCount = v)
            .Property("requestQueue", d => d.RequestQueue, (d, v) => d.RequestQueue = v)
            .Property("progress", d => d.Progress);
    }
}

/*
 * Registers C# members with the script binder under fixed string names, so scripts can read, set
 * and call them through delegates. Declare sets up four classes on the binder it receives, while
 * DeclareUtilPlatform extends a Util binding that must already exist and returns it for further
 * chaining. The strings are the contract with the scripts: renaming a C# member leaves them
 * working, changing a string does not. Under Util, installAPK is registered twice with different
 * parameter lists, so scripts can leave out the retry flag.
 */
using Tessel.Scripting;

namespace Tessel.Shell;

/// <summary>What the scripts see of the boot and update installer, and of the platform calls.</summary>
public static class BootBindings
{
    /// <summary>Tessel.GameManager, Tessel.AppConst, Tessel.DLCInfo and EngineToIOS.</summary>
    public static void Declare(LuaBinder b)
    {
        // A property given two delegates can be assigned by scripts, one given a single delegate
        // is read-only, as ABWorld is. Assignments reach the live GameManager: setting instance or
        // webServer replaces the value the C# side reads too.
        b.Class<GameManager>("Tessel.GameManager")
            .StaticProperty("instance", () => GameManager.instance, v => GameManager.instance = v)
            .StaticProperty("ABWorld", () => GameManager.ABWorld)
            .StaticProperty("packageHash", () => GameManager.packageHash, v => GameManager.packageHash = v)
            .StaticProperty("webserverHash", () => GameManager.webserverHash, v => GameManager.webserverHash = v)
            .StaticProperty("downloadHash", () => GameManager.downloadHash, v => GameManager.downloadHash = v)
            .StaticProperty("externalStorage", () => GameManager.externalStorage, v => GameManager.externalStorage = v)
            .StaticProperty("webServer", () => GameManager.webServer, v => GameManager.webServer = v)
            .Property("isUpgradeAB", g => g.isUpgradeAB, (g, v) => g.isUpgradeAB = v)
            .Property("isLoadAB", g => g.isLoadAB, (g, v) => g.isLoadAB = v)
            .Property("isDownloadDLC", g => g.isDownloadDLC, (g, v) => g.isDownloadDLC = v)
            .Property("identifier", g => g.identifier, (g, v) => g.identifier = v)
            .Property("versionExternalStorage", g => g.versionExternalStorage, (g, v) => g.versionExternalStorage = v)
            .Static("GetABWorld", GameManager.GetABWorld)
            .Method("IsUpgradeAB", g => g.IsUpgradeAB())
            .Method("IsLoadAB", g => g.IsLoadAB())
            .Method("IsDownloadDLC", g => g.IsDownloadDLC())
            .Method("InstallerProgressReset", g => g.InstallerProgressReset())
            .Method("IgnoreDLCFile", (GameManager g, string name) => g.IgnoreDLCFile(name))
            .Method("IsDownloadFile", (GameManager g, string name) => g.IsDownloadFile(name))
            .Method("GetAndroidAPILevel", g => g.GetAndroidAPILevel())
            .Method("GetIMEI", (GameManager g, int slot, bool isGSM) => g.GetIMEI(slot, isGSM))
            .Method("InstallerEnd", g => g.InstallerEnd())
            .Static("md5file", (string path) => GameManager.md5file(path))
            .Method("GetRemoteFileSize", (GameManager g, string url) => g.GetRemoteFileSize(url));

        // The getters are lambdas, so each script read evaluates AppConst again and follows the
        // current platform and settings; passing the values here would freeze them at declaration
        // time. Every entry is read-only. isDebugApk and debugApkCdn are functions, so scripts
        // call them instead of reading them.
        b.StaticClass("Tessel.AppConst").AllowNew()
            .StaticProperty("ExtName", () => AppConst.ExtName)
            .StaticProperty("cdnIPAddress", () => AppConst.cdnIPAddress)
            .StaticProperty("cdnDomainName", () => AppConst.cdnDomainName)
            .StaticProperty("localAreaNetwork", () => AppConst.localAreaNetwork)
            .StaticProperty("WebServer", () => AppConst.WebServer)
            .StaticProperty("WebServerApk", () => AppConst.WebServerApk)
            .StaticProperty("ExternalStorage", () => AppConst.ExternalStorage)
            .StaticProperty("InternalStorage", () => AppConst.InternalStorage)
            .Static("isDebugApk", AppConst.isDebugApk)
            .Static("debugApkCdn", AppConst.debugApkCdn);

        // Scripts create these records themselves, hence the constructor. progress has no setter
        // because it is computed from the two counts: 3 finished of 4 gives 0.75, while 0 of 0
        // gives NaN, so scripts should set fileCount before relying on it.
        b.Class<DLCInfo>("Tessel.DLCInfo")
            .Constructor(() => new DLCInfo())
            .Property("name", d => d.name, (d, v) => d.name = v)
            .Property("size", d => d.size, (d, v) => d.size = v)
            .Property("fileCount", d => d.fileCount, (d, v) => d.fileCount = v)
            .Property("finishedCount", d => d.finishedCount, (d, v) => d.finishedCount = v)
            .Property("requestQueue", d => d.requestQueue, (d, v) => d.requestQueue = v)
            .Property("progress", d => d.progress);

        // Registered without the "Tessel." prefix that the three classes above carry; scripts find
        // it only under this exact name.
        b.StaticClass("EngineToIOS").AllowNew()
            .Static("getIDFA", EngineToIOS.getIDFA)
            .Static("isPhoneX", EngineToIOS.isPhoneX)
            .Static("CallStatic", (string methodName, string jsonStr) => EngineToIOS.CallStatic(methodName, jsonStr));
    }

    /// <summary>The package-install half of Util, added to the Util class that the file utilities declare.</summary>
    public static StaticClassBinding DeclareUtilPlatform(StaticClassBinding util) => util
        .Static("installAPK", (string path) => Util.installAPK(path))
        .Static("installAPK", (string path, bool bReTry) => Util.installAPK(path, bReTry))
        .Static("InstallAPK_API24", (string apkPath) => Util.InstallAPK_API24(apkPath))
        .Static("InstallAPK_UnderAPI24", (string apkPath) => Util.InstallAPK_UnderAPI24(apkPath));
}

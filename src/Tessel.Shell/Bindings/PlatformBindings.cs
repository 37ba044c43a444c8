using Tessel.Engine;
using Tessel.Scripting;
using Tessel.Shell.Boot;
using Tessel.Shell.Platform;

namespace Tessel.Shell.Bindings;

/// <summary>The package-install half of Util and EngineToIOS, under the names the scripts use.</summary>
public static class PlatformBindings
{
    public static void Declare(LuaBinder b, EngineHost host)
    {
        // One object per Declare call, kept by the three functions below.
        var ios = new IosNativeCalls(host.Log);
        b.StaticClass("EngineToIOS").AllowNew()
            .Static("getIDFA", ios.AdvertisingIdentifier)
            .Static("isPhoneX", ios.IsNotchedScreen)
            .Static("CallStatic", (string methodName, string jsonStr) => ios.CallStatic(methodName, jsonStr));
    }

    /// <summary>installAPK and its two ways, added to the Util class.</summary>
    public static StaticClassBinding DeclarePackageInstall(StaticClassBinding util, ShellServices shell)
    {
        var installer = shell.PackageInstaller;
        return util
            .Static("installAPK", (string path) => installer.Install(path))
            .Static("installAPK", (string path, bool bReTry) => installer.Install(path, bReTry))
            .Static("InstallAPK_API24", (string apkPath) => installer.InstallWithFileProvider(apkPath))
            .Static("InstallAPK_UnderAPI24", (string apkPath) => installer.InstallWithFileUri(apkPath));
    }
}

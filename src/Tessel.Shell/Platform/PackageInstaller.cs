using Tessel.Engine;

namespace Tessel.Shell.Platform;

/// <summary>
/// Hands an application package to the Android package installer through a host's Java bridge,
/// the way the device's API level allows: a file-provider content URI from 24 on, a plain file
/// URI to the installer activity below. True only means the installer was started: the user may
/// still cancel. The scripts know these as Util.installAPK and friends.
/// </summary>
public sealed class PackageInstaller(IJavaBridge java, Log log)
{
    private const string PackageMimeType = "application/vnd.android.package-archive";

    /// <summary>Starts the installer for <paramref name="path"/>; <paramref name="retry"/> has no effect.</summary>
    public bool Install(string path, bool retry = false)
    {
        var level = new AndroidDeviceInfo(java, RuntimePlatform.Android).ApiLevel();
        log.Info("installAPK androidAPILevel=" + level);
        return level >= 24 ? InstallWithFileProvider(path) : InstallWithFileUri(path);
    }

    /// <summary>The way from API level 24 on: a content URI of the application's file provider.</summary>
    public bool InstallWithFileProvider(string apkPath)
    {
        try
        {
            using var activity = AndroidBridge.CurrentActivity(java) ?? throw new InvalidOperationException("no current activity");
            using var context = activity.Call<JavaObject>("getApplicationContext");
            var authority = context.Call<string>("getPackageName") + ".fileprovider";
            using var intentClass = new JavaClass(java, "android.content.Intent");
            var actionView = intentClass.GetStatic<string>("ACTION_VIEW");
            using var intent = new JavaObject(java, "android.content.Intent", actionView);
            var newTask = intentClass.GetStatic<int>("FLAG_ACTIVITY_NEW_TASK");
            var grantRead = intentClass.GetStatic<int>("FLAG_GRANT_READ_URI_PERMISSION");
            using var file = new JavaObject(java, "java.io.File", apkPath);
            using var provider = new JavaClass(java, "android.support.v4.content.FileProvider");
            using var uri = provider.CallStatic<JavaObject>("getUriForFile", context, authority, file);
            intent.Call("setDataAndType", uri, PackageMimeType);
            intent.Call("addFlags", newTask);
            intent.Call("addFlags", grantRead);
            activity.Call("startActivity", intent);
            return true;
        }
        catch (Exception e)
        {
            log.Write(LogType.Error, "InstallAPK_API24 e=" + e.Message, "");
            return false;
        }
    }

    /// <summary>The way below API level 24: a file URI sent to the system package installer activity.</summary>
    public bool InstallWithFileUri(string apkPath)
    {
        try
        {
            using var intentClass = new JavaClass(java, "android.content.Intent");
            var actionView = intentClass.GetStatic<string>("ACTION_VIEW");
            var newTask = intentClass.GetStatic<int>("FLAG_ACTIVITY_NEW_TASK");
            using var intent = new JavaObject(java, "android.content.Intent", actionView);
            using var file = new JavaObject(java, "java.io.File", apkPath);
            using var uriClass = new JavaClass(java, "android.net.Uri");
            using var uri = uriClass.CallStatic<JavaObject>("fromFile", file);
            intent.Call("setDataAndType", uri, PackageMimeType);
            intent.Call("addFlags", newTask);
            intent.Call("setClassName", "com.android.packageinstaller", "com.android.packageinstaller.PackageInstallerActivity");
            using var activity = AndroidBridge.CurrentActivity(java) ?? throw new InvalidOperationException("no current activity");
            activity.Call("startActivity", intent);
            return true;
        }
        catch (Exception e)
        {
            log.Write(LogType.Error, "InstallAPK_UnderAPI24 e=" + e.Message, "");
            return false;
        }
    }
}

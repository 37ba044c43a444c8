/*
 * Starts an Android package install by building a view intent through the Java bridge and passing
 * it to the current activity. The API level picks one of two routes, which differ in how the
 * installer gets at the package file: a content URI with a read grant, or a direct file path. Each
 * route catches its own exceptions and turns them into a logged false, while a failure to read the
 * API level reaches the caller.
 */
using Tessel.Engine;

namespace Tessel.Shell;

public static partial class Util
{
    private const string PackageMimeType = "application/vnd.android.package-archive";

    /// <summary>Hands the package file at <paramref name="path"/> to the Android package installer.</summary>
    public static bool installAPK(string path) => installAPK(path, false);

    /// <summary>
    /// Starts the package installer for <paramref name="path"/> the way the device's API level
    /// allows: a file-provider content URI from 24 on, a plain file URI to the installer activity
    /// below. True only means the installer was started. <paramref name="bReTry"/> has no effect.
    /// </summary>
    public static bool installAPK(string path, bool bReTry)
    {
        // Sits outside the try blocks of the two routes, so off Android this throws instead of
        // returning false.
        var level = AndroidInfo.ApiLevel();
        Log.Info("installAPK androidAPILevel=" + level);
        // Level 23 takes the file URI route and level 24 the provider route, since Android 7 began
        // rejecting file URIs passed between apps.
        return level >= 24 ? InstallAPK_API24(path) : InstallAPK_UnderAPI24(path);
    }

    public static bool InstallAPK_API24(string apkPath)
    {
        try
        {
            using var activity = AndroidBridge.CurrentActivity() ?? throw new InvalidOperationException("no current activity");
            using var context = activity.Call<JavaObject>("getApplicationContext");
            // Must equal the authority of a provider declared in the app manifest; otherwise
            // getUriForFile throws and the method returns false.
            var authority = context.Call<string>("getPackageName") + ".fileprovider";
            using var intentClass = new JavaClass("android.content.Intent");
            var actionView = intentClass.GetStatic<string>("ACTION_VIEW");
            using var intent = new JavaObject("android.content.Intent", actionView);
            var newTask = intentClass.GetStatic<int>("FLAG_ACTIVITY_NEW_TASK");
            var grantRead = intentClass.GetStatic<int>("FLAG_GRANT_READ_URI_PERMISSION");
            using var file = new JavaObject("java.io.File", apkPath);
            using var provider = new JavaClass("android.support.v4.content.FileProvider");
            using var uri = provider.CallStatic<JavaObject>("getUriForFile", context, authority, file);
            // Sets both values in one call because Android's setData and setType each clear the
            // other.
            intent.Call("setDataAndType", uri, PackageMimeType);
            intent.Call("addFlags", newTask);
            // Lets the installer read the content URI, which belongs to this app; addFlags keeps
            // the new-task flag already set.
            intent.Call("addFlags", grantRead);
            activity.Call("startActivity", intent);
            return true;
        }
        catch (Exception e)
        {
            Log.Info("InstallAPK_API24 e=" + e.Message);
            return false;
        }
    }

    public static bool InstallAPK_UnderAPI24(string apkPath)
    {
        try
        {
            using var intentClass = new JavaClass("android.content.Intent");
            var actionView = intentClass.GetStatic<string>("ACTION_VIEW");
            var newTask = intentClass.GetStatic<int>("FLAG_ACTIVITY_NEW_TASK");
            using var intent = new JavaObject("android.content.Intent", actionView);
            using var file = new JavaObject("java.io.File", apkPath);
            using var uriClass = new JavaClass("android.net.Uri");
            using var uri = uriClass.CallStatic<JavaObject>("fromFile", file);
            intent.Call("setDataAndType", uri, PackageMimeType);
            intent.Call("addFlags", newTask);
            // Names the activity explicitly, so a device without that exact class makes
            // startActivity throw, and the result is false.
            intent.Call("setClassName", "com.android.packageinstaller", "com.android.packageinstaller.PackageInstallerActivity");
            using var activity = AndroidBridge.CurrentActivity() ?? throw new InvalidOperationException("no current activity");
            activity.Call("startActivity", intent);
            return true;
        }
        catch (Exception e)
        {
            Log.Info("InstallAPK_UnderAPI24 e=" + e.Message);
            return false;
        }
    }
}

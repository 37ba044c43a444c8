using Tessel.Engine;

namespace Tessel.Shell;

/// <summary>
/// Static configuration of the shell. Server addresses are deployment settings (the player's
/// settings under the same names); the locations are computed from the platform at every read.
/// </summary>
public static class AppConst
{
    public const int GameFrameRate = 30;
    public const string ExtName = ".ab";

    private const string DefaultLocalAreaNetwork = "http://127.0.0.1";

    /// <summary>The content server's IP-addressed mirror: "http://" and an IPv4 address, no trailing "/".</summary>
    public static string cdnIPAddress => Setting("cdnIPAddress", "http://127.0.0.1");

    /// <summary>The content server under its domain name, no trailing "/".</summary>
    public static string cdnDomainName => Setting("cdnDomainName", "http://localhost");

    /// <summary>The content server of development hosts; may carry a port (http://127.0.0.1:8123).</summary>
    public static string localAreaNetwork => Setting("localAreaNetwork", DefaultLocalAreaNetwork);

    /// <summary>Content-server base URL for this platform and application identifier.</summary>
    public static string WebServer
    {
        get
        {
            var platform = Application.Platform;
            if (platform == RuntimePlatform.Android)
            {
                return Application.Identifier == "com.orv.android.game"
                    ? string.Format("{0}/{1}/{2}", cdnIPAddress, "Orv", Application.Identifier)
                    : string.Format("{0}/{1}/{2}", cdnDomainName, "Orv", "com.orv.portal.android");
            }
            if (platform == RuntimePlatform.IPhonePlayer) return string.Format("{0}/{1}/{2}", cdnDomainName, "Orv", "com.orv.portal.game");
            return localAreaNetwork;
        }
    }

    /// <summary>Base URL of application packages.</summary>
    public static string WebServerApk => Application.Platform == RuntimePlatform.Android
        ? string.Format("{0}/{1}/{2}", cdnIPAddress, "Tam", "apk")
        : string.Format("{0}/{1}", localAreaNetwork, "apk");

    public static string ExternalStorage => Application.ExternalStorageRoot;

    public static string InternalStorage => Application.InternalStorageRoot;

    public static bool isDebugApk() => false;

    /// <summary>A package mirror on the developers' network; its path ends in "/Orv_Android".</summary>
    public static string debugApkCdn() => Setting("debugApkCdn", "http://127.0.0.1/Orv_Android");

    private static string Setting(string name, string fallback)
    {
        var value = EngineHost.CurrentOrNull?.App.GetSetting(name);
        return string.IsNullOrWhiteSpace(value) ? fallback : value.Trim().TrimEnd('/');
    }
}

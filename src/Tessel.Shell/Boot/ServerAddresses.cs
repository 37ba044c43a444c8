using Tessel.Engine;

namespace Tessel.Shell.Boot;

/// <summary>
/// The content server and package locations of one host, from its platform, its application
/// identifier and the deployment settings of the same names (cdnIPAddress, cdnDomainName,
/// localAreaNetwork, debugApkCdn). Base URLs never end in "/".
/// </summary>
public sealed class ServerAddresses(RuntimePlatform platform, string identifier, Settings settings)
{
    public const string CdnIpAddressSetting = "cdnIPAddress";
    public const string CdnDomainNameSetting = "cdnDomainName";
    public const string LocalAreaNetworkSetting = "localAreaNetwork";
    public const string DebugApkCdnSetting = "debugApkCdn";

    /// <summary>The game server the sample scripts connect to, as host:port ([::1]:port for IPv6).</summary>
    public const string GameServerSetting = "gameServer";

    /// <summary>The setting holding the public key that must have signed a content set's record (Base64).</summary>
    public const string ManifestPublicKeySetting = "manifestPublicKey";

    /// <summary>The one identifier whose content comes from the IP-addressed mirror under its own name.</summary>
    public const string MirroredIdentifier = "com.orv.android.game";

    /// <summary>The content server's IP-addressed mirror: "http://" and an IPv4 address.</summary>
    public string CdnIpAddress => Setting(CdnIpAddressSetting, "http://127.0.0.1");

    /// <summary>The content server under its domain name.</summary>
    public string CdnDomainName => Setting(CdnDomainNameSetting, "http://localhost");

    /// <summary>The content server of development hosts; may carry a port (http://127.0.0.1:8123).</summary>
    public string LocalAreaNetwork => Setting(LocalAreaNetworkSetting, "http://127.0.0.1");

    /// <summary>A package mirror on the developers' network; its path ends in "/Orv_Android".</summary>
    public string DebugApkCdn => Setting(DebugApkCdnSetting, "http://127.0.0.1/Orv_Android");

    /// <summary>The game server's address as host:port.</summary>
    public string GameServer => settings.Get(GameServerSetting, "127.0.0.1:8124");

    /// <summary>Content-server base URL for this platform and application identifier.</summary>
    public string WebServer => platform switch
    {
        RuntimePlatform.Android when identifier == MirroredIdentifier => string.Format("{0}/{1}/{2}", CdnIpAddress, "Orv", identifier),
        RuntimePlatform.Android => string.Format("{0}/{1}/{2}", CdnDomainName, "Orv", "com.orv.portal.android"),
        RuntimePlatform.IPhonePlayer => string.Format("{0}/{1}/{2}", CdnDomainName, "Orv", "com.orv.portal.game"),
        _ => LocalAreaNetwork,
    };

    /// <summary>Base URL of application packages.</summary>
    public string WebServerApk => platform == RuntimePlatform.Android
        ? string.Format("{0}/{1}/{2}", CdnIpAddress, "Tam", "apk")
        : string.Format("{0}/{1}", LocalAreaNetwork, "apk");

    private string Setting(string name, string fallback) => settings.Get(name, fallback).TrimEnd('/');
}

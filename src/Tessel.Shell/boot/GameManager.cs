using System.Collections;
using System.Globalization;
using Tessel.Engine;
using Tessel.Shell.Content;

namespace Tessel.Shell;

/// <summary>
/// The boot component on the first scene's boot object: opens the log file, fixes the storage
/// roots and the content-server address, fits the UI to the screen, tunes the process, reports
/// the device, runs the update installer behind the installer screen and then starts the world.
/// Shared tables and locations are static, as the scripts see them; there is one instance.
/// </summary>
public sealed partial class GameManager : Component
{
    /// <summary>Development switch: run the update check on hosts that are neither phones nor the Windows player.</summary>
    public bool isUpgradeAB;

    /// <summary>Development switch: load content from bundles on such hosts.</summary>
    public bool isLoadAB;

    /// <summary>Development switch: download content on demand on such hosts.</summary>
    public bool isDownloadDLC;

    public static GameManager? instance;

    internal GameObject? installer;

    /// <summary>Set by the destruction step; late download callbacks then do nothing.</summary>
    internal volatile bool isInstallerExit;

    public const string versionFileName = "version.txt";
    public const string filesTxt = "files.txt";
    public const string dlcTxt = "dlc.txt";
    public const string ABWorld = "ABWorld";

    public static Dictionary<string, FileHash> packageHash = new(StringComparer.Ordinal);
    public static OrderedDictionary<string, FileHash> webserverHash = new(StringComparer.Ordinal);
    public static HashSet<string> downloadHash = new(StringComparer.Ordinal);

    [NotSerialized] public string identifier = "";
    [NotSerialized] public string? versionExternalStorage;
    internal string? localVersionPackage;
    internal string? localVersionAsset;
    internal string? versionWebserver;
    internal string? remoteVersionPackage;
    internal string? remoteVersionAsset;
    internal string? versionInternalStorage;

    public static string externalStorage = "";
    public static string webServer = "";

    internal FileStream? fs;
    internal StreamWriter? sw;
    internal static string logRoot = "";
    internal static string log1Path = "";
    internal readonly HashSet<string> warningHashSet = new(StringComparer.Ordinal);

    internal volatile bool isDownloadSuccess;
    internal string? downloadFileContent;
    internal int installerStepCounter;
    internal readonly int installerStepCount = 4;
    internal int diffMd5Counter;
    internal long downloadSize;
    internal Queue<string>? downloadQueue;
    internal long downloadSpeed;
    internal float downloadSpeedTimer;
    internal readonly object downloadSpeedLock = new();
    internal readonly object downloadFinishedCountLock = new();
    internal int downloadFinishedCount;
    internal int downloadRequestCount;

    /// <summary>Why the installer stopped on a list or version text it refused; null while all is well.</summary>
    internal string? installerFault;

    private EngineHost Host => GameObject.Host;

    /// <summary>Back to the state of a fresh process (tests start several boots in one process).</summary>
    internal static void ResetStatics()
    {
        instance = null;
        packageHash = new(StringComparer.Ordinal);
        webserverHash = new(StringComparer.Ordinal);
        downloadHash = new(StringComparer.Ordinal);
        externalStorage = "";
        webServer = "";
        logRoot = "";
        log1Path = "";
    }

    protected override void Awake()
    {
        instance = this;
        var app = Host.App;
        logRoot = app.ExternalStorageRoot + "/log";
        log1Path = logRoot + "/log1.txt";
        OpenLog();
        // Sprite atlases come with bundles; until then the engine has no atlas requests to hook.
        identifier = app.Identifier;
        externalStorage = app.ExternalStorageRoot;
        webServer = AppConst.WebServer;
        InitScreen();
        Init();
    }

    /// <summary>Fits the UI to the screen: wider than 1334:750 scales by height, narrower by width.</summary>
    internal void InitScreen()
    {
        var w = Host.ScreenWidth;
        var h = Host.ScreenHeight;
        var r = (float)w / h;
        const float reference = 1.7786666f;
        var adjustor = r < reference ? reference / r : 0f;
        Log.Info("InitScreen adjustor=" + adjustor.ToString(CultureInfo.InvariantCulture));
        var scaler = Host.Find("Canvas")?.GetComponent<CanvasScaler>();
        if (scaler is not null) scaler.MatchWidthOrHeight = adjustor == 0f ? 1f : 0f;
    }

    internal void Init()
    {
        var app = Host.App;
        app.SleepTimeout = ApplicationFacts.NeverSleep;
        app.TargetFrameRate = AppConst.GameFrameRate;
        NetClient.ServerCertificateValidation = null;
        NetClient.MaxConnectionsPerHost = int.MaxValue;
        ReportDevice();
        GameObject.DontDestroyOnLoad();
        installer = Host.Find("Canvas/Installer");
        installer?.SetAsLastSibling();
        StartTask(InstallerBegin());
    }

    public static string GetABWorld() => ABWorld;

    public bool IsUpgradeAB() => IsReleaseHost() || isUpgradeAB;
    public bool IsLoadAB() => IsReleaseHost() || isLoadAB;
    public bool IsDownloadDLC() => IsReleaseHost() || isDownloadDLC;

    // Phones, tablets and the Windows player always run as released; other hosts follow the scene.
    private bool IsReleaseHost() => Host.App.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer or RuntimePlatform.WindowsPlayer;

    /// <summary>The installer is done (or the scripts say so): start the world.</summary>
    public void InstallerEnd()
    {
        if (IsLoadAB())
            Log.Warning("InstallerEnd ResourceManager is not part of this build; content is read from files");
        StartTask(InitWorld());
    }

    private IEnumerator InitWorld()
    {
        yield return WaitForEndOfFrame.Instance;
        installer?.SetActive(false);
        StartScripts();
    }

    protected override void FixedUpdate()
    {
        // The socket transport is driven from here once it exists.
    }

    protected override void Update()
    {
        if (Host.Input.GetKeyDown(KeyCode.Escape) && HasScripts())
            onExternalInterface("{\"callback\":\"onApplicationQuit\"}");
    }

    protected override void OnDestroy()
    {
        isInstallerExit = true;
    }

    protected override void OnApplicationQuit()
    {
        OnDestroy();
        Host.Assets.UnloadUnused();
        Host.UnloadRuntime();
        CloseLog();
    }
}

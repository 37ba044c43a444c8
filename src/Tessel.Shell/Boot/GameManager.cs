using System.Collections;
using System.Globalization;
using Tessel.Engine;
using Tessel.Scripting.Engine;
using Tessel.Shell.Bindings;
using Tessel.Shell.Content;
using Tessel.Shell.Logging;
using Tessel.Shell.Net;
using Tessel.Shell.Platform;
using Tessel.Shell.Resources;
using Tessel.Shell.Update;

namespace Tessel.Shell.Boot;

/// <summary>
/// The boot component on the first scene's boot object. Its creation step opens the run's log
/// file, fixes the storage root and the content-server address, fits the UI to the screen, tunes
/// the process, reports the device and starts the update <see cref="Update.Installer"/> behind the
/// installer screen; when the installer is done it starts the world (the script host). There is
/// one per host, the live one of the host's <see cref="ShellSession"/>.
/// </summary>
public sealed class GameManager : Component
{
    private ShellServices? shell;
    private ShellSession? session;

    /// <summary>Development switch: run the update check on hosts that are neither phones nor the Windows player.</summary>
    [SerializedName("isUpgradeAB")]
    public bool CheckUpdatesInDevelopment { get; set; }

    /// <summary>Development switch: load content from bundles on such hosts.</summary>
    [SerializedName("isLoadAB")]
    public bool LoadBundlesInDevelopment { get; set; }

    /// <summary>Development switch: download content on demand on such hosts.</summary>
    [SerializedName("isDownloadDLC")]
    public bool DownloadOnDemandInDevelopment { get; set; }

    /// <summary>The application identifier (package name), set in the creation step.</summary>
    [NotSerialized]
    public string Identifier { get; set; } = "";

    public ShellSession Session => session ?? throw new InvalidOperationException("the boot component has not been created yet");

    private ShellServices Shell => shell ?? throw new InvalidOperationException("the boot component has not been created yet");

    /// <summary>The run's log file; null before the creation step.</summary>
    public RunLog? RunLog { get; private set; }

    /// <summary>The installer screen.</summary>
    public InstallerView View { get; private set; } = new(null);

    public Installer Installer { get; private set; } = null!;

    /// <summary>The local version text the installer read (the scripts may set it).</summary>
    [NotSerialized]
    public string? LocalVersionText
    {
        get => Installer?.LocalVersionText;
        set
        {
            if (Installer is not null) Installer.LocalVersionText = value;
        }
    }

    /// <summary>Whether the installer checks for updates: always on phones and the Windows player, else the scene's switch.</summary>
    public bool ChecksForUpdates => IsReleaseHost || CheckUpdatesInDevelopment;

    /// <summary>Whether content is read from bundles.</summary>
    public bool LoadsFromBundles => IsReleaseHost || LoadBundlesInDevelopment;

    /// <summary>Whether content is downloaded on demand.</summary>
    public bool DownloadsOnDemand => IsReleaseHost || DownloadOnDemandInDevelopment;

    // Phones, tablets and the Windows player always run as released; other hosts follow the scene.
    private bool IsReleaseHost => Host.App.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer or RuntimePlatform.WindowsPlayer;

    protected override void Awake()
    {
        shell = Host.Shell();
        session = shell.Session;
        session.BootStarted(this);
        RunLog = new RunLog(Host.Storage.External, Log, Host.Clock);
        RunLog.Open();
        Host.AtlasRequests.AtlasRequested = AtlasRequestedCallback;
        Identifier = Host.App.Identifier;
        InitScreen();
        Init();
    }

    /// <summary>Fits the UI to the screen: wider than 1334:750 scales by height, narrower by width.</summary>
    public void InitScreen()
    {
        var r = (float)Host.ScreenWidth / Host.ScreenHeight;
        const float reference = 1.7786666f;
        var adjustor = r < reference ? reference / r : 0f;
        Log.Detail("InitScreen adjustor=" + adjustor.ToString(CultureInfo.InvariantCulture));
        if (Host.Find("Canvas")?.GetComponent<CanvasScaler>() is { } scaler) scaler.MatchWidthOrHeight = adjustor == 0f ? 1f : 0f;
    }

    private void Init()
    {
        var app = Host.App;
        app.SleepTimeout = ApplicationFacts.NeverSleep;
        app.TargetFrameRate = AppConst.GameFrameRate;
        Host.Web.Http.ServerCertificateValidation = null;
        Host.Web.Http.MaxConnectionsPerHost = int.MaxValue;
        new DeviceReport(Host, Shell.Device).Write();
        GameObject.DontDestroyOnLoad();
        View = new InstallerView(Host.Find("Canvas/Installer"));
        View.Screen?.SetAsLastSibling();
        Installer = new Installer(this, Shell, View, () => ChecksForUpdates, InstallerEnd);
        StartTask(Installer.Run());
    }

    /// <summary>The installer is done (or the scripts say so): start the world.</summary>
    public void InstallerEnd()
    {
        // Scripts may call this again: the world and the resource manager start once.
        if (worldStarted) return;
        worldStarted = true;
        if (LoadsFromBundles && Session.Resources is null)
        {
            var resources = new ResourceManager();
            GameObject.AddComponent(resources);
            resources.Init();
        }
        StartTask(InitWorld());
    }

    private bool worldStarted;

    private IEnumerator InitWorld()
    {
        yield return WaitForEndOfFrame.Instance;
        View.Hide();
        var locations = new ScriptLocations(Host.Storage);
        var bundleScripts = LoadsFromBundles && !AppConst.IsDebugApk && Session.Resources is { } resources ? new BundleScripts(resources) : null;
        var options = locations.HostOptions([b => ShellBindings.Declare(b, Shell)], Host.Settings.Get(ScriptLocations.SourceSetting), bundleScripts, Shell.Runaways);
        var scripts = new ScriptHost(options);
        GameObject.AddComponent(scripts);
        if (bundleScripts is not null) Log.Info("InitWorld scripts from bundles " + bundleScripts.Summary());
        GameObject.AddComponent<PortalEventHandle>();
        Shell.Sockets.init();
        // A world whose entry script broke off is not a started game, whatever else came up.
        if (scripts.EntryScriptFailure is { } failure)
        {
            WorldFailure = failure;
            Log.Write(LogType.Error, "InitWorld world did not start: " + failure, "");
        }
        else
        {
            WorldStarted = true;
            Log.Info("InitWorld world started");
        }
    }

    /// <summary>True while the installer is at work and the world has not been asked to start.</summary>
    public bool Installing => Installer is { IsOver: false } && !worldStarted;

    /// <summary>True once the world is up and its entry script ran to its end.</summary>
    public bool WorldStarted { get; private set; }

    /// <summary>Why the world did not start (the entry script's error, naming its file and line); null otherwise.</summary>
    public string? WorldFailure { get; private set; }

    /// <summary>
    /// Answers the engine's atlas requests: from the resource manager when content comes from
    /// bundles, else from the built-in resources. Nothing escapes into the engine; a request
    /// that cannot be served gets null once.
    /// </summary>
    public void AtlasRequestedCallback(string tag, Action<SpriteAtlas?> callback)
    {
        SpriteAtlas? atlas = null;
        try
        {
            if (!SafeTag(tag)) Log.Error("AtlasRequestedCallback refused tag=" + tag);
            else if (!LoadsFromBundles) atlas = Host.Resources.Load("SpriteAtlas/" + tag + "/" + tag, AssetType.SpriteAtlas) as SpriteAtlas;
            else if (Session.Resources is not { } resources) Log.Warning("AtlasRequestedCallback before the ResourceManager tag=" + tag);
            else atlas = resources.LoadSpriteAtlas(("SpriteAtlas_" + tag).ToLowerInvariant(), tag);
        }
        catch (Exception e)
        {
            Log.Error("AtlasRequestedCallback tag=" + tag + " e=" + e.Message);
            atlas = null;
        }
        callback(atlas);
    }

    private static bool SafeTag(string? tag) => !string.IsNullOrEmpty(tag) && SceneManager.IsSceneName(tag);

    /// <summary>Loads a built-in resource in the background and calls back with it (null when none).</summary>
    public FrameTask ResourcesLoadAsync(string path, AssetType type, ResourceCallback callback) => StartTask(CoResourcesLoadAsync(path, type, callback));

    public IEnumerator CoResourcesLoadAsync(string path, AssetType type, ResourceCallback callback)
    {
        try
        {
            var request = Host.Resources.LoadAsync(path, type);
            yield return request;
            callback.Call(request.asset, Log);
        }
        finally
        {
            callback.Release();
        }
    }

    /// <summary>Passes an event (a JSON object text naming it in "callback") to the Lua global onExternalInterface.</summary>
    public void OnExternalInterface(string json)
    {
        if (Shell.Scripts is { } scripts) scripts.CallExternalInterface(json);
        else Log.Warning("onExternalInterface before the scripts started jsonStr=" + json);
    }

    /// <summary>Whether a file is fetched on demand rather than by the installer.</summary>
    public bool IsOnDemand(string fileName) => Session.Tables.OnDemand.Contains(fileName);

    /// <summary>Build.VERSION.SDK_INT of the device, through the Java bridge.</summary>
    public int AndroidApiLevel() => Shell.Device.ApiLevel();

    /// <summary>IMEI (<paramref name="isGsm"/>) or MEID of a SIM slot; null off Android.</summary>
    public string? Imei(int slotIndex, bool isGsm) => Shell.Device.Imei(slotIndex, isGsm);

    /// <summary>Size of a remote file from a HEAD request, or −1 when it cannot be had. Blocks.</summary>
    public long RemoteFileSize(string url) => Net.RemoteFileSize.Get(Shell.Downloads(), url);

    // Until a script or the world makes the transport it is idle, and there is nothing to drive.
    protected override void FixedUpdate() => Shell.SocketsIfMade?.update();

    // Late, so that the UI has had the frame's keys first: an Escape a focused input field or an
    // open dropdown took is not also the back key.
    protected override void LateUpdate()
    {
        if (Host.Input.GetKeyDown(KeyCode.Escape) && !Host.Input.IsKeyUsed(KeyCode.Escape) && Shell.Scripts is not null)
            OnExternalInterface("{\"callback\":\"onApplicationQuit\"}");
    }

    protected override void OnDestroy()
    {
        Installer?.Stop();
        shell?.SocketsIfMade?.destroy();
    }

    protected override void OnApplicationQuit()
    {
        OnDestroy();
        Host.UnloadUnusedAssets();
        Host.UnloadRuntime();
        // The file closes after the last destruction, so that what is logged on the way out reaches it too.
        if (RunLog is { } runLog) Host.Stopped += runLog.Close;
    }
}

using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tessel.Engine;
using Tessel.Platforms.Android;
using Tessel.Shell.Boot;
using Tessel.Shell.Content;
using Tessel.Shell.Update;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Boot;

/// <summary>
/// One boot of the shell as a player would see it: a package folder (shipped files), an external
/// storage root, a content server on loopback and a headless engine with the installer scene,
/// stepped by hand on a clock the rig moves one frame per step. Records the status line frame by
/// frame. Everything belongs to this rig's host, so rigs run side by side.
/// </summary>
public sealed class BootRig : IAsyncDisposable
{
    public const float FrameTime = 1f / 30;

    private readonly TempDir dir = new();
    private readonly List<string> statusHistory = [];

    public BootRig()
    {
        Directory.CreateDirectory(External);
        Directory.CreateDirectory(Package);
        Directory.CreateDirectory(Www);
        Directory.CreateDirectory(Path.Join(DataPath, "Scenes"));
        File.Copy(Path.Join(RepoRoot, "samples", "Tiles", "content", "scenes", "installer.scene"), Path.Join(DataPath, "Scenes", "installer.scene"));
    }

    /// <summary>The log of every host this rig boots; capture it before booting to see the creation step.</summary>
    public Log Log { get; } = Log.Quiet();

    /// <summary>The frame clock: each <see cref="Step"/> moves it one frame, so retry pauses pass with the frames.</summary>
    public ManualClock Clock { get; } = new();

    /// <summary>The installer's pacing: short retry pauses, so tests of failures take a few frames.</summary>
    public InstallerOptions Options { get; set; } = new() { Retry = new RetryPolicy(TimeSpan.FromMilliseconds(10), TimeSpan.FromMilliseconds(200)) };

    /// <summary>The durable file steps of the hosts this rig boots; the system's when null.</summary>
    public IDurableFiles? Durable { get; set; }

    /// <summary>The scripts shipped in the data folder, one of the places the script host looks.</summary>
    public string Scripts => Path.Join(DataPath, "Lua");

    public BootRig Script(string name, string code)
    {
        WriteUnder(Scripts, name, Bytes(code));
        return this;
    }

    public static string RepoRoot { get; } = FindRepoRoot();

    public string Root => dir.Path;
    public string External => Path.Join(dir.Path, "external");
    public string Package => Path.Join(dir.Path, "package");
    public string Www => Path.Join(dir.Path, "www");
    public string DataPath => Path.Join(dir.Path, "data");

    /// <summary>Where the content set lives under the server root (the platform's path words).</summary>
    public string ContentPrefix { get; set; } = "";

    public string ContentDir => Path.Join(Www, ContentPrefix);

    public TestHttpServer? Server { get; private set; }
    public EngineHost Host { get; private set; } = null!;
    public ShellSession Session => ShellSession.Of(Host);
    public GameManager Gm => Session.Boot ?? throw new InvalidOperationException("no boot component");
    public Installer Installer => Gm.Installer;
    public InstallerView View => Gm.View;
    public IReadOnlyList<string> StatusHistory => statusHistory;
    public string Status => View.Status;
    public bool InstallerVisible => Host.Find("Canvas/Installer")!.ActiveSelf;

    // ---- content ----

    public static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static string ManifestOf(IEnumerable<(string Name, byte[] Bytes)> files) =>
        string.Concat(files.Select(f => $"{f.Name}|{Md5(f.Bytes)}|{f.Bytes.Length}\n"));

    public BootRig Shipped(string? version, params (string Name, byte[] Bytes)[] manifest)
    {
        if (version is not null) File.WriteAllText(Path.Join(Package, "version.txt"), version);
        File.WriteAllText(Path.Join(Package, "files.txt"), ManifestOf(manifest));
        return this;
    }

    public BootRig Local(string? version, params (string Name, byte[] Bytes)[] files)
    {
        if (version is not null) File.WriteAllText(Path.Join(External, "version.txt"), version);
        foreach (var (name, bytes) in files) WriteUnder(External, name, bytes);
        return this;
    }

    /// <summary>
    /// The content server's set: version file, manifest of <paramref name="files"/>, on-demand list,
    /// files under ABWorld; with <paramref name="record"/> the integrity record of the lists as
    /// published with <paramref name="sequence"/>, signed with <paramref name="signWith"/> when given.
    /// </summary>
    public BootRig Remote(string version, (string Name, byte[] Bytes)[] files, string[]? dlc = null, string? manifestText = null,
        bool record = false, System.Security.Cryptography.ECDsa? signWith = null, long? sequence = null)
    {
        Directory.CreateDirectory(ContentDir);
        var manifest = manifestText ?? ManifestOf(files);
        var onDemand = string.Concat((dlc ?? []).Select(n => n + "\n"));
        File.WriteAllText(Path.Join(ContentDir, "version.txt"), version);
        File.WriteAllText(Path.Join(ContentDir, "files.txt"), manifest);
        File.WriteAllText(Path.Join(ContentDir, "dlc.txt"), onDemand);
        foreach (var (name, bytes) in files) WriteUnder(Path.Join(ContentDir, "ABWorld"), name, bytes);
        if (record || signWith is not null)
        {
            var r = ManifestRecord.For(version, Bytes(manifest), Bytes(onDemand), sequence);
            if (signWith is not null) r.Sign(signWith);
            File.WriteAllText(Path.Join(ContentDir, "manifest.json"), r.ToJson());
        }
        return this;
    }

    /// <summary>Checks what an update left: no partial file anywhere, and the version committed exactly when every file is whole.</summary>
    public void AssertConsistent(string remoteVersion, (string Name, byte[] Bytes)[] files)
    {
        Assert.Empty(Directory.GetFiles(External, "*.downloading", SearchOption.AllDirectories));
        var whole = files.All(f =>
        {
            var path = Path.Join(External, f.Name);
            return File.Exists(path) && new FileInfo(path).Length == f.Bytes.Length && Md5(File.ReadAllBytes(path)) == Md5(f.Bytes);
        });
        Assert.Equal(whole, LocalText("version.txt") == remoteVersion);
    }

    public static void WriteUnder(string root, string name, byte[] bytes)
    {
        var full = Path.Join(root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public string LocalText(string name) => File.Exists(Path.Join(External, name)) ? File.ReadAllText(Path.Join(External, name)) : "(none)";

    /// <summary>Requests the server got for a content file (under ABWorld) or a list (directly under the content root).</summary>
    public int Requests(string path) => Server!.RequestCount(ContentPrefix.Length == 0 ? path : ContentPrefix + "/" + path);

    // ---- running ----

    public async Task<BootRig> StartServerAsync()
    {
        Server = await TestHttpServer.StartAsync(Www);
        return this;
    }

    public string ServerBase => Server!.BaseUrl.TrimEnd('/');

    /// <summary>Creates the host and loads the installer scene; the boot component's creation step runs the installer's first steps.</summary>
    public BootRig Boot(RuntimePlatform platform = RuntimePlatform.DesktopPlayer, int width = 1334, int height = 750,
        Dictionary<string, string>? settings = null, string identifier = "com.tessel.sample", string? internalRoot = null,
        SimulatedAndroid? android = null, bool? isUpgradeAB = null, NetworkReachability? network = null, bool? isLoadAB = null)
    {
        settings ??= [];
        if (Server is not null && !settings.ContainsKey("localAreaNetwork")) settings["localAreaNetwork"] = ServerBase;
        var components = new ComponentRegistry();
        ShellComponents.RegisterIn(components);
        Host = new EngineHost(new EngineOptions
        {
            Platform = platform,
            Identifier = identifier,
            ExternalStorageRoot = External,
            InternalStorageRoot = internalRoot ?? Package,
            DataPath = DataPath,
            Settings = settings,
            ScreenWidth = width,
            ScreenHeight = height,
            Clock = Clock,
            Log = Log,
            Java = android,
            Components = components,
        });
        Host.Services.Add(Options);
        if (Durable is not null) Host.Services.Add(Durable);
        if (network is { } n) Host.App.Reachability = n;
        var scene = SceneFile.Parse(File.ReadAllText(Path.Join(DataPath, "Scenes", "installer.scene")));
        if (isUpgradeAB is { } upgrade)
        {
            var boot = scene.Objects.Single(o => o.Name == "Boot").Components.Single(c => c.Type == "GameManager");
            boot.Fields["isUpgradeAB"] = JsonSerializer.SerializeToElement(upgrade);
        }
        if (isLoadAB is { } bundles)
            scene.Objects.Single(o => o.Name == "Boot").Components.Single(c => c.Type == "GameManager").Fields["isLoadAB"] = JsonSerializer.SerializeToElement(bundles);
        Host.Scenes.LoadScene(scene);
        Record();
        return this;
    }

    /// <summary>Ends this run as the player does at exit (application-quit step, then destruction); the rig can boot again.</summary>
    public void Quit()
    {
        Host.Dispose();
        statusHistory.Clear();
        progressHistory.Clear();
    }

    public void Step()
    {
        Clock.Advance(TimeSpan.FromSeconds(FrameTime));
        Host.Step(FrameTime);
        Record();
    }

    private void Record()
    {
        var status = Session.Boot?.View.Status;
        if (status is not null && (statusHistory.Count == 0 || statusHistory[^1] != status)) statusHistory.Add(status);
        var progress = Session.Boot?.View.ProgressText;
        if (progress is not null && (progressHistory.Count == 0 || progressHistory[^1] != progress)) progressHistory.Add(progress);
    }

    private readonly List<string> progressHistory = [];

    /// <summary>The progress texts the bar showed after each frame (and after boot), without repeats.</summary>
    public IReadOnlyList<string> ProgressHistory => progressHistory;

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds. Downloads run on real threads, so frames
    /// are paced a little in real time; the run fails after <paramref name="seconds"/> of real time.
    /// </summary>
    public void StepUntil(Func<bool> done, double seconds = 30, Action? eachFrame = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"not reached in {seconds} s; status \"{Status}\"; history: {string.Join(" → ", statusHistory)}");
            Step();
            eachFrame?.Invoke();
            Thread.Sleep(1);
        }
    }

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps until the installer has hidden its screen (the world started).</summary>
    public void StepUntilWorld(double seconds = 30, Action? eachFrame = null) => StepUntil(() => !InstallerVisible, seconds, eachFrame);

    public async ValueTask DisposeAsync()
    {
        Host?.Dispose();
        if (Server is not null) await Server.DisposeAsync();
        dir.Dispose();
    }

    private static string FindRepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Join(d.FullName, "Tessel.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root (Tessel.slnx) not found above " + AppContext.BaseDirectory);
    }
}

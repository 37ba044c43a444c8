using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Attributes;
using Tessel.Engine;
using Tessel.Shell.Resources;

namespace Tessel.Bench.Resources;

/// <summary>A synchronous load that the asset cache answers: three map lookups (and a window append for cacheable bundles).</summary>
[Config(typeof(NanoConfig))]
public class ResourceCacheBenchmarks
{
    private BundleFixture fixture = null!;
    private ResourceManager rm = null!;

    [GlobalSetup]
    public void Setup()
    {
        fixture = new BundleFixture(bundles: 2, assetsPerBundle: 4);
        rm = fixture.Start();
        // These two loads fill the cache; without them the first measured call would include
        // reading a bundle.
        rm.LoadAsset("ui_b0", "a0", AssetType.TextAsset);
        rm.LoadAsset("model_b1", "a0", AssetType.TextAsset);
    }

    [GlobalCleanup]
    public void Cleanup() => fixture.Dispose();

    [Benchmark(Baseline = true)]
    public Asset? CacheHit() => rm.LoadAsset("ui_b0", "a0", AssetType.TextAsset);

    /// <summary>
    /// Bundle 1 has an odd number, so NameOf puts it in the cacheable category; the difference from
    /// the baseline is the cost of that category's extra bookkeeping.
    /// </summary>
    [Benchmark]
    public Asset? CacheHitCounted() => rm.LoadAsset("model_b1", "a0", AssetType.TextAsset);
}

/// <summary>In process, with BenchmarkDotNet's own invocation counts: each call takes nanoseconds.</summary>
public sealed class NanoConfig : BenchmarkDotNet.Configs.ManualConfig
{
    public NanoConfig()
    {
        // No invocation count is set, so BenchmarkDotNet picks one large enough to time nanosecond
        // calls, unlike ShortRunConfig, which fixes it at 1.
        AddJob(BenchmarkDotNet.Jobs.Job.Default
            .WithToolchain(BenchmarkDotNet.Toolchains.InProcess.Emit.InProcessEmitToolchain.Instance)
            .WithLaunchCount(1)
            .WithWarmupCount(3)
            .WithIterationCount(10)
            .WithId("nano"));
        AddColumnProvider(BenchmarkDotNet.Columns.DefaultColumnProviders.Instance);
        AddLogger(BenchmarkDotNet.Loggers.ConsoleLogger.Default);
        AddDiagnoser(BenchmarkDotNet.Diagnosers.MemoryDiagnoser.Default);
        WithOptions(BenchmarkDotNet.Configs.ConfigOptions.DisableLogFile);
    }
}

/// <summary>Bundles of small text assets in a temporary package folder, and a host whose resource manager reads them.</summary>
public sealed class BundleFixture : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tessel-bench-").FullName;

    /// <summary>
    /// The last onDemand bundles go to serverRoot and the rest to the package folder, so pass
    /// serverRoot whenever onDemand is above zero.
    /// </summary>
    public BundleFixture(int bundles, int assetsPerBundle, string? serverRoot = null, int onDemand = 0)
    {
        Directory.CreateDirectory(Internal);
        var files = new Dictionary<string, string[]>();
        for (var b = 0; b < bundles; b++)
        {
            var w = new BundleWriter();
            for (var a = 0; a < assetsPerBundle; a++) w.AddText("a" + a, new byte[64]);
            var file = ResourceManager.GetABNameHash(NameOf(b));
            var bytes = w.ToArray();
            files[file] = [];
            if (b < bundles - onDemand) File.WriteAllBytes(Path.Join(Internal, file), bytes);
            else
            {
                Directory.CreateDirectory(Path.Join(serverRoot!, "ABWorld"));
                File.WriteAllBytes(Path.Join(serverRoot!, "ABWorld", file), bytes);
            }
        }
        // The manifest is written locally and lists the on-demand bundles too, so the manager can
        // know of bundles that are not in the package folder.
        new BundleWriter().AddManifest(files, []).WriteTo(Path.Join(Internal, "ABWorld"));
        // Position matters: Files[b] must be the file of NameOf(b), which holds because keys are
        // only added, in bundle order.
        Files = files.Keys.ToList();
        OnDemandFrom = bundles - onDemand;
    }

    public List<string> Files { get; }
    /// <summary>
    /// Index in Files of the first on-demand bundle; it equals the bundle count when there are
    /// none.
    /// </summary>
    public int OnDemandFrom { get; }
    public string Internal => Path.Join(root, "internal");
    public EngineHost Host { get; private set; } = null!;

    /// <summary>Bundle names alternate between a plain and a cacheable category.</summary>
    public static string NameOf(int b) => (b % 2 == 0 ? "ui_b" : "model_b") + b;

    public ResourceManager Start(string? webServer = null)
    {
        Host = new EngineHost(new EngineOptions
        {
            Platform = RuntimePlatform.WindowsPlayer,
            Log = Log.Quiet(),
            ExternalStorageRoot = Path.Join(root, "external"),
            InternalStorageRoot = Internal,
            DataPath = Path.Join(root, "data"),
        });
        var session = Shell.Boot.ShellServices.Build(Host).Session;
        for (var i = 0; i < OnDemandFrom; i++) session.Tables.Package[Files[i]] = new Shell.Content.FileHash("", 1);
        if (webServer is not null) session.UseWebServer(webServer);
        var rm = new ResourceManager();
        Host.CreateObject("Boot").AddComponent(rm);
        rm.Init();
        return rm;
    }

    public void Dispose()
    {
        // Host is still null if Start was never called. It is disposed before its folders are
        // deleted.
        Host?.Dispose();
        Directory.Delete(root, true);
    }
}

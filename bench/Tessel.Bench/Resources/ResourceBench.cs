using System.Diagnostics;
using Tessel.Engine;
using Tessel.Shell.Resources;
using Tessel.Testing;

namespace Tessel.Bench.Resources;

/// <summary>
/// `resources`: timings of the resource manager outside BenchmarkDotNet, each a whole run: 10,000
/// synchronous loads of distinct assets across 100 bundles (cold, then from the cache), the request
/// queue over on-demand bundles from a slow server, and a cold start of the sample's bundles.
/// </summary>
public static class ResourceBench
{
    public static int Run(string[] args)
    {
        SyncLoads();
        SlowQueue();
        // args[0] is the word that selected this benchmark, so the bundle folder is args[1].
        if (args.Length > 1) ColdStart(args[1]);
        Console.WriteLine($"peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1024.0 / 1024:F1} MiB");
        return 0;
    }

    private static void SyncLoads()
    {
        using var fixture = new BundleFixture(bundles: 100, assetsPerBundle: 100);
        var rm = fixture.Start();
        var bundles = Enumerable.Range(0, 100).Select(BundleFixture.NameOf).ToArray();
        var assets = Enumerable.Range(0, 100).Select(a => "a" + a).ToArray();
        var sw = Stopwatch.StartNew();
        // The null check sits in the first pass alone: it proves that the assets exist, and the
        // second pass repeats the same keys without it.
        foreach (var b in bundles)
            foreach (var a in assets)
                if (rm.LoadAsset(b, a, AssetType.TextAsset) is null) throw new InvalidOperationException("missing asset");
        var cold = sw.Elapsed;
        sw.Restart();
        foreach (var b in bundles)
            foreach (var a in assets)
                rm.LoadAsset(b, a, AssetType.TextAsset);
        var warm = sw.Elapsed;
        // Both totals are divided by 100 x 100 loads, so a first pass of 50 ms prints as 5.00
        // us/load. ReadCount is taken after both passes, so a bundle read again in the second
        // would show here.
        Console.WriteLine($"sync 10,000 distinct assets in 100 bundles: first {cold.TotalMilliseconds:F1} ms ({cold.TotalMicroseconds / 10000:F2} us/load, {rm.ReadCount} bundle reads), again from the cache {warm.TotalMilliseconds:F2} ms ({warm.TotalNanoseconds / 10000:F0} ns/load)");
    }

    private static void SlowQueue()
    {
        // Declared first so that it is disposed last: the finally block stops the server, then the
        // fixture goes, then the folder that was being served.
        using var www = new TempDir();
        using var fixture = new BundleFixture(bundles: 20, assetsPerBundle: 10, serverRoot: www.Path, onDemand: 10);
        var server = TestHttpServer.StartAsync(www.Path).GetAwaiter().GetResult();
        try
        {
            // With 20 bundles and 10 on demand, OnDemandFrom is 10, so files 10 to 19 trickle,
            // under the ABWorld folder where the fixture wrote them.
            for (var i = fixture.OnDemandFrom; i < fixture.Files.Count; i++)
                server.Inject("ABWorld/" + fixture.Files[i], new Fault.Trickle(256, 20));
            var rm = fixture.Start(server.BaseUrl.TrimEnd('/'));
            var answered = 0;
            var sw = Stopwatch.StartNew();
            TimeSpan? localDone = null;
            // The asynchronous call takes bundle and asset as one slash path: ui_b0 becomes
            // ui/b0/a0.
            for (var b = 0; b < 20; b++)
                rm.LoadAsync(BundleFixture.NameOf(b).Replace('_', '/') + "/a0", new ResourceCallback(_ => answered++));
            var frames = 0;
            var peak = 0;
            while (answered < 20 && sw.Elapsed < TimeSpan.FromMinutes(2))
            {
                // Step is given 1/30 s while the loop pauses for about a millisecond, so the frame
                // count does not convert to wall time at 30 per second.
                fixture.Host.Step(1 / 30f);
                frames++;
                peak = Math.Max(peak, rm.downloadThreadCount);
                // Only the number of answers is checked: the tenth marks the shipped half,
                // counting on local bundles to answer before trickled ones.
                if (localDone is null && answered >= fixture.OnDemandFrom) localDone = sw.Elapsed;
                Thread.Sleep(1);
            }
            Console.WriteLine($"queue 20 requests, 10 shipped + 10 on demand from a server trickling 256 B per 20 ms: shipped answered after {localDone?.TotalMilliseconds:F0} ms, all after {sw.Elapsed.TotalMilliseconds:F0} ms over {frames} frames; most download slots in use {peak}");
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    // The sample's bundles as `tessel build` wrote them: the manifest, every script and every asset.
    private static void ColdStart(string bundleDir)
    {
        var sw = Stopwatch.StartNew();
        using var host = new EngineHost(new EngineOptions
        {
            Platform = RuntimePlatform.WindowsPlayer,
            Log = Log.Quiet(),
            ExternalStorageRoot = Directory.CreateTempSubdirectory("tessel-bench-").FullName,
            InternalStorageRoot = bundleDir,
            DataPath = bundleDir,
        });
        var session = Shell.Boot.ShellServices.Build(host).Session;
        foreach (var f in Directory.EnumerateFiles(bundleDir, "*.ab")) session.Tables.Package[Path.GetFileName(f)] = new Shell.Content.FileHash("", 1);
        var rm = new ResourceManager();
        host.CreateObject("Boot").AddComponent(rm);
        rm.Init();
        var scripts = new BundleScripts(rm);
        var lines = File.ReadAllLines(Path.Join(bundleDir, "bundles.txt")).Select(l => l.Split('|')).ToList();
        var assets = 0;
        foreach (var (name, file) in lines.Select(l => (l[0], l[1])))
        {
            if (name == ResourceManager.ManifestBundle) continue;
            var bundle = rm.LoadAssetBundle(file);
            foreach (var entry in bundle.Entries)
            {
                if (name.StartsWith("lua", StringComparison.Ordinal)) continue;
                if (rm.LoadAsset(name, entry.Name, entry.Type) is not null) assets++;
            }
        }
        foreach (var module in new[] { "Main", "core.registry", "demo.pulse", "demo.bundles" })
            if (scripts.Read(module) is null) throw new InvalidOperationException("missing script " + module);
        Console.WriteLine($"cold start of the sample's bundles: manifest, {lines.Count - 1} bundles, {assets} assets and {scripts.ReadCount} scripts in {sw.Elapsed.TotalMilliseconds:F1} ms");
    }
}

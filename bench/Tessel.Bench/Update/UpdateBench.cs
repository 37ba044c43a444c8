using System.Diagnostics;
using System.Globalization;
using Tessel.Engine;
using Tessel.Shell;
using Tessel.Shell.Boot;
using Tessel.Shell.Update;
using Tessel.Testing;
using Tessel.Tools.Publishing;

namespace Tessel.Bench.Update;

/// <summary>
/// The whole resource update of a headless player, from the boot to the world, against a content
/// server on loopback, with the durable steps of today ("synced": each file flushed before its
/// rename, the directories synced before the version text) beside those of before ("unsynced":
/// one flush, of the version text). Two sets: 44 files of about 40 MB three folders deep, and
/// 5,000 small files.
///   update [--set 44|5000] [--rounds 5] [--work DIR]
/// Each round starts from an empty data folder (made untimed); rounds of the two contenders are
/// interleaved, one warm-up each first. Prints "result NAME seconds=S" with the median.
/// </summary>
public static class UpdateBench
{
    public static int Run(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 1; i + 1 < args.Length; i += 2) options[args[i].TrimStart('-')] = args[i + 1];
        var set = options.GetValueOrDefault("set", "44");
        var rounds = int.Parse(options.GetValueOrDefault("rounds", "5"), CultureInfo.InvariantCulture);
        var work = Path.GetFullPath(options.GetValueOrDefault("work", Path.Join(Path.GetTempPath(), "tessel-update-bench")));
        var site = Prepare(Path.Join(work, "set-" + set), set);
        var server = TestHttpServer.StartAsync(Path.Join(site, "server")).GetAwaiter().GetResult();
        var contenders = new (string Name, IDurableFiles Files)[] { ("synced", DurableFiles.System), ("unsynced", new Unsynced()) };
        var times = contenders.ToDictionary(c => c.Name, _ => new List<double>());
        for (var round = -1; round < rounds; round++)
        {
            foreach (var (name, files) in contenders)
            {
                var seconds = Update(site, Path.Join(work, "data-" + name), server.BaseUrl.TrimEnd('/'), files);
                if (round >= 0) times[name].Add(seconds);
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{(round < 0 ? "warm-up" : "round " + (round + 1))} {name} {seconds:F3} s"));
            }
        }
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        foreach (var (name, list) in times)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"result {name} seconds={Median(list):F3}"));
        return 0;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>The durable steps as they were: no flush of content before its rename, no directory synced.</summary>
    private sealed class Unsynced : IDurableFiles
    {
        public void Flush(FileStream file) => file.Flush(flushToDisk: file.Name.EndsWith("version.txt.downloading", StringComparison.Ordinal));

        public void Rename(string from, string to) => File.Move(from, to, overwrite: true);

        public void SyncDirectory(string directory) { }
    }

    /// <summary>Publishes the set once into DIR/site (server and package); later runs reuse it.</summary>
    private static string Prepare(string dir, string set)
    {
        var site = Path.Join(dir, "site");
        if (File.Exists(Path.Join(site, "server", "version.txt"))) return site;
        var content = Path.Join(dir, "content");
        var random = new Random(7);
        var (count, size) = set switch
        {
            "44" => (44, (Func<int, int>)(_ => 40 * 1024 * 1024 / 44)),
            "5000" => (5000, _ => 1024 * random.Next(1, 9)),
            _ => throw new ArgumentException("--set is 44 or 5000"),
        };
        for (var i = 0; i < count; i++)
        {
            // Three folders deep, spread over a few branches, as a game's bundles are.
            var name = set == "44" ? $"b{i % 3}/m{i % 5}/d{i % 2}/f{i:D2}.ab" : $"b{i % 10}/m{i % 7}/f{i:D4}.ab";
            var path = Path.Join(content, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var bytes = new byte[size(i)];
            random.NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
        }
        Publisher.Publish(new PublishOptions
        {
            ContentDir = content, ServerDir = Path.Join(site, "server"), PackageDir = Path.Join(site, "package"),
            Version = "1.0.0|1.0.1", PackageVersion = "1.0.0|1.0.0",
        });
        return site;
    }

    /// <summary>Seconds from the boot of a player with an empty data folder to its world.</summary>
    private static double Update(string site, string external, string webServer, IDurableFiles files)
    {
        if (Directory.Exists(external)) Directory.Delete(external, recursive: true);
        Directory.CreateDirectory(external);
        var data = Path.Join(Path.GetDirectoryName(external)!, "player-data");
        Directory.CreateDirectory(Path.Join(data, "Scenes"));
        var repo = RepoRoot();
        File.Copy(Path.Join(repo, "samples", "Tiles", "content", "scenes", "installer.scene"), Path.Join(data, "Scenes", "installer.scene"), overwrite: true);
        // The page cache holds the last round's files either way; what is timed is the update.
        var components = new ComponentRegistry();
        ShellComponents.RegisterIn(components);
        var watch = Stopwatch.StartNew();
        using var host = new EngineHost(new EngineOptions
        {
            Platform = RuntimePlatform.DesktopPlayer,
            ExternalStorageRoot = external,
            InternalStorageRoot = Path.Join(site, "package"),
            DataPath = data,
            Settings = new Dictionary<string, string> { ["localAreaNetwork"] = webServer },
            Log = Log.Quiet(),
            Components = components,
        });
        host.Services.Add(files);
        host.Scenes.LoadScene(SceneFile.Parse(File.ReadAllText(Path.Join(data, "Scenes", "installer.scene"))));
        var screen = host.Find("Canvas/Installer")!;
        var deadline = TimeSpan.FromMinutes(5);
        while (screen.ActiveSelf)
        {
            if (watch.Elapsed > deadline) throw new TimeoutException("no world after 5 minutes; status " + ShellSession.Of(host).Boot?.View.Status);
            host.Step(1 / 30f);
            Thread.Sleep(1);
        }
        var seconds = watch.Elapsed.TotalSeconds;
        if (File.ReadAllText(Path.Join(external, "version.txt")) != "1.0.0|1.0.1") throw new InvalidOperationException("the update did not commit");
        return seconds;
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Join(d.FullName, "Tessel.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root (Tessel.slnx) not found");
    }
}

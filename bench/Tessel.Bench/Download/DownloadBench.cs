using System.Diagnostics;
using System.Globalization;
using Tessel.Engine;
using Tessel.Shell.Files;
using Tessel.Shell.Content;
using Tessel.Shell.Net;

namespace Tessel.Bench.Download;

/// <summary>
/// Wall-clock side-by-side runs for bench/download.sh, which times the peers (curl, md5sum) on
/// the same files in the same run:
///   download --base URL --list FILE --out DIR [--parallel 8] [--rounds 5] [--peer NAME=COMMAND]...
///   md5 --dir DIR [--rounds 5] [--peer NAME=COMMAND]...
/// A peer is a shell command timed from its start to its exit; the rounds of every measure are
/// interleaved, so that a change in the machine's load or page cache falls on all of them alike.
/// Each measure prints one "result NAME seconds=S" line: the median of the rounds, after one
/// warm-up round of each.
/// </summary>
public static class DownloadBench
{
    public static int Run(string[] args)
    {
        if (args.Length == 0) return Usage();
        var (options, peers) = ParseOptions(args[1..]);
        var rounds = int.Parse(options.GetValueOrDefault("rounds", "5"), CultureInfo.InvariantCulture);
        var measures = peers.Select(p => (p.Name, (Action)(() => RunPeer(p.Command)))).ToList();
        switch (args[0])
        {
            case "download":
                var names = File.ReadAllLines(options["list"]).Where(l => l.Length > 0).ToArray();
                var parallel = int.Parse(options.GetValueOrDefault("parallel", "8"), CultureInfo.InvariantCulture);
                // As the installer does, every file is checked against its manifest entry; the
                // entries come from the served files, hashed before the clock starts.
                var manifest = options.TryGetValue("src", out var src)
                    ? names.ToDictionary(n => n, n => new FileHash(FileDigest.Md5Hex(Path.Combine(src, n)), new FileInfo(Path.Combine(src, n)).Length))
                    : null;
                measures.Add(("httpdownloader", () => Download(options["base"], names, options["out"], parallel, manifest)));
                break;
            case "md5":
                var files = Directory.GetFiles(options["dir"]).Order(StringComparer.Ordinal).ToArray();
                measures.Add(("md5file-sequential", () => HashSequential(files)));
                measures.Add(("md5file-parallel", () => HashParallel(files)));
                break;
            default:
                return Usage();
        }
        Report(measures, rounds);
        return 0;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: download --base URL --list FILE --out DIR [--parallel N] [--rounds N] | md5 --dir DIR [--rounds N]");
        return 2;
    }

    internal static (Dictionary<string, string>, List<(string Name, string Command)>) ParseOptions(string[] args)
    {
        var options = new Dictionary<string, string>();
        var peers = new List<(string, string)>();
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var name = args[i].TrimStart('-');
            if (name != "peer")
            {
                options[name] = args[i + 1];
                continue;
            }
            var eq = args[i + 1].IndexOf('=');
            peers.Add((args[i + 1][..eq], args[i + 1][(eq + 1)..]));
        }
        return (options, peers);
    }

    internal static void RunPeer(string command)
    {
        var start = new ProcessStartInfo("/bin/sh") { ArgumentList = { "-c", command } };
        using var process = Process.Start(start)!;
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"peer failed with {process.ExitCode}: {command}");
    }

    internal static void Report(List<(string Name, Action Round)> measures, int rounds)
    {
        foreach (var (_, round) in measures) round();
        var times = measures.Select(_ => new List<double>()).ToList();
        for (var i = 0; i < rounds; i++)
        {
            for (var m = 0; m < measures.Count; m++)
            {
                var clock = Stopwatch.StartNew();
                measures[m].Round();
                times[m].Add(clock.Elapsed.TotalSeconds);
            }
        }
        for (var m = 0; m < measures.Count; m++)
        {
            var sorted = times[m].Order().ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"result {measures[m].Name} seconds={sorted[sorted.Count / 2]:F4} rounds={string.Join(",", times[m].Select(t => t.ToString("F4", CultureInfo.InvariantCulture)))}"));
        }
    }

    /// <summary>The installer's scheme: the first calls start up to <paramref name="parallel"/> downloads, every end starts the next.</summary>
    private static void Download(string baseUrl, string[] names, string outDir, int parallel, Dictionary<string, FileHash>? manifest)
    {
        if (Directory.Exists(outDir)) Directory.Delete(outDir, recursive: true);
        Directory.CreateDirectory(outDir);
        var queue = new Queue<string>(names);
        var finished = 0;
        var failures = 0;
        using var done = new ManualResetEventSlim();
        var saveDir = outDir.TrimEnd('/') + "/";
        // The clients of an engine host after the boot component lifted the connection limit.
        var client = new DownloadClient(new HttpClientFactory { MaxConnectionsPerHost = int.MaxValue }.Downloads, Log.Quiet());
        var speedLock = new object();
        long received = 0;
        // As the installer's progress callback: one short lock per read.
        void OnProgress(float progress, int speed, string name)
        {
            lock (speedLock) received += speed;
        }
        void OnEnd(bool ok, string? name)
        {
            if (ok && Interlocked.Increment(ref finished) == names.Length) done.Set();
            lock (queue)
            {
                if (!ok && name is not null)
                {
                    queue.Enqueue(name);
                    if (Interlocked.Increment(ref failures) > names.Length) throw new InvalidOperationException("downloads keep failing");
                }
                if (queue.Count > 0)
                {
                    var next = queue.Dequeue();
                    _ = new HttpDownloader(client, baseUrl, saveDir, next, OnProgress, OnEnd, manifest?[next]);
                }
            }
        }
        for (var i = 0; i < Math.Min(parallel, names.Length); i++) OnEnd(false, null);
        if (!done.Wait(TimeSpan.FromMinutes(5))) throw new TimeoutException("downloads did not finish");
        if (failures > 0) Console.Error.WriteLine($"note: {failures} failed attempts were retried");
    }

    private static void HashSequential(string[] files)
    {
        foreach (var file in files) FileDigest.Md5Hex(file);
    }

    private static void HashParallel(string[] files) =>
        Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, f => FileDigest.Md5Hex(f));
}

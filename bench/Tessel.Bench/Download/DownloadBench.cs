using System.Diagnostics;
using System.Globalization;
using Tessel.Engine;
using Tessel.Shell.Files;
using Tessel.Shell.Content;
using Tessel.Shell.Net;

namespace Tessel.Bench.Download;

/// <summary>
/// Wall-clock side-by-side runs for bench/download.sh, which names the peers (curl, md5sum):
///   download --base URL --list FILE --src DIR --out DIR [--parallel 8] [--rounds 5] [--peer NAME=COMMAND]...
///   md5 --dir DIR [--rounds 5] [--peer NAME=COMMAND]...
/// Every contender, ours included, is a process timed from its start to its exit: a peer is a
/// shell command, ours run this program again ("download-one", "md5-one"). Before each timed run
/// of a download contender its output directory (DIR/NAME, "{out}" in a peer's command) is
/// emptied, outside the timed region. The rounds of every measure are interleaved, so that a change
/// in the machine's load or page cache falls on all of them alike. Each measure prints one
/// "result NAME seconds=S" line: the median of the rounds, after one warm-up round of each.
/// </summary>
public static class DownloadBench
{
    public static int Run(string[] args)
    {
        if (args.Length == 0) return Usage();
        var (options, peers) = ParseOptions(args[1..]);
        var rounds = int.Parse(options.GetValueOrDefault("rounds", "5"), CultureInfo.InvariantCulture);
        var parallel = int.Parse(options.GetValueOrDefault("parallel", "8"), CultureInfo.InvariantCulture);
        switch (args[0])
        {
            case "download-one":
            {
                // One transfer of the list, in this process, into --out (which exists and is empty).
                var names = File.ReadAllLines(options["list"]).Where(l => l.Length > 0).ToArray();
                var manifest = options.TryGetValue("manifest", out var m) ? ReadManifest(m) : null;
                // --repeat N: N transfers in this process, each timed on standard error, the output
                // emptied between them untimed: the first is the cold cost, the rest the warm one.
                // The contenders beside the two of the table take one thing away, for the breakdown:
                // "httpdownloader-nomd5" the MD5 check (the size is still checked against the
                // Content-Length), "httpdownloader-noprogress" the progress callback, and
                // "httpclient-md5" adds an MD5 on the plain client's read path.
                var repeat = int.Parse(options.GetValueOrDefault("repeat", "1"), CultureInfo.InvariantCulture);
                for (var i = 0; i < repeat; i++)
                {
                    if (i > 0) Fresh(options["out"]);
                    var clock = Stopwatch.StartNew();
                    var contender = options["contender"];
                    if (contender == "httpclient") PlainHttpClient(options["base"], names, options["out"], parallel);
                    else if (contender == "httpclient-md5") PlainHttpClient(options["base"], names, options["out"], parallel, md5: true);
                    else Download(options["base"], names, options["out"], parallel, contender == "httpdownloader-nomd5" ? null : manifest,
                        progress: contender != "httpdownloader-noprogress");
                    if (repeat > 1) Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{options["contender"]} {clock.Elapsed.TotalSeconds:F4} s"));
                }
                return 0;
            }
            case "md5-one":
                if (options["contender"] == "parallel") HashParallel(Md5Files(options["dir"]));
                else HashSequential(Md5Files(options["dir"]));
                return 0;
            case "download":
            {
                var outRoot = options["out"];
                var measures = new List<(string Name, string Command)>(peers);
                var common = $"--base '{options["base"]}' --list '{options["list"]}' --parallel {parallel} --out '{{out}}'";
                if (options.TryGetValue("src", out var src))
                {
                    // As the installer does, every file is checked against its manifest entry; the
                    // entries come from the served files, hashed before any clock starts.
                    var manifest = Path.Combine(outRoot, "manifest.txt");
                    Directory.CreateDirectory(outRoot);
                    File.WriteAllLines(manifest, File.ReadAllLines(options["list"]).Where(l => l.Length > 0)
                        .Select(n => $"{n}|{FileDigest.Md5Hex(Path.Combine(src, n))}|{new FileInfo(Path.Combine(src, n)).Length}"));
                    common += $" --manifest '{manifest}'";
                }
                measures.Add(("httpdownloader", $"{Self()} download-one --contender httpdownloader {common}"));
                measures.Add(("httpdownloader-nomd5", $"{Self()} download-one --contender httpdownloader-nomd5 {common}"));
                measures.Add(("httpclient", $"{Self()} download-one --contender httpclient {common}"));
                Report(measures.Select(m =>
                {
                    var dir = Path.Combine(outRoot, m.Name);
                    return (m.Name, (Action)(() => Fresh(dir)), (Action)(() => RunPeer(m.Command.Replace("{out}", dir))));
                }).ToList(), rounds);
                if (options.TryGetValue("src", out var served)) Verify(File.ReadAllLines(options["list"]).Where(l => l.Length > 0).ToArray(), served, outRoot, measures.Select(m => m.Name));
                return 0;
            }
            case "md5":
            {
                var measures = peers.Select(p => (p.Name, (Action)(() => { }), (Action)(() => RunPeer(p.Command)))).ToList();
                foreach (var contender in new[] { "sequential", "parallel" })
                {
                    var command = $"{Self()} md5-one --contender {contender} --dir '{options["dir"]}'";
                    measures.Add(("md5file-" + contender, () => { }, () => RunPeer(command)));
                }
                Report(measures, rounds);
                return 0;
            }
            default:
                return Usage();
        }
    }

    private static string[] Md5Files(string dir) => Directory.GetFiles(dir).Order(StringComparer.Ordinal).ToArray();

    /// <summary>This program, as a shell command.</summary>
    private static string Self()
    {
        var path = Environment.ProcessPath!;
        return Path.GetFileNameWithoutExtension(path) == "dotnet" ? $"'{path}' '{typeof(DownloadBench).Assembly.Location}'" : $"'{path}'";
    }

    private static void Fresh(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
    }

    private static Dictionary<string, FileHash> ReadManifest(string path) =>
        File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => l.Split('|'))
            .ToDictionary(p => p[0], p => new FileHash(p[1], long.Parse(p[2], CultureInfo.InvariantCulture)));

    /// <summary>After the last round: every contender's directory holds every file, whole.</summary>
    private static void Verify(string[] names, string src, string outRoot, IEnumerable<string> contenders)
    {
        foreach (var c in contenders)
        {
            var dir = Path.Combine(outRoot, c);
            foreach (var n in names)
            {
                var got = new FileInfo(Path.Combine(dir, n));
                if (!got.Exists || got.Length != new FileInfo(Path.Combine(src, n)).Length)
                    throw new InvalidOperationException($"{c}: {n} is missing or has the wrong size in {dir}");
            }
            if (FileDigest.Md5Hex(Path.Combine(dir, names[0])) != FileDigest.Md5Hex(Path.Combine(src, names[0])))
                throw new InvalidOperationException($"{c}: {names[0]} differs from the served file");
        }
    }

    /// <summary>
    /// The plain .NET reference: one HttpClient, the downloader's headers (Connection: close, no
    /// 100-continue), the same number of transfers at once, each body copied to its file; no checks.
    /// </summary>
    private static void PlainHttpClient(string baseUrl, string[] names, string outDir, int parallel, bool md5 = false)
    {
        using var http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = int.MaxValue,
            PooledConnectionLifetime = TimeSpan.Zero,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            UseCookies = false,
        });
        http.DefaultRequestHeaders.ConnectionClose = true;
        http.DefaultRequestHeaders.ExpectContinue = false;
        var queue = new System.Collections.Concurrent.ConcurrentQueue<string>(names);
        var workers = Enumerable.Range(0, parallel).Select(_ => Task.Run(async () =>
        {
            while (queue.TryDequeue(out var name))
            {
                using var response = await http.GetAsync(baseUrl + name, HttpCompletionOption.ResponseHeadersRead);
                response.EnsureSuccessStatusCode();
                await using var body = await response.Content.ReadAsStreamAsync();
                await using var file = new FileStream(Path.Combine(outDir, name), FileMode.Create, FileAccess.Write, FileShare.None, 0, useAsync: false);
                if (!md5)
                {
                    await body.CopyToAsync(file);
                    continue;
                }
                // Diagnostic variant: the same copy with an MD5 of the body on the way.
                using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5);
                var buffer = new byte[81920];
                int n;
                while ((n = await body.ReadAsync(buffer)) > 0)
                {
                    hash.AppendData(buffer, 0, n);
                    file.Write(buffer, 0, n);
                }
            }
        })).ToArray();
        Task.WaitAll(workers);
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

    internal static void Report(List<(string Name, Action Round)> measures, int rounds) =>
        Report(measures.Select(m => (m.Name, (Action)(() => { }), m.Round)).ToList(), rounds);

    internal static void Report(List<(string Name, Action Prepare, Action Round)> measures, int rounds)
    {
        foreach (var (_, prepare, round) in measures)
        {
            prepare();
            round();
        }
        var times = measures.Select(_ => new List<double>()).ToList();
        for (var i = 0; i < rounds; i++)
        {
            for (var m = 0; m < measures.Count; m++)
            {
                measures[m].Prepare();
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
    private static void Download(string baseUrl, string[] names, string outDir, int parallel, Dictionary<string, FileHash>? manifest, bool progress = true)
    {
        if (names.Length == 0) return;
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
                    _ = new HttpDownloader(client, baseUrl, saveDir, next, progress ? OnProgress : null, OnEnd, manifest?[next]);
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

using System.Diagnostics;
using System.Globalization;
using Tessel.Bench.Download;
using Tessel.Engine;
using Tessel.Shell.Compress;
using Tessel.Shell.Net;

namespace Tessel.Bench.Archive;

/// <summary>
/// Wall-clock side-by-side runs for bench/archive.sh, which times the peers (xz, unzip, curl) on
/// the same files in the same run, rounds interleaved as in <see cref="DownloadBench"/>:
///   lzma --input FILE --xz-file FILE --work DIR [--rounds 3] [--peer NAME=COMMAND]...
///   zip --archive FILE --out DIR [--rounds 3] [--peer NAME=COMMAND]...
///   webdownload --url URL --out FILE [--rounds 3] [--peer NAME=COMMAND]...
/// </summary>
public static class ArchiveBench
{
    public static int Run(string[] args)
    {
        var (options, peers) = DownloadBench.ParseOptions(args[1..]);
        var rounds = int.Parse(options.GetValueOrDefault("rounds", "3"), CultureInfo.InvariantCulture);
        var measures = peers.Select(p => (p.Name, (Action)(() => DownloadBench.RunPeer(p.Command)))).ToList();
        var lzma = new LZMA(Log.Quiet());
        switch (args[0])
        {
            case "lzma":
                var work = options["work"];
                measures.Add(("lzma-compress", () => lzma.CompressFileLZMA(options["input"], Path.Combine(work, "ours.lzma"))));
                // Both decoders read the file xz wrote.
                measures.Add(("lzma-decompress", () => lzma.DecompressFileLZMA(options["xz-file"], Path.Combine(work, "ours.out"))));
                break;
            case "zip":
                measures.Add(("unzipfile", () => UnzipFile(options["archive"], options["out"])));
                break;
            case "webdownload":
                measures.Add(("webdownload", () => WebDownload(options["url"], options["out"])));
                break;
            default:
                Console.Error.WriteLine("usage: lzma --input F --xz-file F --work D | zip --archive F --out D | webdownload --url U --out F");
                return 2;
        }
        DownloadBench.Report(measures, rounds);
        return 0;
    }

    /// <summary>The unzipFile routine on a headless host whose frames follow each other at once.</summary>
    private static void UnzipFile(string archive, string outDir)
    {
        if (Directory.Exists(outDir)) Directory.Delete(outDir, recursive: true);
        using var host = new EngineHost(new EngineOptions { Log = Log.Quiet() });
        var ok = false;
        var task = host.StartTask(Shell.Boot.ShellServices.Build(host).Lzma.unzipFile(archive, outDir, null, (result, _) => ok = result, (_, _, _) => { }));
        while (!task.IsDone) host.Step(0.001f);
        if (!ok || task.Error is not null) throw new InvalidOperationException("extraction failed: " + task.Error);
    }

    /// <summary>A fresh WebDownload with resumption on, delivered by frames stepped every millisecond.</summary>
    private static void WebDownload(string url, string outFile)
    {
        File.Delete(outFile);
        using var host = new EngineHost(new EngineOptions { Log = Log.Quiet() });
        var web = new GameObject("web", host).AddComponent<WebDownload>();
        string? error = null;
        var size = -2;
        if (!web.Download(url, outFile, (e, s) => { error = e; size = s; }, null, true)) throw new InvalidOperationException("download refused");
        var clock = Stopwatch.StartNew();
        while (size == -2)
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(10)) throw new TimeoutException("download did not finish");
            host.Step(0.001f);
            Thread.Sleep(1);
        }
        if (error is not null) throw new InvalidOperationException("download failed: " + error);
    }
}

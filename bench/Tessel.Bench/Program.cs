using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Tessel.Bench.Lua;

namespace Tessel.Bench;

public static class Program
{
    /// <summary>
    /// Without arguments: the Lua binding comparison and its side-by-side ratios. "download" and
    /// "md5": the comparisons of bench/download.sh; "lzma", "zip" and "webdownload": those of bench/archive.sh. Other arguments: BenchmarkDotNet's own switches
    /// (--filter and the rest) over every benchmark here.
    /// </summary>
    public static void Main(string[] args)
    {
        // The download and digest comparisons run outside BenchmarkDotNet, driven by bench/download.sh.
        if (args.Length > 0 && args[0] is "download" or "md5")
        {
            Environment.ExitCode = Download.DownloadBench.Run(args);
            return;
        }
        // The archive and resumable-download comparisons, driven by bench/archive.sh.
        if (args.Length > 0 && args[0] is "lzma" or "zip" or "webdownload")
        {
            Environment.ExitCode = Archive.ArchiveBench.Run(args);
            return;
        }
        // The socket transport against the game server, beside a plain socket client.
        if (args.Length > 0 && args[0] is "socket")
        {
            Environment.ExitCode = Socket.SocketBench.Run(args);
            return;
        }
        // The sample game: frames of a 4-player round, and the game server's CPU per 100 clients.
        if (args.Length > 0 && args[0] is "tiles")
        {
            Environment.ExitCode = Tiles.TilesBench.Run(args);
            return;
        }
        // The UI's raycast, dispatch, draw-list and idle-allocation figures.
        if (args.Length > 0 && args[0] is "ui")
        {
            Environment.ExitCode = Ui.UiBench.Run(args);
            return;
        }
        // The resource manager's whole-run timings.
        if (args.Length > 0 && args[0] is "resources")
        {
            Environment.ExitCode = Resources.ResourceBench.Run(args);
            return;
        }
        if (args is ["--quick"])
        {
            Quick();
            return;
        }
        if (args.Length > 0)
        {
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
            return;
        }
        var summary = BenchmarkRunner.Run<LuaBindingBenchmarks>();
        PrintRatios(summary);
    }

    /// <summary>A quick look without BenchmarkDotNet: the best of 15 runs of each case, in ns per crossing.</summary>
    private static void Quick()
    {
        var b = new LuaBindingBenchmarks();
        b.Setup();
        foreach (var m in typeof(LuaBindingBenchmarks).GetMethods().Where(m => m.GetCustomAttributes(typeof(BenchmarkDotNet.Attributes.BenchmarkAttribute), false).Length > 0))
        {
            var run = m.CreateDelegate<Func<double>>(b);
            var ops = ((BenchmarkDotNet.Attributes.BenchmarkAttribute)m.GetCustomAttributes(typeof(BenchmarkDotNet.Attributes.BenchmarkAttribute), false)[0]).OperationsPerInvoke;
            for (var i = 0; i < 3; i++) run();
            var best = double.MaxValue;
            for (var i = 0; i < 15; i++)
            {
                var sw = System.Diagnostics.Stopwatch.StartNew();
                run();
                best = Math.Min(best, sw.Elapsed.TotalNanoseconds / ops);
            }
            Console.WriteLine(ops == 1 ? $"{m.Name,-30} {best / 1e6,8:F2} ms" : $"{m.Name,-30} {best,8:F1} ns");
        }
        b.Cleanup();
    }

    private static void PrintRatios(Summary summary)
    {
        // Medians: on shared machines single iterations jump between two speeds; the median keeps
        // to the common one. The fastest iteration follows in parentheses.
        BenchmarkDotNet.Mathematics.Statistics? Stats(string method) => summary.Reports
            .FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method)?.ResultStatistics;
        double? Mean(string method) => Stats(method)?.Median;
        string Cell(string method) => Stats(method) is { } s ? $"{s.Median:F1} ({s.Min:F1})" : "";
        Console.WriteLine();
        Console.WriteLine("ns per crossing, median (fastest iteration); ratios of medians");
        Console.WriteLine("| crossing | KeraLua C function | bare C function | Tessel (Lua 5.4) | Tessel (LuaJIT) | NLua | Tessel 5.4 / KeraLua fn | Tessel 5.4 / bare fn | Tessel LuaJIT / Tessel 5.4 | NLua / Tessel 5.4 |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var (label, prefix) in new[]
                 {
                     ("static call from Lua", "Static"),
                     ("instance method from Lua", "Method"),
                     ("property read from Lua", "Property"),
                     ("Lua function from C# (reference)", "FromCSharp"),
                 })
        {
            var kera = Mean(prefix + "KeraLua");
            var raw = Mean(prefix + "Raw");
            var tessel = Mean(prefix + "Tessel");
            var jit = Mean(prefix + "TesselJit");
            var nlua = Mean(prefix + "NLua");
            Console.WriteLine($"| {label} | {Cell(prefix + "KeraLua")} | {Cell(prefix + "Raw")} | {Cell(prefix + "Tessel")} | {Cell(prefix + "TesselJit")} | {Cell(prefix + "NLua")} | {tessel / kera:F2}x | {tessel / raw:F2}x | {jit / tessel:F2}x | {nlua / tessel:F1}x |");
        }
        Console.WriteLine($"| pure Lua call (scale) | | | {Cell("PureLuaTessel")} | {Cell("PureLuaTesselJit")} | | | | {Mean("PureLuaTesselJit") / Mean("PureLuaTessel"):F2}x | |");
        Console.WriteLine();
        Console.WriteLine("pure-Lua workload, ms per run, median (fastest iteration); ratios to Tessel on Lua 5.4");
        Console.WriteLine("| Tessel (Lua 5.4) | Tessel (LuaJIT) | Tessel (LuaJIT interpreted) | NLua (Lua 5.4) | LuaJIT / 5.4 | LuaJIT interpreted / 5.4 | NLua / 5.4 |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|");
        string Ms(string method) => Stats(method) is { } s ? $"{s.Median / 1e6:F2} ({s.Min / 1e6:F2})" : "";
        var w54 = Mean("WorkloadTessel");
        Console.WriteLine($"| {Ms("WorkloadTessel")} | {Ms("WorkloadTesselJit")} | {Ms("WorkloadTesselJitInterpreted")} | {Ms("WorkloadNLua")} | {Mean("WorkloadTesselJit") / w54:F2}x | {Mean("WorkloadTesselJitInterpreted") / w54:F2}x | {Mean("WorkloadNLua") / w54:F2}x |");
    }
}

using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Tessel.Bench.Lua;

namespace Tessel.Bench;

public static class Program
{
    /// <summary>
    /// Without arguments: the Lua binding comparison and its side-by-side ratios. "download" and
    /// "md5": the comparisons of bench/download.sh; "update": a whole resource update with and without the durable file steps; "frames": bytes per idle frame and frame pacing; "window": the window's CPU beside a minimal raylib one; "lazy": what binding classes on first use saves at start-up and costs at the first use; "animation [count]": frame time and bytes per frame of animated objects; "particles": 5,000 particles' frame time and bytes per frame; "scene": 2,000 animated sprites plus 5,000 particles, frame time and bytes per frame; "lzma", "zip" and "webdownload": those of bench/archive.sh. "--short": every BenchmarkDotNet
    /// case with one warm-up and three iterations. Other arguments: BenchmarkDotNet's own switches
    /// (--filter and the rest) over every benchmark here.
    /// </summary>
    public static void Main(string[] args)
    {
        // The download and digest comparisons run outside BenchmarkDotNet, driven by bench/download.sh.
        if (args.Length > 0 && args[0] is "download" or "md5" or "download-one" or "md5-one")
        {
            Environment.ExitCode = Download.DownloadBench.Run(args);
            return;
        }
        // A whole resource update with the durable file steps and without them.
        if (args.Length > 0 && args[0] is "update")
        {
            Environment.ExitCode = Update.UpdateBench.Run(args);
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
        // The game server and the chat relay under a hostile peer: their memory, a polite client's service.
        if (args.Length > 0 && args[0] is "servers")
        {
            Environment.ExitCode = Servers.ServerAttackBench.Run(args);
            return;
        }
        // The UI's raycast, dispatch, draw-list and idle-allocation figures.
        // Layout's idle, changed-frame and rebuild figures.
        if (args.Length > 0 && args[0] is "layout")
        {
            Environment.ExitCode = Ui.LayoutBench.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] is "ui")
        {
            Environment.ExitCode = Ui.UiBench.Run(args);
            return;
        }
        // 5,000 particles: frame time and bytes per frame, headless and in the window.
        if (args.Length > 0 && args[0] is "particles")
        {
            Environment.ExitCode = Particles.ParticleBench.Run(args);
            return;
        }
        // The world's drawing: 2,000 moving sprites, lights, a render texture; frame time and bytes per frame.
        if (args.Length > 0 && args[0] is "world")
        {
            Environment.ExitCode = World.WorldBench.Run(args);
            return;
        }
        // A whole world: 2,000 animated sprites and 5,000 particles, headless and in the window.
        if (args.Length > 0 && args[0] is "scene")
        {
            Environment.ExitCode = World.SceneBench.Run(args);
            return;
        }
        // Frame time and bytes per frame of many animated objects.
        if (args.Length > 0 && args[0] is "animation")
        {
            Environment.ExitCode = Animation.AnimationBench.Run(args);
            return;
        }
        // Textures in memory over many scene switches of the sample's piece bundle.
        if (args.Length > 0 && args[0] is "textures")
        {
            Environment.ExitCode = Textures.TextureBench.Run(args);
            return;
        }
        // The resource manager's whole-run timings.
        if (args.Length > 0 && args[0] is "resources")
        {
            Environment.ExitCode = Resources.ResourceBench.Run(args);
            return;
        }
        // Bytes per idle frame and the cost of frame pacing, outside BenchmarkDotNet (allocation is counted, pacing runs in real time).
        if (args.Length > 0 && args[0] == "frames")
        {
            Environment.ExitCode = Frames.FramesBench.Run(args);
            return;
        }
        // What binding classes on first use saves at start-up and costs at the first use.
        if (args.Length > 0 && args[0] == "lazy")
        {
            Environment.ExitCode = Lua.LazyBindingBench.Run(args);
            return;
        }
        // Several LuaJIT states with the compiler on: crossings, workload and the process's kernel share.
        if (args.Length > 0 && args[0] == "jit-states")
        {
            Environment.ExitCode = Lua.JitStatesBench.Run(args);
            return;
        }
        // The window's process CPU beside a minimal raylib window; run under xvfb-run.
        if (args.Length > 0 && args[0] == "window")
        {
            Environment.ExitCode = Frames.WindowBench.Run(args);
            return;
        }
        if (args is ["--quick"])
        {
            Quick();
            return;
        }
        // Every BenchmarkDotNet case once over, with few iterations: a look in about a minute
        // rather than the full run's minutes; the figures are rougher for it.
        if (Array.IndexOf(args, "--short") is >= 0 and var at)
        {
            args = [.. args[..at], .. args[(at + 1)..], "--warmupCount", "1", "--iterationCount", "3"];
            if (!args.Any(a => a is "--filter" or "-f")) args = [.. args, "--filter", "*"];
        }
        if (args.Length > 0)
        {
            // The benchmarks carry their job ("short"); --job short would add a second, default-sized one.
            var i = Array.FindIndex(args, a => a is "--job" or "-j");
            if (i >= 0 && i + 1 < args.Length && args[i + 1].Equals("short", StringComparison.OrdinalIgnoreCase))
                args = [.. args[..i], .. args[(i + 2)..]];
            var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
            // A filter still gets the side-by-side table, of the cases it ran.
            foreach (var s in summaries)
                if (s.BenchmarksCases.Any(c => c.Descriptor.Type == typeof(LuaBindingBenchmarks))) PrintRatios(s);
            return;
        }
        PrintRatios(BenchmarkRunner.Run<LuaBindingBenchmarks>());
    }

    /// <summary>A quick look without BenchmarkDotNet: the best of 5 runs of each case, in ns per crossing (ms per workload run).</summary>
    private static void Quick()
    {
        var b = new LuaBindingBenchmarks();
        b.Setup();
        foreach (var m in typeof(LuaBindingBenchmarks).GetMethods().Where(m => m.GetCustomAttributes(typeof(BenchmarkDotNet.Attributes.BenchmarkAttribute), false).Length > 0))
        {
            var run = m.CreateDelegate<Func<double>>(b);
            var ops = ((BenchmarkDotNet.Attributes.BenchmarkAttribute)m.GetCustomAttributes(typeof(BenchmarkDotNet.Attributes.BenchmarkAttribute), false)[0]).OperationsPerInvoke;
            run();
            var best = double.MaxValue;
            for (var i = 0; i < 5; i++)
            {
                var sw = System.Diagnostics.Stopwatch.StartNew();
                run();
                best = Math.Min(best, sw.Elapsed.TotalNanoseconds / ops);
            }
            Console.WriteLine(best > 1e5 ? $"{m.Name,-30} {best / 1e6,8:F2} ms" : $"{m.Name,-30} {best,8:F1} ns");
        }
        b.Cleanup();
    }

    private static void PrintRatios(Summary summary)
    {
        // Medians: on shared machines single iterations jump between two speeds; the median keeps
        // to the common one. The fastest iteration follows in parentheses.
        BenchmarkDotNet.Mathematics.Statistics? Stats(string method) => summary.Reports
            .FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method)?.ResultStatistics;
        double? Median(string method) => Stats(method)?.Median;
        string Cell(string method) => Stats(method) is { } s ? $"{s.Median:F1} ({s.Min:F1})" : "";
        string Ratio(double? a, double? b, string format = "F2") => a is { } x && b is { } y ? (x / y).ToString(format) + "x" : "";
        Console.WriteLine();
        Console.WriteLine("ns per crossing, median (fastest iteration); ratios of medians. raw: a hand-written [UnmanagedCallersOnly] C function with ordinary P/Invokes; raw SGC: the same with SuppressGCTransition");
        Console.WriteLine("| crossing | loop | KeraLua C function | raw | raw SGC | Tessel (Lua 5.4) | Tessel (LuaJIT) | NLua | Tessel 5.4 / raw | Tessel LuaJIT / raw | NLua / Tessel 5.4 | NLua / Tessel LuaJIT |");
        Console.WriteLine("|---|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var (label, prefix) in new[]
                 {
                     ("static call from Lua", "Static"),
                     ("instance method from Lua", "Method"),
                     ("property read from Lua", "Property"),
                     ("Lua function from C# (reference)", "FromCSharp"),
                 })
        {
            foreach (var (shape, infix) in prefix == "FromCSharp" ? new[] { ("", "") } : new[] { ("peer", "Peer"), ("hoisted", "") })
            {
                var p = prefix + infix;
                if (!new[] { "KeraLua", "Raw", "RawSgc", "Tessel", "TesselJit", "NLua" }.Any(c => Stats(p + c) is not null)) continue;
                var raw = Median(p + "Raw");
                var tessel = Median(p + "Tessel");
                var jit = Median(p + "TesselJit");
                var nlua = Median(p + "NLua");
                Console.WriteLine($"| {label} | {shape} | {Cell(p + "KeraLua")} | {Cell(p + "Raw")} | {Cell(p + "RawSgc")} | {Cell(p + "Tessel")} | {Cell(p + "TesselJit")} | {Cell(p + "NLua")} | {Ratio(tessel, raw)} | {Ratio(jit, raw)} | {Ratio(nlua, tessel, "F1")} | {Ratio(nlua, jit, "F1")} |");
            }
        }
        if (Stats("PureLuaTessel") is not null || Stats("PureLuaTesselJit") is not null)
            Console.WriteLine($"| pure Lua call (scale) | | | | | {Cell("PureLuaTessel")} | {Cell("PureLuaTesselJit")} | | | | | |");
        if (!new[] { "WorkloadTessel", "WorkloadTesselJit", "WorkloadTesselJitInterpreted", "WorkloadNLua" }.Any(m => Stats(m) is not null)) return;
        Console.WriteLine();
        Console.WriteLine("pure-Lua workload, ms per run, median (fastest iteration); ratios to Tessel on Lua 5.4");
        Console.WriteLine("| Tessel (Lua 5.4) | Tessel (LuaJIT) | Tessel (LuaJIT interpreted) | NLua (Lua 5.4) | LuaJIT / 5.4 | LuaJIT interpreted / 5.4 | NLua / 5.4 |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|");
        string Ms(string method) => Stats(method) is { } s ? $"{s.Median / 1e6:F2} ({s.Min / 1e6:F2})" : "";
        var w54 = Median("WorkloadTessel");
        Console.WriteLine($"| {Ms("WorkloadTessel")} | {Ms("WorkloadTesselJit")} | {Ms("WorkloadTesselJitInterpreted")} | {Ms("WorkloadNLua")} | {Ratio(Median("WorkloadTesselJit"), w54)} | {Ratio(Median("WorkloadTesselJitInterpreted"), w54)} | {Ratio(Median("WorkloadNLua"), w54)} |");
    }
}

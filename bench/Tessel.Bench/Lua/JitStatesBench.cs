using System.Diagnostics;
using System.Runtime.InteropServices;
using Tessel.Scripting;

namespace Tessel.Bench.Lua;

/// <summary>
/// Several LuaJIT states in one process with the compiler on, each crossing into C# in the three
/// loop shapes of the binding benchmark and running its pure-Lua workload, as a game's host with a
/// few states (and a benchmark harness) does. Prints ns per crossing, the workload's time and the
/// process's user and kernel CPU. Where the compiler cannot place its machine code near the VM
/// (the address space around the library taken by the runtime's reservations), every trace it
/// tries maps and unmaps areas in the kernel: the kernel share shows it. Run it in several
/// processes (bench/jit-states.sh), since where the library lands differs from process to process.
/// Run: dotnet run -c Release --project bench/Tessel.Bench -- jit-states [STATES] [--jit off]
/// </summary>
public static class JitStatesBench
{
    private const int Calls = LuaBindingBenchmarks.Calls;

    public static int Run(string[] args)
    {
        var states = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 4;
        var jitOn = !(Array.IndexOf(args, "--jit") is var j and >= 0 && j + 1 < args.Length && args[j + 1] == "off");
        // --budget MiB: the heap budget the player gives its state (1024), with its allocator.
        long? budget = Array.IndexOf(args, "--budget") is var k and >= 0 && k + 1 < args.Length ? long.Parse(args[k + 1]) << 20 : null;
        var calc = new BenchCalc();
        var lua = new List<LuaState>();
        for (var i = 0; i < states; i++)
        {
            // The binding benchmark's loops and workload; turning the compiler off is the bench's own
            // doing, which a sandboxed script could not do.
            lua.Add(LuaBindingBenchmarks.LoopsState(new LuaStateOptions { Backend = LuaBackend.LuaJit, MemoryBudget = budget, Sandbox = jitOn }, calc,
                jitOn ? null : s => s.Run("jit.off() jit.flush()")));
        }
        var before = CpuTimes();
        var wall = Stopwatch.StartNew();
        var perCase = new Dictionary<string, double>();
        foreach (var name in new[] { "static_loop", "method_loop", "property_loop" })
        {
            var best = double.MaxValue;
            foreach (var s in lua)
            {
                using var f = s.GetFunction(name)!;
                var sw = Stopwatch.StartNew();
                f.Invoke<double>();
                best = Math.Min(best, sw.Elapsed.TotalNanoseconds / Calls);
            }
            perCase[name] = best;
        }
        var workBest = double.MaxValue;
        foreach (var s in lua)
        {
            using var f = s.GetFunction("workload_once")!;
            for (var r = 0; r < 5; r++)
            {
                var sw = Stopwatch.StartNew();
                f.Invoke<double>();
                workBest = Math.Min(workBest, sw.Elapsed.TotalMilliseconds);
            }
        }
        var elapsed = wall.Elapsed.TotalSeconds;
        var after = CpuTimes();
        var user = after.User - before.User;
        var sys = after.System - before.System;
        Console.WriteLine(FormattableString.Invariant(
            $"states={states} jit={(jitOn ? "on" : "off")} budget={(budget is { } m ? $"{m >> 20}MiB" : "none")} static={perCase["static_loop"]:F1}ns method={perCase["method_loop"]:F1}ns property={perCase["property_loop"]:F1}ns workload={workBest:F2}ms wall={elapsed:F2}s user={user:F2}s kernel={sys:F2}s kernelShare={100 * sys / Math.Max(1e-9, user + sys):F0}%"));
        foreach (var s in lua) s.Dispose();
        return 0;
    }

    private static (double User, double System) CpuTimes()
    {
        // getrusage(RUSAGE_SELF): the whole process, so the kernel time of every thread counts.
        var usage = new RUsage();
        if (GetRUsage(0, ref usage) != 0) return (0, 0);
        return (usage.UserSec + usage.UserUsec / 1e6, usage.SysSec + usage.SysUsec / 1e6);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSec, UserUsec, SysSec, SysUsec;
        public long MaxRss, IxRss, IdRss, IsRss, MinFlt, MajFlt, NSwap, InBlock, OuBlock, MsgSnd, MsgRcv, NSignals, NVcsw, NIvcsw;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRUsage(int who, ref RUsage usage);
}

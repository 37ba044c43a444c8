using System.Diagnostics;
using Tessel.Engine;
using Tessel.Scripting;
using Tessel.Scripting.Engine;

namespace Tessel.Bench.Lua;

/// <summary>
/// What binding classes on first use saves and costs, over the engine's real bindings on fresh
/// states: the start-up of a state (time, managed bytes, Lua heap) with the lazy classes left
/// unbound and with them all bound at once; and a script's first read of a lazy class's global
/// beside its second read and beside the first read of a class bound at start.
/// <c>dotnet run -c Release --project bench/Tessel.Bench -- lazy [--backend jit|lua54] [--runs N]</c>
/// </summary>
public static class LazyBindingBench
{
    public static int Run(string[] args)
    {
        var backend = args.SkipWhile(a => a != "--backend").Skip(1).FirstOrDefault() == "lua54" ? LuaBackend.Lua54 : LuaBackend.LuaJit;
        var runs = int.TryParse(args.SkipWhile(a => a != "--runs").Skip(1).FirstOrDefault(), out var n) ? n : 40;
        using var host = new EngineHost(new EngineOptions { Log = Log.Quiet() });

        for (var i = 0; i < 5; i++) { StartUp(host, backend, bindAll: false); StartUp(host, backend, bindAll: true); FirstUse(host, backend); }

        var lazy = Enumerable.Range(0, runs).Select(_ => StartUp(host, backend, bindAll: false)).ToList();
        var eager = Enumerable.Range(0, runs).Select(_ => StartUp(host, backend, bindAll: true)).ToList();
        var uses = Enumerable.Range(0, runs).Select(_ => FirstUse(host, backend)).ToList();

        Console.WriteLine($"backend {backend}, {runs} fresh states each, medians; {lazy[0].Pending} lazy classes");
        Console.WriteLine($"start-up, lazy left unbound : {Median(lazy, r => r.Micros),9:F1} us  {Median(lazy, r => r.ManagedBytes),9:F0} B managed  {Median(lazy, r => r.LuaKb),7:F1} KB Lua heap");
        Console.WriteLine($"start-up, all bound at once : {Median(eager, r => r.Micros),9:F1} us  {Median(eager, r => r.ManagedBytes),9:F0} B managed  {Median(eager, r => r.LuaKb),7:F1} KB Lua heap");
        Console.WriteLine($"first read of a lazy class  : {Median(uses, u => u.LazyFirst),9:F2} us");
        Console.WriteLine($"second read of it           : {Median(uses, u => u.LazySecond),9:F2} us");
        Console.WriteLine($"first read of an eager class: {Median(uses, u => u.EagerFirst),9:F2} us");
        return 0;
    }

    private readonly record struct StartUpRun(double Micros, double ManagedBytes, double LuaKb, int Pending);

    private readonly record struct UseRun(double LazyFirst, double LazySecond, double EagerFirst);

    private static LuaState NewState(EngineHost host, LuaBackend backend)
    {
        var lua = new LuaState(new LuaStateOptions { Backend = backend, Log = ConsoleLuaLog.Instance });
        lua.Bind(b => EngineBindings.Declare(b, host));
        return lua;
    }

    private static StartUpRun StartUp(EngineHost host, LuaBackend backend, bool bindAll)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        using var lua = NewState(host, backend);
        var pending = lua.PendingLazyClasses;
        if (bindAll) lua.BindLazyClasses();
        var micros = clock.Elapsed.TotalMicroseconds;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var kb = Convert.ToDouble(lua.Run("collectgarbage() return collectgarbage('count')")[0]);
        return new StartUpRun(micros, bytes, kb, pending);
    }

    private static UseRun FirstUse(EngineHost host, LuaBackend backend)
    {
        using var lua = NewState(host, backend);
        using var readLazy = lua.Load("return Rigidbody");
        using var readEager = lua.Load("return Collider");
        return new UseRun(Time(readLazy), Time(readLazy), Time(readEager));
    }

    private static double Time(LuaFunctionRef f)
    {
        var clock = Stopwatch.StartNew();
        f.Invoke<object?>();
        return clock.Elapsed.TotalMicroseconds;
    }

    private static double Median<T>(List<T> xs, Func<T, double> of)
    {
        var sorted = xs.Select(of).OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}

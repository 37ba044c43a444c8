using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tessel.Scripting;

namespace Tessel.Bench.Lua;

/// <summary>
/// One million boundary crossings per operation, for the Tessel binding on each of its VMs
/// (Lua 5.4 and LuaJIT), NLua binding the same class, hand-written C functions using KeraLua's API
/// (the baseline) and hand-written C functions on bare P/Invoke declarations that skip the GC
/// transition (the floor). Means are per crossing. Besides, a table-heavy game-logic workload in
/// pure Lua on each VM (LuaJIT also interpreted, as it runs under a time budget) and on NLua.
/// </summary>
[Config(typeof(ShortRunConfig))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaBindingBenchmarks
{
    public const int Calls = 1_000_000;

    private const string Loops = """
        local N = 1000000
        function static_loop()
          local add = Calc.Add
          local s = 0
          for i = 1, N do s = add(s, 1) end
          return s
        end
        function method_loop()
          local c = calc
          local s = 0
          for i = 1, N do s = c:Mul(i, 2) end
          return s
        end
        function property_loop()
          local c = calc
          local s = 0
          for i = 1, N do s = c.Value end
          return s
        end
        function add2(a, b) return a + b end
        -- A frame loop over a thousand entities: field reads and writes, table building, ipairs,
        -- string keys and a closure per spawn, as game logic does.
        function workload()
          local function spawn(i)
            return { id = i, x = i % 97, y = i % 89, vx = i % 5 - 2, vy = i % 7 - 3, hp = 60 + i % 40,
                     tag = (i % 2 == 0) and "even" or "odd", hit = function(e, n) e.hp = e.hp - n end }
          end
          local entities, nextId, score = {}, 1, 0
          for i = 1, 1000 do entities[i] = spawn(nextId) nextId = nextId + 1 end
          local counts = {}
          for frame = 1, 100 do
            local alive = {}
            for _, e in ipairs(entities) do
              e.x, e.y = e.x + e.vx, e.y + e.vy
              if e.x < 0 or e.x > 100 then e.vx = -e.vx end
              if e.y < 0 or e.y > 100 then e.vy = -e.vy end
              e:hit((e.x + e.y + frame) % 3)
              counts[e.tag] = (counts[e.tag] or 0) + 1
              if e.hp > 0 then alive[#alive + 1] = e else score = score + e.id end
            end
            entities = alive
            while #entities < 800 do entities[#entities + 1] = spawn(nextId) nextId = nextId + 1 end
          end
          return score + #entities + counts.even - counts.odd
        end
        function pure_loop()
          local s = 0
          for i = 1, N do s = add2(s, 1) end
          return s
        end
        """;

    private readonly BenchCalc calc = new();
    private LuaState tessel = null!;
    private LuaFunctionRef tesselStatic = null!, tesselMethod = null!, tesselProperty = null!, tesselAdd2 = null!, tesselPure = null!, tesselWork = null!;
    private LuaState jit = null!;
    private LuaFunctionRef jitStatic = null!, jitMethod = null!, jitProperty = null!, jitAdd2 = null!, jitPure = null!, jitWork = null!;
    private LuaState jitInterpreted = null!;
    private LuaFunctionRef jitInterpretedWork = null!;
    private NLua.LuaFunction nluaWork = null!;
    private NLua.Lua nlua = null!;
    private NLua.LuaFunction nluaStatic = null!, nluaMethod = null!, nluaProperty = null!, nluaAdd2 = null!;
    private KeraLua.Lua raw = null!;
    private int rawStatic, rawMethod, rawProperty, rawAdd2;
    private KeraLua.Lua kera = null!;
    private int keraStatic, keraMethod, keraProperty, keraAdd2;

    [GlobalSetup]
    public void Setup()
    {
        (tessel, tesselStatic, tesselMethod, tesselProperty, tesselAdd2, tesselPure, tesselWork) = NewTessel(LuaBackend.Lua54);
        (jit, jitStatic, jitMethod, jitProperty, jitAdd2, jitPure, jitWork) = NewTessel(LuaBackend.LuaJit);
        jitInterpreted = NewTesselState(LuaBackend.LuaJit);
        jitInterpreted.Run("jit.off() jit.flush()");
        jitInterpretedWork = jitInterpreted.GetFunction("workload")!;

        nlua = new NLua.Lua();
        nlua.LoadCLRPackage();
        nlua.DoString($"luanet.load_assembly('{typeof(BenchCalc).Assembly.GetName().Name}') Calc = luanet.import_type('{typeof(BenchCalc).FullName}')");
        nlua["calc"] = calc;
        nlua.DoString(Loops);
        nluaStatic = nlua.GetFunction("static_loop");
        nluaMethod = nlua.GetFunction("method_loop");
        nluaProperty = nlua.GetFunction("property_loop");
        nluaAdd2 = nlua.GetFunction("add2");
        nluaWork = nlua.GetFunction("workload");

        raw = new KeraLua.Lua();
        RawLua.Install(raw, calc);
        raw.DoString("Calc = { Add = rawAdd } calc = rawCalc");
        raw.DoString(Loops.Replace("function property_loop()\n  local c = calc", "function property_loop()\n  local c = rawPropObj"));
        rawStatic = RawLua.RefGlobal(raw.Handle, "static_loop");
        rawMethod = RawLua.RefGlobal(raw.Handle, "method_loop");
        rawProperty = RawLua.RefGlobal(raw.Handle, "property_loop");
        rawAdd2 = RawLua.RefGlobal(raw.Handle, "add2");

        kera = new KeraLua.Lua();
        RawLua.Objects.Add(calc);
        RawKeraLua.Install(kera);
        kera.DoString("Calc = { Add = kAdd } calc = kCalc");
        kera.DoString(Loops.Replace("function property_loop()\n  local c = calc", "function property_loop()\n  local c = kPropObj"));
        keraStatic = RawLua.RefGlobal(kera.Handle, "static_loop");
        keraMethod = RawLua.RefGlobal(kera.Handle, "method_loop");
        keraProperty = RawLua.RefGlobal(kera.Handle, "property_loop");
        keraAdd2 = RawLua.RefGlobal(kera.Handle, "add2");
        Check();
    }

    private LuaState NewTesselState(LuaBackend backend)
    {
        var lua = new LuaState(new LuaStateOptions { Backend = backend });
        lua.Bind(b => b.Class<BenchCalc>("Calc")
            .Static("Add", (double x, double y) => BenchCalc.Add(x, y))
            .Method("Mul", (BenchCalc c, double x, double y) => c.Mul(x, y))
            .Property("Value", c => c.Value, (c, v) => c.Value = v));
        lua.SetGlobal("calc", calc);
        lua.Run(Loops);
        return lua;
    }

    private (LuaState, LuaFunctionRef, LuaFunctionRef, LuaFunctionRef, LuaFunctionRef, LuaFunctionRef, LuaFunctionRef) NewTessel(LuaBackend backend)
    {
        var lua = NewTesselState(backend);
        return (lua, lua.GetFunction("static_loop")!, lua.GetFunction("method_loop")!, lua.GetFunction("property_loop")!,
            lua.GetFunction("add2")!, lua.GetFunction("pure_loop")!, lua.GetFunction("workload")!);
    }

    /// <summary>Every contender must compute the same thing, or the figures compare nothing.</summary>
    private void Check()
    {
        var expected = (StaticTessel(), MethodTessel(), PropertyTessel(), FromCSharpTessel());
        var jitResults = (StaticTesselJit(), MethodTesselJit(), PropertyTesselJit(), FromCSharpTesselJit());
        if (expected != jitResults) throw new InvalidOperationException($"the VMs disagree: Lua 5.4 {expected}, LuaJIT {jitResults}");
        var work = (WorkloadTessel(), WorkloadTesselJit(), WorkloadTesselJitInterpreted(), WorkloadNLua());
        if (work.Item1 != work.Item2 || work.Item1 != work.Item3 || work.Item1 != work.Item4)
            throw new InvalidOperationException($"the workloads disagree: {work}");
        var nluaResults = (StaticNLua(), MethodNLua(), PropertyNLua(), FromCSharpNLua());
        var rawResults = (StaticRaw(), MethodRaw(), PropertyRaw(), FromCSharpRaw());
        var keraResults = (StaticKeraLua(), MethodKeraLua(), PropertyKeraLua(), FromCSharpKeraLua());
        if (expected != nluaResults || expected != rawResults || expected != keraResults)
            throw new InvalidOperationException($"contenders disagree: tessel {expected}, nlua {nluaResults}, raw {rawResults}, keralua {keraResults}");
        if (expected.Item1 != Calls) throw new InvalidOperationException($"static loop computed {expected.Item1}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        tessel.Dispose();
        jit.Dispose();
        jitInterpreted.Dispose();
        nlua.Dispose();
        raw.Dispose();
        kera.Dispose();
    }

    private double RunKera(int reference) => RawKeraLua.CallRef(kera, reference, 0, 0);

    private static double Run(NLua.LuaFunction f) => Convert.ToDouble(f.Call()[0]);

    private double RunRaw(int reference) => RawLua.CallRef(raw.Handle, reference, 0, 0);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("static call from Lua")]
    public double StaticKeraLua() => RunKera(keraStatic);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static call from Lua")]
    public double StaticRaw() => RunRaw(rawStatic);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static call from Lua")]
    public double StaticTessel() => tesselStatic.Invoke<double>();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static call from Lua")]
    public double StaticTesselJit() => jitStatic.Invoke<double>();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static call from Lua")]
    public double StaticNLua() => Run(nluaStatic);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("instance method from Lua")]
    public double MethodKeraLua() => RunKera(keraMethod);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance method from Lua")]
    public double MethodRaw() => RunRaw(rawMethod);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance method from Lua")]
    public double MethodTessel() => tesselMethod.Invoke<double>();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance method from Lua")]
    public double MethodTesselJit() => jitMethod.Invoke<double>();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance method from Lua")]
    public double MethodNLua() => Run(nluaMethod);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("property read from Lua")]
    public double PropertyKeraLua() => RunKera(keraProperty);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property read from Lua")]
    public double PropertyRaw() => RunRaw(rawProperty);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property read from Lua")]
    public double PropertyTessel() => tesselProperty.Invoke<double>();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property read from Lua")]
    public double PropertyTesselJit() => jitProperty.Invoke<double>();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property read from Lua")]
    public double PropertyNLua() => Run(nluaProperty);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("Lua function from C#")]
    public double FromCSharpKeraLua()
    {
        var s = 0.0;
        for (var i = 0; i < Calls; i++) s = RawKeraLua.CallRef(kera, keraAdd2, s, 1);
        return s;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua function from C#")]
    public double FromCSharpRaw()
    {
        var s = 0.0;
        for (var i = 0; i < Calls; i++) s = RawLua.CallRef(raw.Handle, rawAdd2, s, 1);
        return s;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua function from C#")]
    public double FromCSharpTessel()
    {
        var s = 0.0;
        var f = tesselAdd2;
        for (var i = 0; i < Calls; i++) s = f.Invoke<double, double, double>(s, 1);
        return s;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua function from C#")]
    public double FromCSharpTesselJit()
    {
        var s = 0.0;
        var f = jitAdd2;
        for (var i = 0; i < Calls; i++) s = f.Invoke<double, double, double>(s, 1);
        return s;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua function from C#")]
    public double FromCSharpNLua()
    {
        var s = 0.0;
        var f = nluaAdd2;
        for (var i = 0; i < Calls; i++) s = Convert.ToDouble(f.Call(s, 1.0)[0]);
        return s;
    }

    /// <summary>A Lua-to-Lua call, for scale: what any boundary crossing is measured against.</summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("pure Lua call (scale)")]
    public double PureLuaTessel() => tesselPure.Invoke<double>();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("pure Lua call (scale)")]
    public double PureLuaTesselJit() => jitPure.Invoke<double>();

    [Benchmark(Baseline = true), BenchmarkCategory("pure-Lua workload")]
    public double WorkloadTessel() => tesselWork.Invoke<double>();

    [Benchmark, BenchmarkCategory("pure-Lua workload")]
    public double WorkloadTesselJit() => jitWork.Invoke<double>();

    [Benchmark, BenchmarkCategory("pure-Lua workload")]
    public double WorkloadTesselJitInterpreted() => jitInterpretedWork.Invoke<double>();

    [Benchmark, BenchmarkCategory("pure-Lua workload")]
    public double WorkloadNLua() => Run(nluaWork);
}

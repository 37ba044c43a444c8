using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tessel.Scripting;

namespace Tessel.Bench.Lua;

/// <summary>
/// One million boundary crossings per operation, for the Tessel binding, NLua binding the same
/// class, hand-written C functions using KeraLua's API (the baseline) and hand-written C functions
/// on bare P/Invoke declarations that skip the GC transition (the floor). Means are per crossing.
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
        function pure_loop()
          local s = 0
          for i = 1, N do s = add2(s, 1) end
          return s
        end
        """;

    private readonly BenchCalc calc = new();
    private LuaState tessel = null!;
    private LuaFunctionRef tesselStatic = null!, tesselMethod = null!, tesselProperty = null!, tesselAdd2 = null!, tesselPure = null!;
    private NLua.Lua nlua = null!;
    private NLua.LuaFunction nluaStatic = null!, nluaMethod = null!, nluaProperty = null!, nluaAdd2 = null!;
    private KeraLua.Lua raw = null!;
    private int rawStatic, rawMethod, rawProperty, rawAdd2;
    private KeraLua.Lua kera = null!;
    private int keraStatic, keraMethod, keraProperty, keraAdd2;

    [GlobalSetup]
    public void Setup()
    {
        tessel = new LuaState();
        tessel.Bind(b => b.Class<BenchCalc>("Calc")
            .Static("Add", (double x, double y) => BenchCalc.Add(x, y))
            .Method("Mul", (BenchCalc c, double x, double y) => c.Mul(x, y))
            .Property("Value", c => c.Value, (c, v) => c.Value = v));
        tessel.SetGlobal("calc", calc);
        tessel.Run(Loops);
        tesselStatic = tessel.GetFunction("static_loop")!;
        tesselMethod = tessel.GetFunction("method_loop")!;
        tesselProperty = tessel.GetFunction("property_loop")!;
        tesselAdd2 = tessel.GetFunction("add2")!;
        tesselPure = tessel.GetFunction("pure_loop")!;

        nlua = new NLua.Lua();
        nlua.LoadCLRPackage();
        nlua.DoString($"luanet.load_assembly('{typeof(BenchCalc).Assembly.GetName().Name}') Calc = luanet.import_type('{typeof(BenchCalc).FullName}')");
        nlua["calc"] = calc;
        nlua.DoString(Loops);
        nluaStatic = nlua.GetFunction("static_loop");
        nluaMethod = nlua.GetFunction("method_loop");
        nluaProperty = nlua.GetFunction("property_loop");
        nluaAdd2 = nlua.GetFunction("add2");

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

    /// <summary>Every contender must compute the same thing, or the figures compare nothing.</summary>
    private void Check()
    {
        var expected = (StaticTessel(), MethodTessel(), PropertyTessel(), FromCSharpTessel());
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
    public double StaticNLua() => Run(nluaStatic);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("instance method from Lua")]
    public double MethodKeraLua() => RunKera(keraMethod);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance method from Lua")]
    public double MethodRaw() => RunRaw(rawMethod);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance method from Lua")]
    public double MethodTessel() => tesselMethod.Invoke<double>();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance method from Lua")]
    public double MethodNLua() => Run(nluaMethod);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("property read from Lua")]
    public double PropertyKeraLua() => RunKera(keraProperty);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property read from Lua")]
    public double PropertyRaw() => RunRaw(rawProperty);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property read from Lua")]
    public double PropertyTessel() => tesselProperty.Invoke<double>();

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
}

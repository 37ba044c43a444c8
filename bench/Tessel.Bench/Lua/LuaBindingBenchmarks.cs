/*
 * Measures calls between C# and Lua by giving every contender its own Lua state, one shared
 * calculator object and the same Lua source. Setup builds the states, aliases each contender's
 * functions to the globals Calc, calc and prop, runs the loops and stores a handle per Lua
 * function; a benchmark method then only invokes a stored handle. Check ends Setup by running the
 * benchmarks once and comparing results within a category. Handles belong to the state that
 * produced them, so the dictionaries and state fields must stay paired. LoopsState and LoopsSource
 * also serve the benchmark that runs several LuaJIT states.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tessel.Scripting;

namespace Tessel.Bench.Lua;

/// <summary>
/// Boundary crossings from Lua into C#, <see cref="Calls"/> per operation, for the Tessel binding on
/// each of its VMs (Lua 5.4 and LuaJIT), NLua binding the same class, and hand-written C functions:
/// with KeraLua's API, with ordinary P/Invokes ("raw", the baseline) and with P/Invokes that skip
/// the GC transition. Each crossing runs in two loop shapes: the peers' (one chunk,
/// <c>for i = 1, N do s = Calc.Add(i, 1) end</c>: the class looked up in the loop, a global
/// <c>s</c>) and the hoisted one (<c>local add = Calc.Add</c> before the loop), which spares NLua
/// its per-call type lookup. Besides, Lua functions called from C#, a Lua-to-Lua call for scale and
/// a table-heavy game-logic workload in pure Lua on each VM (LuaJIT also interpreted, as it runs
/// under a time budget) and on NLua. Every iteration lasts at least about 100 ms.
/// </summary>
[Config(typeof(ShortRunConfig))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaBindingBenchmarks
{
    /// <summary>
    /// One number drives the Lua loops (substituted for CALLS), the C# loops and
    /// OperationsPerInvoke, so that reported times are per crossing. Changing it in one of these
    /// places alone would scale the figures wrongly.
    /// </summary>
    public const int Calls = 3_000_000;

    // Lua-to-Lua calls per operation: LuaJIT compiles the loop to about a nanosecond a call.
    public const int PureCalls = 10_000_000;
    /// <summary>
    /// At about a nanosecond a call this makes roughly 0.2 s per operation. The count can differ
    /// from PureCalls because both benchmarks divide the loop's sum by their own count.
    /// </summary>
    public const int PureCallsJit = 200_000_000;

    // Workload runs per operation, so that an iteration lasts 100 ms or more on each VM.
    public const int WorkRuns = 5;
    /// <summary>
    /// The run counts may differ between VMs because workload returns the result of its last run
    /// only, and each run starts from fresh tables: 5 runs and 60 runs give the same number.
    /// </summary>
    public const int WorkRunsJit = 60;
    /// <summary>
    /// Fewer runs than for the compiled case, since the same workload takes longer without the
    /// compiler.
    /// </summary>
    public const int WorkRunsJitInterpreted = 10;

    // Calc is the class (Add static), calc an object (Mul, and Value for the bindings that bind it
    // on the same object), prop the object whose Value is read.
    private const string Loops = """
        local N = CALLS
        function static_peer_loop()
          for i = 1, N do s = Calc.Add(i, 1) end
          return s
        end
        function method_peer_loop()
          for i = 1, N do s = calc:Mul(i, 2) end
          return s
        end
        function property_peer_loop()
          for i = 1, N do s = prop.Value end
          return s
        end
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
          local c = prop
          local s = 0
          for i = 1, N do s = c.Value end
          return s
        end
        function add2(a, b) return a + b end
        -- A frame loop over a thousand entities: field reads and writes, table building, ipairs,
        -- string keys and a closure per spawn, as game logic does.
        function workload_once()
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
        function workload(runs)
          local r
          for _ = 1, runs do r = workload_once() end
          return r
        end
        function pure_loop(n)
          local s = 0
          for i = 1, n do s = add2(s, 1) end
          return s
        end
        """;

    /// <summary>
    /// Each name must match a global function defined in the Lua source, since Setup looks all of
    /// them up in the states it builds. workload_once is absent because here it is reached only
    /// through workload.
    /// </summary>
    private static readonly string[] LoopNames =
        ["static_peer_loop", "method_peer_loop", "property_peer_loop", "static_loop", "method_loop", "property_loop", "add2", "workload", "pure_loop"];

    /// <summary>
    /// Shared by all states. The benchmarks only read Value, so it stays 1.5 for every contender; a
    /// loop that wrote to it would make results depend on the order of runs.
    /// </summary>
    private readonly BenchCalc calc = new();
    private LuaState tesselState = null!, jitState = null!, jitInterpretedState = null!;
    /// <summary>
    /// Function handles by loop name: tessel holds those of tesselState, jit those of jitState.
    /// </summary>
    private readonly Dictionary<string, LuaFunctionRef> tessel = [], jit = [];
    private LuaFunctionRef jitInterpretedWork = null!;
    private NLua.Lua nluaState = null!;
    private readonly Dictionary<string, NLua.LuaFunction> nlua = [];
    private KeraLua.Lua rawState = null!, rawSgcState = null!, keraState = null!;
    /// <summary>
    /// Integer references into a Lua registry, by loop name. A number means something only in the
    /// state that issued it: raw goes with rawState, rawSgc with rawSgcState, kera with keraState.
    /// </summary>
    private readonly Dictionary<string, int> raw = [], rawSgc = [], kera = [];

    /// <summary>The loops and the workload as each Tessel state runs them (the several-states benchmark too).</summary>
    internal static string LoopsSource => Loops.Replace("CALLS", Calls.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Within each block the order matters: the C# side is installed first, then the globals the
    /// loops use are assigned from it, then the loops are run, and only then can their functions be
    /// looked up by name.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        tesselState = NewTesselState(LuaBackend.Lua54, tessel);
        jitState = NewTesselState(LuaBackend.LuaJit, jit);
        // The jit controls are the host's, out of a sandboxed script's reach.
        jitInterpretedState = NewTesselState(LuaBackend.LuaJit, [], sandbox: false);
        // jit.off() stops further compilation in this state and jit.flush() drops traces already
        // made, so the workload runs in LuaJIT's interpreter.
        jitInterpretedState.Run("jit.off() jit.flush()");
        // The dictionary passed above is thrown away; this state is used for the workload alone.
        jitInterpretedWork = jitInterpretedState.GetFunction("workload")!;

        nluaState = new NLua.Lua();
        // Creates the luanet table that the next chunk needs to load the assembly and import the
        // class as Calc.
        nluaState.LoadCLRPackage();
        nluaState.DoString($"luanet.load_assembly('{typeof(BenchCalc).Assembly.GetName().Name}') Calc = luanet.import_type('{typeof(BenchCalc).FullName}')");
        nluaState["calc"] = calc;
        nluaState["prop"] = calc;
        nluaState.DoString(LoopsSource);
        foreach (var name in LoopNames) nlua[name] = nluaState.GetFunction(name);

        rawState = new KeraLua.Lua();
        RawLua.Install(rawState, calc);
        // Renames what Install left in the globals to the names the loops read, so the same Lua
        // text runs unchanged against this contender. Two userdata are needed because calc finds
        // Mul in a method table while prop answers through a C __index function.
        rawState.DoString("Calc = { Add = rawAdd } calc = rawCalc prop = rawPropObj");
        rawState.DoString(LoopsSource);
        foreach (var name in LoopNames) raw[name] = RawLua.RefGlobal(rawState.Handle, name);

        rawSgcState = new KeraLua.Lua();
        // Empties RawLuaSgc's static object list and puts calc at index 0, the index that both of
        // its userdata store.
        RawLuaSgc.Install(rawSgcState, calc);
        rawSgcState.DoString("Calc = { Add = rawAdd } calc = rawCalc prop = rawPropObj");
        rawSgcState.DoString(LoopsSource);
        foreach (var name in LoopNames) rawSgc[name] = RawLuaSgc.RefGlobal(rawSgcState.Handle, name);

        keraState = new KeraLua.Lua();
        // RawKeraLua keeps no object list of its own: its functions index RawLua.Objects with the
        // int stored in the userdata, which its Install sets to 0. The first entry of that static
        // list is therefore the object its calls act on.
        RawLua.Objects.Add(calc);
        RawKeraLua.Install(keraState);
        keraState.DoString("Calc = { Add = kAdd } calc = kCalc prop = kPropObj");
        keraState.DoString(LoopsSource);
        // Only the reference is made through RawLua; it lies in keraState's registry and is later
        // called with KeraLua's API.
        foreach (var name in LoopNames) kera[name] = RawLua.RefGlobal(keraState.Handle, name);
        // Must come last, as it invokes benchmarks of every contender and so needs all the states
        // and handles.
        Check();
    }

    /// <summary>
    /// Builds a state with the loops and fills the given dictionary with a handle for each loop
    /// name. The sandbox is on unless the caller needs the jit library.
    /// </summary>
    private LuaState NewTesselState(LuaBackend backend, Dictionary<string, LuaFunctionRef> into, bool sandbox = true)
    {
        var lua = LoopsState(new LuaStateOptions { Backend = backend, Sandbox = sandbox }, calc);
        foreach (var name in LoopNames) into[name] = lua.GetFunction(name)!;
        return lua;
    }

    /// <summary>A state with the bound calculator and the loops of <see cref="LoopsSource"/>; the jit-states bench uses it too.</summary>
    internal static LuaState LoopsState(LuaStateOptions options, BenchCalc calc, Action<LuaState>? beforeLoops = null)
    {
        var lua = new LuaState(options);
        // The lambdas' double parameters fix the types that cross the boundary. The names Calc,
        // Add, Mul and Value must match those used in the Lua loops.
        lua.Bind(b => b.Class<BenchCalc>("Calc")
            .Static("Add", (double x, double y) => BenchCalc.Add(x, y))
            .Method("Mul", (BenchCalc c, double x, double y) => c.Mul(x, y))
            .Property("Value", c => c.Value, (c, v) => c.Value = v));
        // Both globals name the same object, as this binding serves methods and properties from
        // one class.
        lua.SetGlobal("calc", calc);
        lua.SetGlobal("prop", calc);
        // Runs after binding but before the loops are loaded, so a caller can switch the compiler
        // off before any of their code exists.
        beforeLoops?.Invoke(lua);
        // Running the chunk only defines the global functions and fixes N; no loop is executed
        // yet.
        lua.Run(LoopsSource);
        return lua;
    }

    // BenchmarkDotNet sets up once per case; one check per process is enough.
    private static bool isChecked;

    /// <summary>Every contender must compute the same thing, or the figures compare nothing.</summary>
    private void Check()
    {
        if (isChecked) return;
        isChecked = true;
        // Finds the benchmarks by reflection, so a new one is checked without being listed here.
        // It must be public, take no parameters, return double and carry a category.
        var methods = GetType().GetMethods().Where(m => m.GetCustomAttributes(typeof(BenchmarkAttribute), false).Length > 0).ToList();
        foreach (var group in methods.GroupBy(m => ((BenchmarkCategoryAttribute)m.GetCustomAttributes(typeof(BenchmarkCategoryAttribute), false)[0]).Categories[0]))
        {
            // Invokes each benchmark in full, with all its crossings, so the check takes
            // noticeable time before the first measurement.
            var results = group.Select(m => (m.Name, Value: (double)m.Invoke(this, null)!)).ToList();
            // Exact comparison works because the results are whole numbers a double holds exactly,
            // or 1.5. Peer and hoisted loops need separate categories: the static peer loop ends
            // at Add(3000000, 1) = 3000001, while the hoisted one counts up to 3000000.
            if (results.Any(r => r.Value != results[0].Value))
                throw new InvalidOperationException($"contenders disagree on {group.Key}: {string.Join(", ", results.Select(r => $"{r.Name}={r.Value}"))}");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The registry references in raw, rawSgc and kera need no release of their own, as closing
        // a Lua state frees its registry.
        tesselState.Dispose();
        jitState.Dispose();
        jitInterpretedState.Dispose();
        nluaState.Dispose();
        rawState.Dispose();
        rawSgcState.Dispose();
        keraState.Dispose();
    }

    /// <summary>
    /// The two zeros are there only because CallRef passes two arguments; the loop functions
    /// declare no parameters and Lua drops the extras. The references must be those of keraState.
    /// </summary>
    private double RunKera(Dictionary<string, int> refs, string name) => RawKeraLua.CallRef(keraState, refs[name], 0, 0);

    /// <summary>
    /// NLua returns its results as an array of boxed values; the conversion accepts whichever
    /// numeric type the first one has.
    /// </summary>
    private static double Run(NLua.LuaFunction f) => Convert.ToDouble(f.Call()[0]);

    /// <summary>
    /// Picks the state and the API by the identity of the dictionary: raw means rawState, and
    /// anything else is called on rawSgcState.
    /// </summary>
    private double RunRaw(Dictionary<string, int> refs, string name) =>
        ReferenceEquals(refs, raw) ? RawLua.CallRef(rawState.Handle, refs[name], 0, 0) : RawLuaSgc.CallRef(rawSgcState.Handle, refs[name], 0, 0);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static call from Lua, peer loop")]
    public double StaticPeerKeraLua() => RunKera(kera, "static_peer_loop");

    /// <summary>
    /// Results are grouped by category, so each category has its own baseline and ratios are taken
    /// within it.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("static call from Lua, peer loop")]
    public double StaticPeerRaw() => RunRaw(raw, "static_peer_loop");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static call from Lua, peer loop")]
    public double StaticPeerRawSgc() => RunRaw(rawSgc, "static_peer_loop");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static call from Lua, peer loop")]
    public double StaticPeerTessel() => tessel["static_peer_loop"].Invoke<double>();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static call from Lua, peer loop")]
    public double StaticPeerTesselJit() => jit["static_peer_loop"].Invoke<double>();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static call from Lua, peer loop")]
    public double StaticPeerNLua() => Run(nlua["static_peer_loop"]);

    /// <summary>
    /// The hoisted loop feeds each result into the next call, so s climbs from 0 to 3000000 and a
    /// single wrong crossing would show in the total.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static call from Lua, hoisted loop")]
    public double StaticKeraLua() => RunKera(kera, "static_loop");

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("static call from Lua, hoisted loop")]
    public double StaticRaw() => RunRaw(raw, "static_loop");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static call from Lua, hoisted loop")]
    public double StaticRawSgc() => RunRaw(rawSgc, "static_loop");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static call from Lua, hoisted loop")]
    public double StaticTessel() => tessel["static_loop"].Invoke<double>();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static call from Lua, hoisted loop")]
    public double StaticTesselJit() => jit["static_loop"].Invoke<double>();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static call from Lua, hoisted loop")]
    public double StaticNLua() => Run(nlua["static_loop"]);

    /// <summary>
    /// Each pass looks up the global calc and its member Mul, then stores to the global s. The last
    /// pass gives 3000000 * 2 = 6000000.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance method from Lua, peer loop")]
    public double MethodPeerKeraLua() => RunKera(kera, "method_peer_loop");

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("instance method from Lua, peer loop")]
    public double MethodPeerRaw() => RunRaw(raw, "method_peer_loop");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance method from Lua, peer loop")]
    public double MethodPeerRawSgc() => RunRaw(rawSgc, "method_peer_loop");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance method from Lua, peer loop")]
    public double MethodPeerTessel() => tessel["method_peer_loop"].Invoke<double>();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance method from Lua, peer loop")]
    public double MethodPeerTesselJit() => jit["method_peer_loop"].Invoke<double>();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance method from Lua, peer loop")]
    public double MethodPeerNLua() => Run(nlua["method_peer_loop"]);

    /// <summary>
    /// Hoisting saves only the global accesses here: c:Mul still looks the method up on the object
    /// in every pass.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance method from Lua, hoisted loop")]
    public double MethodKeraLua() => RunKera(kera, "method_loop");

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("instance method from Lua, hoisted loop")]
    public double MethodRaw() => RunRaw(raw, "method_loop");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance method from Lua, hoisted loop")]
    public double MethodRawSgc() => RunRaw(rawSgc, "method_loop");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance method from Lua, hoisted loop")]
    public double MethodTessel() => tessel["method_loop"].Invoke<double>();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance method from Lua, hoisted loop")]
    public double MethodTesselJit() => jit["method_loop"].Invoke<double>();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance method from Lua, hoisted loop")]
    public double MethodNLua() => Run(nlua["method_loop"]);

    /// <summary>
    /// A read of Value runs the contender's __index path with the key as a string; the hand-written
    /// versions compare that key themselves. The result is 1.5.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property read from Lua, peer loop")]
    public double PropertyPeerKeraLua() => RunKera(kera, "property_peer_loop");

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("property read from Lua, peer loop")]
    public double PropertyPeerRaw() => RunRaw(raw, "property_peer_loop");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property read from Lua, peer loop")]
    public double PropertyPeerRawSgc() => RunRaw(rawSgc, "property_peer_loop");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property read from Lua, peer loop")]
    public double PropertyPeerTessel() => tessel["property_peer_loop"].Invoke<double>();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property read from Lua, peer loop")]
    public double PropertyPeerTesselJit() => jit["property_peer_loop"].Invoke<double>();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property read from Lua, peer loop")]
    public double PropertyPeerNLua() => Run(nlua["property_peer_loop"]);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property read from Lua, hoisted loop")]
    public double PropertyKeraLua() => RunKera(kera, "property_loop");

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("property read from Lua, hoisted loop")]
    public double PropertyRaw() => RunRaw(raw, "property_loop");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property read from Lua, hoisted loop")]
    public double PropertyRawSgc() => RunRaw(rawSgc, "property_loop");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property read from Lua, hoisted loop")]
    public double PropertyTessel() => tessel["property_loop"].Invoke<double>();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property read from Lua, hoisted loop")]
    public double PropertyTesselJit() => jit["property_loop"].Invoke<double>();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property read from Lua, hoisted loop")]
    public double PropertyNLua() => Run(nlua["property_loop"]);

    /// <summary>
    /// The direction is reversed: the loop runs in C# and each pass enters Lua. Feeding s back in
    /// makes the result 3000000, equal to the number of calls.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("Lua function from C#")]
    public double FromCSharpRaw()
    {
        var s = 0.0;
        // Looked up once outside the loop, so that the dictionary access is not part of the
        // measured call.
        var f = raw["add2"];
        for (var i = 0; i < Calls; i++) s = RawLua.CallRef(rawState.Handle, f, s, 1);
        return s;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua function from C#")]
    public double FromCSharpKeraLua()
    {
        var s = 0.0;
        var f = kera["add2"];
        for (var i = 0; i < Calls; i++) s = RawKeraLua.CallRef(keraState, f, s, 1);
        return s;
    }

    /// <summary>
    /// Only the stack operations skip the GC transition. The protected call keeps it, since it runs
    /// Lua code, which can take any time and call back into C#.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua function from C#")]
    public double FromCSharpRawSgc()
    {
        var s = 0.0;
        var f = rawSgc["add2"];
        for (var i = 0; i < Calls; i++) s = RawLuaSgc.CallRef(rawSgcState.Handle, f, s, 1);
        return s;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua function from C#")]
    public double FromCSharpTessel()
    {
        var s = 0.0;
        var f = tessel["add2"];
        // The type arguments are the two parameters and then the result, so the numbers pass as
        // doubles without boxing at the call site.
        for (var i = 0; i < Calls; i++) s = f.Invoke<double, double, double>(s, 1);
        return s;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua function from C#")]
    public double FromCSharpTesselJit()
    {
        var s = 0.0;
        var f = jit["add2"];
        for (var i = 0; i < Calls; i++) s = f.Invoke<double, double, double>(s, 1);
        return s;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua function from C#")]
    public double FromCSharpNLua()
    {
        var s = 0.0;
        var f = nlua["add2"];
        // Call takes and returns object arrays, so each pass boxes both arguments; this cost
        // belongs to what is measured.
        for (var i = 0; i < Calls; i++) s = Convert.ToDouble(f.Call(s, 1.0)[0]);
        return s;
    }

    /// <summary>A Lua-to-Lua call, for scale: what any boundary crossing is measured against (results are per call).</summary>
    [Benchmark(OperationsPerInvoke = PureCalls), BenchmarkCategory("pure Lua call (scale)")]
    public double PureLuaTessel() => tessel["pure_loop"].Invoke<double, double>(PureCalls) / PureCalls;

    /// <summary>
    /// The loop returns its count, so dividing gives 1 here as for Lua 5.4, and Check can compare
    /// the two despite their different counts.
    /// </summary>
    [Benchmark(OperationsPerInvoke = PureCallsJit), BenchmarkCategory("pure Lua call (scale)")]
    public double PureLuaTesselJit() => jit["pure_loop"].Invoke<double, double>(PureCallsJit) / PureCallsJit;

    /// <summary>
    /// Lua 5.4 is the baseline, since this category has no hand-written contender: the workload
    /// never crosses into C#.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = WorkRuns), BenchmarkCategory("pure-Lua workload")]
    public double WorkloadTessel() => tessel["workload"].Invoke<double, double>(WorkRuns);

    [Benchmark(OperationsPerInvoke = WorkRunsJit), BenchmarkCategory("pure-Lua workload")]
    public double WorkloadTesselJit() => jit["workload"].Invoke<double, double>(WorkRunsJit);

    /// <summary>
    /// Uses the state whose compiler is off; set beside the compiled case, it shows what
    /// compilation brings to this workload.
    /// </summary>
    [Benchmark(OperationsPerInvoke = WorkRunsJitInterpreted), BenchmarkCategory("pure-Lua workload")]
    public double WorkloadTesselJitInterpreted() => jitInterpretedWork.Invoke<double, double>(WorkRunsJitInterpreted);

    /// <summary>
    /// The count arrives in Lua as the float 5.0, which still gives five passes of the loop in
    /// workload.
    /// </summary>
    [Benchmark(OperationsPerInvoke = WorkRuns), BenchmarkCategory("pure-Lua workload")]
    public double WorkloadNLua() => Convert.ToDouble(nlua["workload"].Call((double)WorkRuns)[0]);
}

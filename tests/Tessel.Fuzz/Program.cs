/*
 * Dispatches the command line to one of four commands, each of which gets its targets from
 * AllTargets and returns the process exit code. Timed runs go through FuzzRun, while afl and
 * replay hand bytes straight to a target's Run. An exit code of 0 means the command finished
 * without a recorded fault, 1 that a run or replay found one, and 2 that the arguments were not
 * understood.
 */
using System.Globalization;
using System.Security.Cryptography;
using Tessel.Fuzz;
using Tessel.Fuzz.Targets;

// The fuzz runner (docs/fuzzing.md):
//   run [--minutes M | --seconds S] [--jobs J] [TARGET...]                 timed runs, iterations per target
//   seeds DIR                                                              the seed corpora as files, for afl-fuzz -i
//   afl TARGET                                                             one target under afl-fuzz (SharpFuzz)
//   replay TARGET FILE...                                                  inputs once each, e.g. a finding
return args switch
{
    ["run", .. var rest] => Run(rest),
    ["seeds", var dir] => Seeds(dir),
    ["afl", var name] => Afl(name),
    ["replay", var name, .. var files] when files.Length > 0 => Replay(name, files),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Tessel.Fuzz run [--minutes M | --seconds S] [--jobs J] [TARGET...]");
    Console.Error.WriteLine("       Tessel.Fuzz seeds DIR | afl TARGET | replay TARGET FILE...");
    Console.Error.WriteLine("targets: " + string.Join(" ", AllTargets.ByName.Keys));
    return 2;
}

static int Run(string[] args)
{
    var duration = TimeSpan.FromMinutes(1);
    var jobs = 4;
    var names = new List<string>();
    for (var i = 0; i < args.Length; i++)
    {
        switch (args[i])
        {
            // The invariant culture reads 0.5 as a half whatever the machine's locale. When both
            // options are given, the later one wins.
            case "--minutes": duration = TimeSpan.FromMinutes(double.Parse(args[++i], CultureInfo.InvariantCulture)); break;
            case "--seconds": duration = TimeSpan.FromSeconds(double.Parse(args[++i], CultureInfo.InvariantCulture)); break;
            case "--jobs": jobs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
            default: names.Add(args[i]); break;
        }
    }
    if (names.Count == 0) names.AddRange(AllTargets.ByName.Keys);
    // Names are checked before any target starts, because Make throws on an unknown one and would
    // do so in the middle of the parallel loop.
    foreach (var n in names)
        if (!AllTargets.ByName.ContainsKey(n)) return Usage();
    Console.WriteLine($"fuzzing {names.Count} targets for {duration.TotalSeconds:0} s each, {jobs} at once");
    var results = new List<FuzzResult>();
    Parallel.ForEach(names, new ParallelOptions { MaxDegreeOfParallelism = jobs }, name =>
    {
        // Made and disposed by the worker that uses it, so at most jobs targets exist at once and
        // a server one starts lives only as long as its run.
        using var target = AllTargets.Make(name);
        var result = FuzzRun.For(target, duration);
        // Workers finish in any order; the lock guards the list and keeps its order the same as
        // that of the printed lines.
        lock (results)
        {
            results.Add(result);
            Console.WriteLine(Line(result));
        }
        if (result.Fault is { } fault) Save(fault);
    });
    Console.WriteLine();
    Console.WriteLine($"{"target",-16} {"iterations",14} {"per second",12}  result");
    // Sorted back into the order the names were given in, as results holds them in order of
    // completion.
    foreach (var r in results.OrderBy(r => names.IndexOf(r.Target))) Console.WriteLine(Line(r));
    return results.Any(r => r.Fault is not null) ? 1 : 0;
}

static string Line(FuzzResult r) =>
    $"{r.Target,-16} {r.Iterations,14:N0} {r.PerSecond,12:N0}  {(r.Fault is null ? "ok" : "FAULT " + r.Fault.Message)}";

static void Save(FuzzFault fault)
{
    Directory.CreateDirectory("fuzz-findings");
    // The name comes from the first 12 hex digits of the input's hash, so finding the same input
    // again rewrites the same file. The file holds the whole input, whereas the fault's message
    // shows at most 4096 bytes of it.
    var path = Path.Join("fuzz-findings", $"{fault.Target}-{Convert.ToHexStringLower(SHA256.HashData(fault.Input))[..12]}.bin");
    File.WriteAllBytes(path, fault.Input);
    Console.WriteLine("  input saved as " + path);
}

static int Seeds(string dir)
{
    foreach (var (name, make) in AllTargets.ByName)
    {
        using var target = make();
        var folder = Path.Join(dir, name);
        Directory.CreateDirectory(folder);
        var i = 0;
        // Cut to MaxInput, as Afl does with what it receives, so the corpus holds no bytes that
        // Afl would drop.
        foreach (var seed in target.Seeds()) File.WriteAllBytes(Path.Join(folder, $"seed-{i++:D3}"), seed[..Math.Min(seed.Length, target.MaxInput)]);
        Console.WriteLine($"{name}: {i} seeds in {folder}");
    }
    return 0;
}

static int Afl(string name)
{
    if (!AllTargets.ByName.ContainsKey(name)) return Usage();
    // Made inside the first run: instrumented code may only run once afl-fuzz's map is attached.
    FuzzTarget? target = null;
    SharpFuzz.Fuzzer.Run(stream =>
    {
        // The captured variable keeps the target for later calls, so its setup is paid for once
        // and its state carries over between inputs.
        target ??= AllTargets.Make(name);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        var input = copy.ToArray();
        target.Run(input.Length > target.MaxInput ? input[..target.MaxInput] : input);
    });
    target?.Dispose();
    return 0;
}

static int Replay(string name, string[] files)
{
    using var target = AllTargets.Make(name);
    var faults = 0;
    foreach (var file in files)
    {
        try
        {
            // The file goes in whole, without the cut to MaxInput. An exception counts as a fault
            // for this file only, and the loop goes on to the next.
            target.Run(File.ReadAllBytes(file));
            Console.WriteLine(file + ": ok");
        }
        catch (Exception e)
        {
            faults++;
            Console.WriteLine(file + ": " + e);
        }
    }
    return faults == 0 ? 0 : 1;
}

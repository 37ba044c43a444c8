using System.Collections.Concurrent;
using System.Diagnostics;
using CsCheck;

namespace Tessel.Fuzz;

/// <summary>What a timed run of one target did.</summary>
public sealed record FuzzResult(string Target, long Iterations, TimeSpan Elapsed, FuzzFault? Fault)
{
    public double PerSecond => Iterations / Math.Max(Elapsed.TotalSeconds, 1e-9);
}

/// <summary>
/// Runs a target for a given time on CsCheck's sampler. A watchdog turns an input that runs past
/// <see cref="HangAfter"/> into a fault (a hang), since the parser's thread cannot be stopped;
/// the first fault ends the run and is returned with its input.
/// </summary>
public static class FuzzRun
{
    /// <summary>Far above any input's honest cost: passing it means the parser loops or waits for ever.</summary>
    public static readonly TimeSpan HangAfter = TimeSpan.FromSeconds(60);

    public static FuzzResult For(FuzzTarget target, TimeSpan duration, int? threads = null, TimeSpan? hangAfter = null)
    {
        long iterations = 0;
        FuzzFault? fault = null;
        var running = new ConcurrentDictionary<int, (TimeSpan Started, byte[] Input)>();
        var clock = Stopwatch.StartNew();
        void Once(byte[] input)
        {
            if (Volatile.Read(ref fault) is not null) return;
            var id = Environment.CurrentManagedThreadId;
            running[id] = (clock.Elapsed, input);
            try { target.Run(input); }
            catch (FuzzFault f) { Interlocked.CompareExchange(ref fault, f, null); }
            catch (Exception e) { Interlocked.CompareExchange(ref fault, new FuzzFault(target.Name, "unexpected " + e.GetType().Name + ": " + e.Message, input, e), null); }
            finally { running.TryRemove(id, out _); }
            Interlocked.Increment(ref iterations);
        }
        // Sampled in batches of about half a second, so the first fault ends the run at once.
        var sampling = Task.Factory.StartNew(() =>
        {
            var batch = 16L;
            while (clock.Elapsed < duration && Volatile.Read(ref fault) is null)
            {
                var started = clock.Elapsed;
                try { target.Inputs.Sample(Once, iter: batch, threads: threads ?? target.Threads, writeLine: _ => { }); }
                catch (Exception e) when (Volatile.Read(ref fault) is null)
                {
                    Interlocked.CompareExchange(ref fault, new FuzzFault(target.Name, "sampler failed: " + e.Message, [], e), null);
                }
                var took = clock.Elapsed - started;
                if (took < TimeSpan.FromMilliseconds(250)) batch *= 2;
                else if (took > TimeSpan.FromSeconds(1) && batch > 1) batch /= 2;
            }
        }, TaskCreationOptions.LongRunning);
        var hung = false;
        while (!hung && !sampling.Wait(TimeSpan.FromMilliseconds(250)))
        {
            var now = clock.Elapsed;
            foreach (var (_, (started, input)) in running)
            {
                if (now - started < (hangAfter ?? HangAfter)) continue;
                // The stuck thread cannot be stopped: the run ends here and leaves it behind.
                Interlocked.CompareExchange(ref fault, new FuzzFault(target.Name, $"one input ran longer than {(hangAfter ?? HangAfter).TotalSeconds:0.#} s", input), null);
                hung = true;
            }
        }
        if (Volatile.Read(ref fault) is null)
        {
            try { target.CheckAlive(); }
            catch (FuzzFault f) { fault = f; }
        }
        return new FuzzResult(target.Name, Interlocked.Read(ref iterations), clock.Elapsed, fault);
    }
}

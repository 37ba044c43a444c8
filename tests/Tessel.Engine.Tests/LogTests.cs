/*
 * Checks how Log delivers messages to its subscribers: complete and on the calling thread under
 * load, with a stack trace for some kinds, and separately for each host. Quiet logs are used
 * throughout, and the tests observe them only through MessageReceivedThreaded. Callbacks run on
 * the thread that logs, so the concurrent test collects into a ConcurrentBag, while the tests that
 * log from one thread use plain variables and lists.
 */
using Tessel.Engine;

namespace Tessel.Engine.Tests;

public class LogTests
{
    [Fact]
    public void Callbacks_receive_every_message_whole_from_16_threads_on_the_logging_thread()
    {
        const int threads = 16, perThread = 2000;
        var log = Log.Quiet();
        var received = new System.Collections.Concurrent.ConcurrentBag<(string text, int thread, LogType type)>();
        log.MessageReceivedThreaded += (c, _, t) => received.Add((c, Environment.CurrentManagedThreadId, t));
        // Holds the workers back until all 16 are running, so that their messages really overlap.
        var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(n => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < perThread; i++)
            {
                // The text names its sender twice, by number and by letter: thread 2 sends
                // "t2-m5-" followed by 40 times "c". A mix of two messages would show up as a
                // mismatch.
                var text = $"t{n}-m{i}-{new string((char)('a' + n), 40)}";
                if (i % 2 == 0) log.Info(text); else log.Warning(text);
            }
        })).ToList();
        var ids = new Dictionary<int, int>();
        // Filled while workers already run, which is fine because callbacks do not read it; the
        // lookups come after the joins.
        for (var n = 0; n < workers.Count; n++) { workers[n].Start(); ids[workers[n].ManagedThreadId] = n; }
        foreach (var w in workers) Assert.True(w.Join(TimeSpan.FromSeconds(30)));

        Assert.Equal(threads * perThread, received.Count);
        foreach (var (text, thread, _) in received)
        {
            // Takes the digits between the leading "t" and the first dash, so "t12-m7-..." gives
            // 12.
            var n = int.Parse(text[1..text.IndexOf('-')]);
            Assert.Equal(n, ids[thread]); // delivered on the thread that logged
            Assert.EndsWith(new string((char)('a' + n), 40), text); // not torn
        }
        // The count alone could hide a lost message behind one delivered twice; 32000 distinct
        // texts rule that out.
        Assert.Equal(threads * perThread, received.Select(m => m.text).Distinct().Count());
    }

    [Theory]
    [InlineData(LogType.Log, false)]
    [InlineData(LogType.Warning, false)]
    [InlineData(LogType.Error, true)]
    [InlineData(LogType.Assert, true)]
    public void Stack_traces_are_captured_for_error_kinds_by_default(LogType type, bool hasStack)
    {
        var log = Log.Quiet();
        string? stack = null;
        log.MessageReceivedThreaded += (c, s, _) => { if (c == "probe " + type) stack = s; };
        switch (type)
        {
            case LogType.Log: log.Info("probe " + type); break;
            case LogType.Warning: log.Warning("probe " + type); break;
            case LogType.Error: log.Error("probe " + type); break;
            case LogType.Assert: log.Assert(false, "probe " + type); break;
        }
        // Still null if no message with the exact probe text arrived. Kinds without a trace must
        // deliver a non-null string that lacks this method's name.
        Assert.NotNull(stack);
        Assert.Equal(hasStack, stack!.Contains(nameof(Stack_traces_are_captured_for_error_kinds_by_default)));
    }

    [Fact]
    public void Two_hosts_keep_their_messages_apart()
    {
        using var a = new EngineHost(new EngineOptions { Log = Log.Quiet() });
        using var b = new EngineHost(new EngineOptions { Log = Log.Quiet() });
        var seenByA = new List<string>();
        var seenByB = new List<string>();
        a.Log.MessageReceivedThreaded += (c, _, _) => seenByA.Add(c);
        b.Log.MessageReceivedThreaded += (c, _, _) => seenByB.Add(c);
        new GameObject("x", a).AddComponent(new Throwing());
        // The exception from Update does not leave Step; it is reported to the log of the host
        // that ran the component.
        a.Step(0.01f);
        b.Log.Info("only b");
        Assert.Contains(seenByA, m => m.Contains("thrown in a"));
        Assert.DoesNotContain(seenByB, m => m.Contains("thrown in a"));
        Assert.Equal(["only b"], seenByB);
    }

    private sealed class Throwing : Component
    {
        protected override void Update() => throw new InvalidOperationException("thrown in a");
    }
}

using Tessel.Engine;

namespace Tessel.Engine.Tests;

public class LogTests
{
    [Fact]
    public void Callbacks_receive_every_message_whole_from_16_threads_on_the_logging_thread()
    {
        const int threads = 16, perThread = 2000;
        var received = new System.Collections.Concurrent.ConcurrentBag<(string text, int thread, LogType type)>();
        LogCallback cb = (c, _, t) => received.Add((c, Environment.CurrentManagedThreadId, t));
        Log.ConsoleEnabled = false;
        Log.MessageReceivedThreaded += cb;
        try
        {
            var start = new Barrier(threads);
            var workers = Enumerable.Range(0, threads).Select(n => new Thread(() =>
            {
                start.SignalAndWait();
                for (var i = 0; i < perThread; i++)
                {
                    var text = $"t{n}-m{i}-{new string((char)('a' + n), 40)}";
                    if (i % 2 == 0) Log.Info(text); else Log.Warning(text);
                }
            })).ToList();
            var ids = new Dictionary<int, int>();
            foreach (var (w, n) in workers.Select((w, n) => (w, n))) { w.Start(); ids[w.ManagedThreadId] = n; }
            foreach (var w in workers) Assert.True(w.Join(TimeSpan.FromSeconds(30)));

            var mine = received.Where(r => r.text.StartsWith('t')).ToList();
            Assert.Equal(threads * perThread, mine.Count);
            foreach (var (text, thread, type) in mine)
            {
                var n = int.Parse(text[1..text.IndexOf('-')]);
                Assert.Equal(n, ids[thread]); // delivered on the thread that logged
                Assert.EndsWith(new string((char)('a' + n), 40), text); // not torn
            }
            Assert.Equal(threads * perThread, mine.Select(m => m.text).Distinct().Count());
        }
        finally
        {
            Log.MessageReceivedThreaded -= cb;
            Log.ConsoleEnabled = true;
        }
    }

    [Theory]
    [InlineData(LogType.Log, false)]
    [InlineData(LogType.Warning, false)]
    [InlineData(LogType.Error, true)]
    [InlineData(LogType.Assert, true)]
    public void Stack_traces_are_captured_for_error_kinds_by_default(LogType type, bool hasStack)
    {
        string? stack = null;
        LogCallback cb = (c, s, t) => { if (c == "probe " + type) stack = s; };
        Log.MessageReceivedThreaded += cb;
        try
        {
            switch (type)
            {
                case LogType.Log: Log.Info("probe " + type); break;
                case LogType.Warning: Log.Warning("probe " + type); break;
                case LogType.Error: Log.Error("probe " + type); break;
                case LogType.Assert: Log.Assert(false, "probe " + type); break;
            }
            Assert.NotNull(stack);
            Assert.Equal(hasStack, stack!.Contains(nameof(Stack_traces_are_captured_for_error_kinds_by_default)));
        }
        finally { Log.MessageReceivedThreaded -= cb; }
    }
}

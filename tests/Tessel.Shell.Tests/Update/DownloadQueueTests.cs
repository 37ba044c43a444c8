/*
 * Drives a DownloadQueue through parallel starts, retries, stopping and a full disk without
 * threads, network or real waiting. The queue calls the nested fake to start a file, and the fake
 * keeps the end callback until the test calls End with a result. That callback runs the queue's
 * reaction at once on the test's thread, so counts can be asserted on the next line. Retry pauses
 * and disk polls move on only when the test advances the manual clock.
 */
using System.Collections.Concurrent;
using Tessel.Engine;
using Tessel.Shell.Net;
using Tessel.Shell.Update;

namespace Tessel.Shell.Tests.Update;

/// <summary>The download scheduler on a manual clock, with downloads that end when the test says.</summary>
public sealed class DownloadQueueTests
{
    private readonly ManualClock clock = new();
    private readonly Log log = Log.Quiet();
    private readonly Downloads downloads = new();
    /// <summary>
    /// The tests rely on a first pause of 0.5 to 1 second and a second one of 1 to 2 seconds. They
    /// advance to just below the lower bound and then to the upper one, so changing these values
    /// means changing those steps.
    /// </summary>
    private static readonly RetryPolicy Pacing = new(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(4));

    /// <summary>Records started downloads; the test ends each one.</summary>
    private sealed class Downloads : IFileDownloads
    {
        public readonly ConcurrentQueue<string> Started = new();
        public readonly Dictionary<string, FileDownloadEnded> Running = [];
        /// <summary>
        /// Asked once for each start, so a predicate may count attempts or read a variable that the
        /// test changes later.
        /// </summary>
        public Func<string, bool> FailsToStart { get; set; } = _ => false;

        public void Start(string name, DownloadProgressCallback progress, FileDownloadEnded end)
        {
            // Recorded before the possible throw, so an attempt that fails to start counts as
            // well.
            Started.Enqueue(name);
            if (FailsToStart(name)) throw new IOException("no thread for " + name);
            lock (Running) Running[name] = end;
            // Each successful start reports 100 bytes at once, which is where the expected byte
            // sums come from.
            progress(0.5f, 100, name);
        }

        public void End(string name, bool ok) => End(name, ok ? DownloadResult.Arrived : DownloadResult.Failed);

        public void End(string name, DownloadResult result)
        {
            FileDownloadEnded end;
            lock (Running)
            {
                end = Running[name];
                // Taken out before the callback runs, because the callback can start further
                // downloads that write to Running. Removing the name afterwards could drop an
                // entry made in the meantime.
                Running.Remove(name);
            }
            end(name, result);
        }

        public int Count(string name) => Started.Count(n => n == name);
    }

    /// <summary>
    /// Files are named f00.ab, f01.ab and so on, each 1000 bytes long, and are queued in that
    /// order.
    /// </summary>
    private DownloadQueue Queue(int files, int parallel = 8, SpaceCheck? space = null) =>
        new(Enumerable.Range(0, files).Select(i => ($"f{i:D2}.ab", 1000L)), downloads, Pacing, clock, log, parallel, space);

    [Fact]
    public void Twenty_files_run_eight_at_a_time_and_each_end_starts_the_next()
    {
        var queue = Queue(20);
        queue.Start();
        Assert.Equal(8, queue.Running);
        Assert.Equal(12, queue.Waiting);
        downloads.End("f00.ab", true);
        Assert.Equal(8, queue.Running);
        Assert.Equal("f08.ab", downloads.Started.Last());
        // Eight first starts and f08 reported 100 bytes each. Taking the sum also resets it, so
        // the second call gives 0.
        Assert.Equal(800 + 100, queue.TakeBytesReceived());
        Assert.Equal(0, queue.TakeBytesReceived());
        while (!queue.IsComplete)
        {
            string name;
            lock (downloads.Running) name = downloads.Running.Keys.First();
            downloads.End(name, true);
        }
        Assert.Equal(20, queue.FinishedCount);
        Assert.Equal(20, downloads.Started.Count);
    }

    [Fact]
    public void A_failed_file_waits_its_pause_on_the_clock_while_the_others_go_on()
    {
        var queue = Queue(3);
        queue.Start();
        downloads.End("f00.ab", false);
        Assert.Equal(1, downloads.Count("f00.ab"));
        Assert.Equal(2, queue.Running);
        clock.Advance(TimeSpan.FromSeconds(0.49));
        Assert.Equal(1, downloads.Count("f00.ab"));   // the first pause is half to all of a second
        // 0.49 + 0.51 is the full second, the longest first pause, so the retry must have started
        // whatever length was drawn.
        clock.Advance(TimeSpan.FromSeconds(0.51));
        Assert.Equal(2, downloads.Count("f00.ab"));
        downloads.End("f00.ab", false);
        clock.Advance(TimeSpan.FromSeconds(0.99));
        Assert.Equal(2, downloads.Count("f00.ab"));   // the second is one to two seconds
        clock.Advance(TimeSpan.FromSeconds(1.01));
        Assert.Equal(3, downloads.Count("f00.ab"));
        downloads.End("f00.ab", true);
        downloads.End("f01.ab", true);
        downloads.End("f02.ab", true);
        Assert.True(queue.IsComplete);
        Assert.Equal(3, queue.FinishedCount);
    }

    [Fact]
    public void A_download_that_cannot_start_is_logged_and_retried_and_its_file_still_arrives()
    {
        var errors = new List<string>();
        log.MessageReceivedThreaded += (c, _, t) => { if (t == LogType.Error) lock (errors) errors.Add(c); };
        var attempts = 0;
        // The counter grows only for f01.ab, since && stops at the name. Its first two starts
        // throw and the third succeeds.
        downloads.FailsToStart = name => name == "f01.ab" && ++attempts <= 2;
        var queue = Queue(2);
        queue.Start();
        // A start that throws holds no slot: only f00.ab is running.
        Assert.Equal(1, queue.Running);
        // These two advances are the longest first and second pauses, so both retries are due by
        // the end.
        clock.Advance(TimeSpan.FromSeconds(1));
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(3, downloads.Count("f01.ab"));
        downloads.End("f01.ab", true);
        downloads.End("f00.ab", true);
        Assert.True(queue.IsComplete);
        Assert.Equal(2, errors.Count(e => e.StartsWith("InstallerDownload start name=f01.ab e=System.IO.IOException: no thread for f01.ab")));
    }

    [Fact]
    public void A_retry_that_throws_when_its_pause_is_over_is_logged_and_paced_again_instead_of_lost()
    {
        var errors = new List<string>();
        log.MessageReceivedThreaded += (c, _, t) => { if (t == LogType.Error) lock (errors) errors.Add(c); };
        var queue = Queue(1);
        queue.Start();
        downloads.End("f00.ab", false);
        var throws = true;
        // Set after the first start has succeeded, so only retries can throw. The lambda reads the
        // variable itself, so clearing it below lets the next retry through.
        downloads.FailsToStart = _ => throws;
        clock.Advance(TimeSpan.FromSeconds(1));      // the retry's start throws
        Assert.Single(errors);
        throws = false;
        clock.Advance(TimeSpan.FromSeconds(4));      // and it is tried again
        Assert.Equal(3, downloads.Count("f00.ab"));
        downloads.End("f00.ab", true);
        Assert.True(queue.IsComplete);
        // No timer may be left on the clock once the queue is complete.
        Assert.Equal(0, clock.PendingCount);
    }

    [Fact]
    public void After_stop_an_ending_download_neither_counts_nor_retries_nor_starts_another()
    {
        var queue = Queue(10, parallel: 2);
        queue.Start();
        queue.Stop();
        downloads.End("f00.ab", false);
        downloads.End("f01.ab", true);
        // Ten seconds is longer than any pause of the policy, so a retry left over from the failed
        // f00.ab would show up as a third start.
        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(2, downloads.Started.Count);
        Assert.Equal(0, queue.FinishedCount);
        Assert.Equal(0, clock.PendingCount);
    }

    [Fact]
    public void A_full_disk_pauses_every_download_until_the_volume_has_room_and_keeps_what_arrived()
    {
        var free = 0L;
        // The lambda reads the variable at each call, so the test changes the free space just by
        // assigning to it.
        var queue = Queue(4, parallel: 2, space: new SpaceCheck(() => free, MarginBytes: 500, PollInterval: TimeSpan.FromSeconds(2)));
        queue.Start();
        downloads.End("f00.ab", DownloadResult.Arrived);
        downloads.End("f01.ab", DownloadResult.DiskFull);
        downloads.End("f02.ab", DownloadResult.DiskFull);   // started when f00 arrived, failed as well
        Assert.True(queue.IsWaitingForSpace);
        Assert.Equal(0, queue.Running);
        // One of four files has arrived, so three of 1000 bytes remain. Files that hit the full
        // disk count again in full.
        Assert.Equal(3000, queue.RemainingBytes);
        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(3, downloads.Started.Count);         // nothing starts while the volume is full
        free = 3400;                                       // not yet the update and its margin
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.True(queue.IsWaitingForSpace);
        // Exactly the 3000 remaining bytes plus the margin of 500 is enough; 3400 was not.
        free = 3500;
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.False(queue.IsWaitingForSpace);
        Assert.Equal(2, queue.Running);
        // Two slots serve three files. f03.ab has to be running at once, and the others by the
        // time their turn comes, since each end frees a slot.
        foreach (var name in new[] { "f03.ab", "f01.ab", "f02.ab" })
        {
            Assert.True(downloads.Running.ContainsKey(name), name + " did not start");
            downloads.End(name, DownloadResult.Arrived);
        }
        Assert.True(queue.IsComplete);
        Assert.Equal(1, downloads.Count("f00.ab"));       // the file that had arrived is not fetched again
        Assert.Equal(0, clock.PendingCount);
    }
}

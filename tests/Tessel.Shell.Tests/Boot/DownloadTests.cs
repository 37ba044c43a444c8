/*
 * Runs whole updates against the loopback content server and checks which files are fetched, how
 * many at once, and how failures are retried. Each test lays out the shipped, local and remote
 * sets, injects server faults before booting, then steps frames until a condition holds. Held or
 * stalled requests freeze a download in a known state, so counts can be asserted without racing
 * the network. Throughout, version.txt in the external folder acts as the commit mark: it must not
 * show the new version before every file is whole.
 */
using System.Text.RegularExpressions;
using Tessel.Shell.Content;
using Tessel.Shell.Update;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Boot;

public sealed class DownloadTests : IAsyncLifetime
{
    private readonly BootRig rig = new();

    public async Task InitializeAsync() => await rig.StartServerAsync();
    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// Makes a repeatable body without random data: byte i is i * 31 + seed, cut to eight bits.
    /// Size 3 with seed 1 gives 1, 32, 63. Different seeds below 256 start with different bytes, so
    /// files of equal size still get different digests.
    /// </summary>
    private static (string, byte[]) File_(string name, int size, int seed) =>
        (name, Enumerable.Range(0, size).Select(i => (byte)(i * 31 + seed)).ToArray());

    [Fact]
    public void Only_changed_files_are_fetched_eight_at_a_time_and_the_version_is_written_last()
    {
        // Twenty files are more than two full rounds of eight, so the limit is reached, refilled
        // and finally left partly unused.
        var changed = Enumerable.Range(0, 20).Select(i => File_($"c{i:D2}.ab", 150_000, i)).ToArray();
        // These are written locally and also listed in the remote manifest with the same bytes, so
        // the comparison should leave them out of the plan.
        var unchanged = Enumerable.Range(0, 5).Select(i => File_($"u{i}.ab", 1000, 100 + i)).ToArray();
        rig.Shipped("1.0.0|1.0.0").Local("1.0.0|1.0.0", unchanged).Remote("1.0.0|1.0.1", [.. changed, .. unchanged]);
        // The holds go in before the boot, so no download can finish early and hide the true peak.
        foreach (var (name, _) in changed) rig.Server!.Inject("ABWorld/" + name, new Fault.Hold());
        var total = changed.Sum(f => (long)f.Item2.Length);

        var fills = new List<float>();
        // Counts requests that have reached the server, held or already answered. Subtracting the
        // released count gives those still held.
        int Arrived() => changed.Sum(f => rig.Requests("ABWorld/" + f.Item1));
        rig.Boot();
        rig.StepUntil(() => rig.Server!.InFlight >= 8);
        // Held past the first speed display (one second on the installer's clock).
        rig.StepUntil(() => rig.StatusHistory.Any(s => s.StartsWith("本次更新")));
        Assert.Equal(8, rig.Server!.PeakInFlight);
        // Twelve files are still waiting and nothing has been released, so a ninth request here
        // would mean the limit is not kept.
        Assert.Equal(8, Arrived());
        var released = 0;
        var heldFrames = 0;
        rig.StepUntilWorld(eachFrame: () =>
        {
            // The commit mark may only appear once every file is complete.
            if (rig.LocalText("version.txt") == "1.0.0|1.0.1")
                Assert.All(changed, f => Assert.Equal(f.Item2, File.ReadAllBytes(Path.Join(rig.External, f.Item1))));
            fills.Add(rig.View.ProgressFill);
            Assert.InRange(rig.Installer.Downloads!.Running, 0, 8);
            // Released in rounds: once every download the installer may have open is held on the
            // server, and has been for half a second of frames, so the speed line moves between them.
            var round = Math.Min(8, changed.Length - released);
            // The size of the next round: 8, then 8, then 4 for twenty files. It becomes 0 once
            // all are released, which ends the releasing.
            var arrived = Arrived();
            if (round > 0 && arrived - released >= round && ++heldFrames >= 15)
            {
                // Set from the count read earlier in this frame. The frame counter restarts too,
                // so the next round is again held for 15 frames.
                released = arrived;
                heldFrames = 0;
                rig.Server.ReleaseHeld();
            }
        });

        Assert.All(changed, f => Assert.Equal(1, rig.Requests("ABWorld/" + f.Item1)));
        Assert.All(unchanged, f => Assert.Equal(0, rig.Requests("ABWorld/" + f.Item1)));
        Assert.Equal(20, rig.Installer.Downloads!.FinishedCount);
        // The planned size covers the twenty changed files only, 20 * 150,000 = 3,000,000 bytes;
        // the five unchanged ones add nothing.
        Assert.Equal(total, rig.Installer.Comparison!.Plan!.DownloadSize);
        var speedLines = rig.StatusHistory.Where(s => s.StartsWith("本次更新")).ToList();
        Assert.True(speedLines.Count >= 2, string.Join(" | ", rig.StatusHistory));
        Assert.All(speedLines, s => Assert.Matches("^本次更新" + Regex.Escape(ByteSize.Megabytes(total)) + @"MB, 下载速度\d+\.\d\dMB/S$", s));
        // The first speed line reads zero because every request was still held when it was shown.
        Assert.Equal("本次更新" + ByteSize.Megabytes(total) + "MB, 下载速度0.00MB/S", speedLines[0]);
        Assert.Contains(speedLines, s => !s.EndsWith("0.00MB/S"));
        // Leading samples with a full bar are skipped, as they come before the download's own
        // progress. The rest must equal their sorted copy, which means the bar never moves back.
        var during = fills.SkipWhile(f => f == 1f).ToList();
        Assert.Equal(during.Order(), during);
        Assert.Contains(during, f => f > 0 && f < 1);
        Assert.Equal("1.0.0|1.0.1", rig.LocalText("version.txt"));
    }

    [Fact]
    public void Three_files_start_three_downloads_at_once()
    {
        var files = Enumerable.Range(0, 3).Select(i => File_($"f{i}.ab", 5000, i)).ToArray();
        rig.Shipped("1.0.0|1.0.0").Remote("1.0.0|1.0.1", files);
        foreach (var (name, _) in files) rig.Server!.Inject("ABWorld/" + name, new Fault.Hold());
        rig.Boot();
        // All three must be open together while held; if they were fetched one after another, this
        // would time out.
        rig.StepUntil(() => rig.Server!.InFlight >= 3);
        rig.Server!.ReleaseHeld();
        rig.StepUntilWorld();
        Assert.Equal(3, rig.Server.PeakInFlight);
        Assert.Equal(3, rig.Installer.Downloads!.RequestCount);
    }

    [Fact]
    public void A_file_that_fails_twice_then_succeeds_is_requested_three_times_and_counted_once()
    {
        var files = new[] { File_("a.ab", 4000, 1), File_("b.ab", 4000, 2) };
        rig.Shipped("1.0.0|1.0.0").Remote("1.0.0|1.0.1", files);
        // Two failures and one success make three requests, while the finished count goes up by
        // one per file, not per attempt.
        rig.Server!.Inject("ABWorld/a.ab", new Fault.FailTimes(2));
        rig.Boot();
        rig.StepUntilWorld();
        Assert.Equal(3, rig.Requests("ABWorld/a.ab"));
        Assert.Equal(1, rig.Requests("ABWorld/b.ab"));
        Assert.Equal(2, rig.Installer.Downloads!.FinishedCount);
        Assert.Equal(files[0].Item2, File.ReadAllBytes(Path.Join(rig.External, "a.ab")));
    }

    /// <summary>
    /// Each row is a label for messages, the server fault, and the download timeout. A null fault
    /// means the served file itself is altered. The two stalls get the short timeout of 300, since
    /// a silent connection gives no other sign of failure.
    /// </summary>
    public static TheoryData<string, Fault?, int> Faults => new()
    {
        { "cut short", new Fault.CutShort(1000), 10000 },
        { "no content length", new Fault.Chunked(), 10000 },
        { "longer than announced", new Fault.AnnounceLength(80_000), 10000 },
        { "not found", new Fault.Status(404), 10000 },
        { "server error", new Fault.Status(500), 10000 },
        { "stalled body", new Fault.StallBody(1000), 300 },
        { "stalled headers", new Fault.StallHeaders(), 300 },
        { "wrong bytes", null, 10000 },
        { "one byte flipped", new Fault.FlipByte(100), 10000 },
        { "connection reset", new Fault.Reset(), 10000 },
        { "unavailable", new Fault.Status(503), 10000 },
    };

    [Theory, MemberData(nameof(Faults))]
    public void A_failing_file_is_retried_and_never_leaves_a_partial_file_or_a_committed_version(string why, Fault? fault, int timeout)
    {
        // Options are replaced before the boot, because the rig hands them to the host there. The
        // rig's short retry pauses are carried over.
        rig.Options = new InstallerOptions { Retry = rig.Options.Retry, DownloadTimeout = timeout };
        var bad = File_("sub/bad.ab", 50_000, 7);
        var files = new[] { bad, File_("good.ab", 3000, 3) };
        rig.Shipped("1.0.0|1.0.0").Remote("1.0.0|1.0.1", files);
        var served = Path.Join(rig.ContentDir, "ABWorld", "sub", "bad.ab");
        if (fault is not null) rig.Server!.Inject("ABWorld/sub/bad.ab", fault);
        else File.WriteAllBytes(served, bad.Item2.Select(b => (byte)~b).ToArray()); // same size, other digest
        var target = Path.Join(rig.External, "sub", "bad.ab");

        // Run after each frame while the file is failing. No local version was laid out, so
        // "(none)" means that nothing has been committed.
        void Invariants()
        {
            Assert.Equal("(none)", rig.LocalText("version.txt"));
            Assert.False(File.Exists(target), why + ": a bad body reached its place");
        }
        rig.Boot();
        // A third request shows that at least two attempts failed and were retried, so the checks
        // have covered the clean-up after a failure.
        rig.StepUntil(() => rig.Requests("ABWorld/sub/bad.ab") >= 3, eachFrame: Invariants);

        // A fault that fails zero times replaces the lasting one, so the next retry gets the right
        // body and the same boot can finish.
        if (fault is not null) rig.Server!.Inject("ABWorld/sub/bad.ab", new Fault.FailTimes(0));
        else File.WriteAllBytes(served, bad.Item2);
        rig.StepUntilWorld();

        Assert.Equal(bad.Item2, File.ReadAllBytes(target));
        rig.AssertConsistent("1.0.0|1.0.1", files);
        Assert.Equal("1.0.0|1.0.1", rig.LocalText("version.txt"));
        Assert.Equal(2, rig.Installer.Downloads!.FinishedCount);
    }

    [Theory]
    [InlineData("ABWorld/a.ab")]
    [InlineData("version.txt")]
    [InlineData("files.txt")]
    public void Retries_of_a_file_that_always_fails_are_paced_on_the_hosts_clock(string path)
    {
        // Pauses double from 50 ms up to 200 ms, each drawn from the upper half of its range. The
        // shortest put retries at 25, 75 and 175 ms, then every 100 ms, 16 within 1.5 s. The
        // longest put them at 50, 150 and 350 ms, then every 200 ms, 8 in all. The check allows
        // one more either way.
        rig.Options = new InstallerOptions { Retry = new RetryPolicy(TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(200)) };
        rig.Shipped("1.0.0|1.0.0").Remote("1.0.0|1.0.1", [File_("a.ab", 100, 1), File_("b.ab", 100, 2)]);
        rig.Server!.Inject(path, new Fault.Status(404));
        rig.Boot();
        rig.StepUntil(() => rig.Requests(path) >= 1);
        var start = rig.Clock.Elapsed;
        // The first request is taken as the baseline, so only retries made after the start time
        // are counted.
        var attempts = rig.Requests(path);
        // Each attempt fails at once; the next waits for its pause on the frame clock, whatever
        // the real time. Letting each failure schedule its retry before the clock moves on keeps
        // the count exact.
        rig.StepUntil(() => rig.Clock.Elapsed - start >= TimeSpan.FromSeconds(1.5), eachFrame: () =>
            Assert.True(SpinWait.SpinUntil(() => rig.Clock.PendingCount > 0, TimeSpan.FromSeconds(5)), "no retry was scheduled"));
        // 25-50, 50-100, 100-200, then 100-200 ms each: 8 to 16 attempts in 1.5 s; an unpaced loop makes hundreds.
        Assert.InRange(rig.Requests(path) - attempts, 7, 17);
        // A failing neighbour must not cause a finished file to be fetched again. The check is
        // skipped for the two lists, because their failure keeps the installer from reaching the
        // downloads.
        if (path.StartsWith("ABWorld/")) Assert.Equal(1, rig.Requests("ABWorld/b.ab"));
        Assert.True(rig.InstallerVisible);
        Assert.Equal("(none)", rig.LocalText("version.txt"));
    }

    [Fact]
    public void After_destruction_a_failing_download_is_not_put_back()
    {
        rig.Options = new InstallerOptions { Retry = rig.Options.Retry, DownloadTimeout = 300 };
        rig.Shipped("1.0.0|1.0.0").Remote("1.0.0|1.0.1", [File_("a.ab", 100, 1)]);
        rig.Server!.Inject("ABWorld/a.ab", new Fault.StallHeaders());
        rig.Boot();
        // Waits until the only request is open on the server, so that the quit lands in the middle
        // of a download.
        rig.StepUntil(() => rig.Requests("ABWorld/a.ab") == 1 && rig.Server.InFlight == 1);
        // Taken before the quit, because the rig finds it through the host, which the quit
        // disposes.
        var gm = rig.Gm;
        rig.Quit();
        Assert.True(gm.Installer.IsStopped);
        Assert.True(SpinWait.SpinUntil(() => rig.Server.InFlight == 0, TimeSpan.FromSeconds(10)));
        rig.Clock.Advance(TimeSpan.FromSeconds(5)); // past any retry pause
        // Here the timeout is the passing result: half a second of real time goes by without a
        // second request.
        Assert.False(SpinWait.SpinUntil(() => rig.Requests("ABWorld/a.ab") > 1, TimeSpan.FromMilliseconds(500)));
        Assert.Equal(0, gm.Installer.Downloads!.Waiting);
    }
}

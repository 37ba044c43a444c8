/*
 * Checks the log files that a run leaves in the log folder: how many are kept, what a line looks
 * like, and what happens to messages after the quit. A test boots the host without a server,
 * writes to the rig's log, quits, and then reads the files. Quitting comes first because it closes
 * the file, so the text is complete when it is read.
 */
using Tessel.Engine;

namespace Tessel.Shell.Tests.Boot;

public sealed class LogFileTests : IAsyncLifetime
{
    private readonly BootRig rig = new();

    public Task InitializeAsync() => Task.CompletedTask;
    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// Number 1 is the newest run; higher numbers are older.
    /// </summary>
    private string LogPath(int n) => Path.Join(rig.External, "log", $"log{n}.txt");

    /// <summary>
    /// With updates off and no network the installer just waits, so the test's own messages are
    /// easy to find among the few others.
    /// </summary>
    private void BootQuietly() => rig.Boot(isUpgradeAB: false, network: NetworkReachability.NotReachable);

    [Fact]
    public void Five_runs_keep_the_last_four_logs_newest_first()
    {
        Assert.False(Directory.Exists(Path.Join(rig.External, "log")));
        for (var run = 1; run <= 5; run++)
        {
            BootQuietly();
            if (run == 1)
            {
                Assert.True(File.Exists(LogPath(1)));
                Assert.False(File.Exists(LogPath(2)));
            }
            rig.Log.Info($"marker of run {run}");
            rig.Quit();
        }
        Assert.False(File.Exists(LogPath(5)));
        for (var n = 1; n <= 4; n++)
        {
            var text = File.ReadAllText(LogPath(n));
            // The numbers run against the runs: log1 holds run 5 and log4 holds run 2, and run 1
            // has been dropped.
            Assert.Contains($"marker of run {6 - n}", text);
            // Exactly one marker per file shows that a run starts a new file and does not append
            // to an older one.
            Assert.Single(Enumerable.Range(1, 5), run => text.Contains($"marker of run {run}"));
        }
    }

    [Fact]
    public void Each_distinct_warning_is_written_once_and_only_errors_carry_stack_traces()
    {
        BootQuietly();
        var log = rig.Log;
        for (var i = 0; i < 100; i++) log.Warning("same warning");
        // Differs only in the case of its last letter and must still count as a new warning.
        log.Warning("same warninG");
        log.Write(LogType.Warning, "warning with trace", "at Warning.Trace()");
        log.Write(LogType.Log, "info with trace", "at Info.Trace()");
        for (var i = 0; i < 3; i++) log.Write(LogType.Error, "same error", "at Error.Trace()");
        log.Write(LogType.Assert, "an assert", "at Assert.Trace()");
        log.Write(LogType.Exception, "an exception", "at Exception.Trace()");
        rig.Quit();

        var lines = File.ReadAllLines(LogPath(1));
        Assert.Single(lines, l => l.EndsWith(" same warning"));
        Assert.Single(lines, l => l.EndsWith(" same warninG"));
        Assert.DoesNotContain(lines, l => l.Contains("Warning.Trace") || l.Contains("Info.Trace"));
        Assert.StartsWith("[Warning] ", lines.Single(l => l.EndsWith(" warning with trace")));
        Assert.StartsWith("[Log] ", lines.Single(l => l.EndsWith(" info with trace")));
        // The index is kept because the stack trace is expected on the line right after its
        // message. Repeated errors, unlike warnings, are all written.
        var errors = lines.Select((l, i) => (l, i)).Where(x => x.l.EndsWith(" same error")).ToList();
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e =>
        {
            Assert.StartsWith("[Error] ", e.l);
            Assert.Equal("at Error.Trace()", lines[e.i + 1]);
        });
        Assert.Equal("at Assert.Trace()", lines[Array.FindIndex(lines, l => l.StartsWith("[Assert] ") && l.EndsWith(" an assert")) + 1]);
        Assert.Equal("at Exception.Trace()", lines[Array.FindIndex(lines, l => l.StartsWith("[Exception] ") && l.EndsWith(" an exception")) + 1]);
    }

    [Fact]
    public async Task Lines_from_many_threads_never_interleave()
    {
        BootQuietly();
        // Eight threads with 200 messages each give 1600 lines. The 200 trailing letters make
        // lines long enough for a torn write to break the pattern below.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < 200; i++) rig.Log.Info($"thread {t} message {i} " + new string('x', 200));
        })));
        rig.Quit();
        var lines = File.ReadAllLines(LogPath(1)).Where(l => l.Contains(" thread ")).ToList();
        Assert.Equal(1600, lines.Count);
        Assert.All(lines, l => Assert.Matches(@"^\[Log\] .+ thread \d message \d+ x{200}$", l));
    }

    [Fact]
    public async Task After_the_quit_step_a_message_from_another_thread_is_dropped_without_error()
    {
        BootQuietly();
        var runLog = rig.Gm.RunLog!;
        rig.Log.Info("before quit");
        rig.Quit();
        Assert.False(runLog.IsOpen);
        // Measured after the quit, so anything written while closing is already included and any
        // growth comes from the late messages.
        var length = new FileInfo(LogPath(1)).Length;
        await Task.Run(() =>
        {
            // Late messages take both ways in: through the log's event and straight to the closed
            // run log.
            rig.Log.Error("after quit");
            runLog.Write("after quit, direct", "trace", LogType.Error);
        });
        Assert.Equal(length, new FileInfo(LogPath(1)).Length);
        Assert.DoesNotContain("after quit", File.ReadAllText(LogPath(1)));
    }
}

/*
 * Checks WebDownload end to end: a component in an EngineHost downloads from loopback servers into
 * a temporary directory. A test usually publishes a file and a server behaviour with Serve, may
 * leave a partial file with Partial, then calls Download, or Start when it has to act before the
 * result. Both collect the callbacks in a Run. Callbacks are delivered while the host is stepped,
 * so waiting goes through StepUntil. The components of one host share its transfer and worker
 * thread, which the tests on destruction and quitting inspect through host.Shell().Transfer.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using Tessel.Engine;
using Tessel.Shell.Boot;
using Tessel.Shell.Net;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Net;

/// <summary>WebDownload against real servers on loopback, its results delivered by the frames the test steps.</summary>
public sealed class WebDownloadTests : IAsyncLifetime
{
    private readonly TempDir dir = new();
    /// <summary>
    /// Lines such as "Error: text" from the hosts made by NewHost. They are added under a lock
    /// because the log event can be raised on a thread other than the test's.
    /// </summary>
    private readonly List<string> log = [];
    private RangeServer server = null!;
    private EngineHost host = null!;
    private WebDownload web = null!;

    private static readonly byte[] Content = MakeContent(50_000, 1);

    /// <summary>
    /// A fixed seed gives the same bytes on each run. Two seeds with one length give files that a
    /// size check cannot tell apart, which the version tests rely on.
    /// </summary>
    private static byte[] MakeContent(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public async Task InitializeAsync()
    {
        // Served files are kept in www, apart from the out folder that the tests download into.
        Directory.CreateDirectory(dir.Sub("www"));
        server = await RangeServer.StartAsync(dir.Sub("www"));
        host = NewHost();
        web = new GameObject("Web", host).AddComponent<WebDownload>();
    }

    /// <summary>
    /// The idle time is fixed when the services are built, so a test that needs another one has to
    /// build a new host. The default of 10 seconds also lies above the 5-second waits in the
    /// cancellation tests, so an idle timeout cannot make those pass.
    /// </summary>
    private EngineHost NewHost(TimeSpan? idle = null)
    {
        var h = new EngineHost(new EngineOptions { Log = Log.Quiet() });
        h.Log.MessageReceivedThreaded += (m, _, t) => { lock (log) log.Add($"{t}: {m}"); };
        ShellServices.Build(h, new ShellChoices { WebIdleTimeout = idle ?? TimeSpan.FromSeconds(10) });
        return h;
    }

    public async Task DisposeAsync()
    {
        // The host is closed before the server its transfer may still be reading from, and the
        // directory goes last because both work in it.
        host.Dispose();
        await server.DisposeAsync();
        dir.Dispose();
    }

    /// <summary>
    /// Results is a list so that a repeated callback shows up: Result throws when there is no
    /// result yet and also when there is more than one.
    /// </summary>
    private sealed class Run
    {
        public List<(int Loaded, int Total)> Progress { get; } = [];
        public List<(string? Error, int Size)> Results { get; } = [];
        public (string? Error, int Size) Result => Results.Single();
    }

    /// <summary>
    /// The name is both the file under www and the key of its server behaviour. Serving the same
    /// name again overwrites the bytes and the mode.
    /// </summary>
    private string Serve(string name, byte[] bytes, RangeMode mode = RangeMode.Ranges)
    {
        File.WriteAllBytes(Path.Join(dir.Sub("www"), name), bytes);
        server.Set(name, mode);
        return server.BaseUrl + name;
    }

    /// <summary>The first <paramref name="length"/> bytes of <paramref name="bytes"/> at <paramref name="save"/>, recorded as of <paramref name="version"/>'s ETag (none: no record).</summary>
    private string Partial(string save, byte[] bytes, int length, byte[]? version)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        // A longer partial file than the remote holds is garbage past the remote's end.
        File.WriteAllBytes(save, length <= bytes.Length ? bytes[..length] : [.. bytes, .. new byte[length - bytes.Length]]);
        // The record names the ETag of version, whatever bytes were written above, so a test can
        // claim that a file belongs to the served version, to an older one, or to none.
        if (version is not null) ResumeValidator.Write(save, RangeConditionHeaderValue.Parse(RangeServer.ETagOf(version)));
        return save;
    }

    /// <summary>
    /// Returns once the request is accepted, without stepping a frame, so the lists in the Run are
    /// still to be filled. Pass on to use a component other than web.
    /// </summary>
    private Run Start(string url, string save, bool resume, WebDownload? on = null)
    {
        var run = new Run();
        Assert.True((on ?? web).Download(url, save, (e, s) => run.Results.Add((e, s)), (l, t) => run.Progress.Add((l, t)), resume));
        return run;
    }

    /// <summary>
    /// The condition is tested before the first step, so one that already holds advances no frame.
    /// The short sleep gives the worker thread time between frames, and the time limit turns a hang
    /// into a failure.
    /// </summary>
    private void StepUntil(Func<bool> done, EngineHost? h = null, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the download did not end in time");
            (h ?? host).Step(0.02f);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Runs a download to its result and then one frame more. A second delivery in that frame would
    /// make Run.Result throw in the caller.
    /// </summary>
    private Run Download(string url, string save, bool resume)
    {
        var run = Start(url, save, resume);
        StepUntil(() => run.Results.Count > 0);
        // Nothing more is delivered afterwards.
        host.Step(0.02f);
        return run;
    }

    /// <summary>
    /// The served file has 50,000 bytes. With 20,000 on disk the first GET asks for "bytes=20000-";
    /// with 60,000 it asks for "bytes=60000-", which lies past the end, so the server answers 416
    /// and the download is retried.
    /// </summary>
    public static TheoryData<string, RangeMode, int, bool, int, string?> Resumptions => new()
    {
        // case, server, bytes already on disk of the served version (-1: none), resumeBroken, range start asked (-1: none), retry logged
        { "new file", RangeMode.Ranges, -1, true, -1, null },
        { "existing file not resumed", RangeMode.Ranges, 20_000, false, -1, null },
        { "partial file, server honours ranges", RangeMode.Ranges, 20_000, true, 20_000, null },
        { "partial file, server ignores ranges", RangeMode.IgnoresRanges, 20_000, true, 20_000, null },
        { "partial file longer than the remote one", RangeMode.Ranges, 60_000, true, 60_000, "416" },
        { "206 that does not continue the file", RangeMode.WrongRangeStart, 20_000, true, 20_000, "does not continue the file at 20000" },
        { "206 with a Content-Encoding", RangeMode.GzipRanges, 20_000, true, 20_000, "cannot be resumed" },
    };

    [Theory]
    [MemberData(nameof(Resumptions))]
    public void The_file_ends_up_whole_however_the_server_answers_a_resumption(string name, RangeMode mode, int onDisk, bool resume, int rangeFrom, string? retry)
    {
        var url = Serve("f.bin", Content, mode);
        var save = dir.Sub("out/f.bin");
        // The record must name the served version, or no range would be asked for. With -1 neither
        // file nor record exists.
        if (onDisk >= 0) Partial(save, Content, onDisk, version: Content);

        var run = Download(url, save, resume);

        Assert.Equal((null, Content.Length), run.Result);
        Assert.Equal(Content, File.ReadAllBytes(save));
        // First, not Single: in the rows with a retry, another GET follows the one whose answer
        // could not be used.
        var get = server.Requests.First(r => r.Method == "GET");
        Assert.Equal(rangeFrom < 0 ? null : $"bytes={rangeFrom}-", get.Range);
        Assert.Equal(rangeFrom < 0 ? null : RangeServer.ETagOf(Content), get.IfRange);
        // The total is the size of the whole file, even when only the last 30,000 bytes are
        // requested.
        Assert.All(run.Progress, p => Assert.Equal(Content.Length, p.Total));
        var retried = log.Where(l => l.Contains("[WebDownload] Error retry error:")).ToList();
        // A retry may happen once at most, and only for the stated reason.
        if (retry is null) Assert.Empty(retried);
        else Assert.Contains(retry, Assert.Single(retried));
    }

    /// <summary>
    /// In these rows the partial file cannot be shown to belong to the served version, so its
    /// 20,000 bytes must be thrown away although a range request would have been possible.
    /// </summary>
    public static TheoryData<string, RangeMode, bool, string> Splices => new()
    {
        // case, server, whether the partial file was recorded as of the old version, why the download starts over
        { "server names no version", RangeMode.NoValidators, false, "the server names no version" },
        { "server names no version, partial recorded", RangeMode.NoValidators, true, "the server names no version" },
        { "partial of another version, server ignores If-Range", RangeMode.IgnoresIfRange, true, "the file on disk is of version" },
        { "partial without a recorded version", RangeMode.IgnoresIfRange, false, "the file on disk is of version unknown" },
    };

    [Theory]
    [MemberData(nameof(Splices))]
    public void A_partial_file_of_an_older_version_is_never_continued_with_the_new_one(string name, RangeMode mode, bool recorded, string why)
    {
        // Same size, other bytes: a continuation would pass the size check with half of each.
        var old = MakeContent(Content.Length, 7);
        var save = Partial(dir.Sub("out/v.bin"), old, 20_000, recorded ? old : null);
        var url = Serve("v.bin", Content, mode);

        var run = Download(url, save, resume: true);

        Assert.Equal((null, Content.Length), run.Result);
        Assert.Equal(Content, File.ReadAllBytes(save));
        // One GET without a Range shows that the decision to start over is taken before a body is
        // requested, not after a failed resumption.
        Assert.Null(server.Requests.Single(r => r.Method == "GET").Range);
        Assert.Contains(log, l => l.Contains("[WebDownload] fetching from the start: " + why));
    }

    [Fact]
    public void A_body_cut_short_fails_keeps_what_arrived_and_a_resumed_download_completes_it()
    {
        // The server breaks off the first body at CutAt and serves the next request normally.
        var url = Serve("cut.bin", Content, RangeMode.CutShortOnce);
        var save = dir.Sub("out/cut.bin");
        var first = Download(url, save, resume: true);
        Assert.True(first.Result.Size == -1, string.Join("; ", server.Requests) + string.Join("\n", log));
        Assert.NotNull(first.Result.Error);
        // What arrived stays on disk unchanged, as an exact prefix of the file, so that it can be
        // continued.
        Assert.Equal(Content[..server.CutAt], File.ReadAllBytes(save));

        var second = Download(url, save, resume: true);
        Assert.Equal((null, Content.Length), second.Result);
        Assert.Equal(Content, File.ReadAllBytes(save));
        // Asking from CutAt also shows that the failed download left a usable version record
        // beside its partial file.
        Assert.Equal($"bytes={server.CutAt}-", server.Requests.Last(r => r.Method == "GET").Range);
    }

    [Fact]
    public void A_file_that_changed_between_the_size_query_and_the_range_is_fetched_whole()
    {
        var old = MakeContent(Content.Length, 7);
        // The size query still sees the old version, which matches the record, so a range is
        // requested. By the time of the GET the file has changed and the server sends all of it.
        var url = Serve("v.bin", old, RangeMode.ChangesAfterHead);
        server.Replacement = Content;
        var save = Partial(dir.Sub("out/v.bin"), old, 20_000, version: old);

        var run = Download(url, save, resume: true);

        // Appending that answer to the partial file would give 20,000 + 50,000 = 70,000 bytes; the
        // right result replaces it.
        Assert.Equal((null, Content.Length), run.Result);
        Assert.Equal(Content, File.ReadAllBytes(save));
        Assert.Equal("bytes=20000-", server.Requests.Single(r => r.Method == "GET").Range);
    }

    /// <summary>
    /// Both files on disk have the full 50,000 bytes. Only the recorded one may be accepted without
    /// a GET, because an equal size does not prove equal content.
    /// </summary>
    [Theory]
    [InlineData("recorded as the served version", true, 0)]
    [InlineData("not recorded", false, 1)]
    public void A_complete_file_on_disk_is_delivered_without_a_get_only_when_it_is_the_served_version(string name, bool recorded, int gets)
    {
        var url = Serve("done.bin", Content);
        // A same-size file of other bytes shows which one the result is.
        var onDisk = recorded ? Content : MakeContent(Content.Length, 9);
        var save = Partial(dir.Sub("out/done.bin"), onDisk, onDisk.Length, recorded ? Content : null);
        var run = Download(url, save, resume: true);
        Assert.Equal((null, Content.Length), run.Result);
        // The count covers GETs only, so the size query that finds the served version does not
        // disturb it.
        Assert.Equal(gets, server.Gets("done.bin"));
        Assert.Equal(Content, File.ReadAllBytes(save));
    }

    [Fact]
    public void A_download_records_the_version_it_wrote_so_that_its_file_can_be_resumed_and_found_complete()
    {
        var url = Serve("r.bin", Content);
        var save = dir.Sub("out/r.bin");
        Assert.Equal((null, Content.Length), Download(url, save, resume: false).Result);
        // The record is a file of its own next to the download and holds exactly the ETag text.
        Assert.Equal(RangeServer.ETagOf(Content), File.ReadAllText(ResumeValidator.PathFor(save)));

        // Cutting the file leaves its record in place, which is the state an interrupted download
        // of the same version would leave.
        File.WriteAllBytes(save, Content[..10_000]);
        Assert.Equal((null, Content.Length), Download(url, save, resume: true).Result);
        Assert.Equal("bytes=10000-", server.Requests.Last(r => r.Method == "GET").Range);
        Assert.Equal(Content, File.ReadAllBytes(save));

        Assert.Equal((null, Content.Length), Download(url, save, resume: true).Result);
        // Three downloads, two GETs: the full one and the range from 10,000. The third finds the
        // file complete.
        Assert.Equal(2, server.Gets("r.bin"));
    }

    /// <summary>
    /// The size query announces 100 or 1000 bytes while the body has 50,000, so the transfer has to
    /// stop at the announced size and still report a failure.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(1000)]
    public void A_body_longer_than_the_size_query_says_is_cut_at_that_size_and_its_file_is_never_taken_as_complete(int announced)
    {
        server.AnnouncedLength = announced;
        var url = Serve("long.bin", Content, RangeMode.LongerThanAnnounced);
        var save = dir.Sub("out/long.bin");

        var run = Download(url, save, resume: true);

        Assert.Equal(-1, run.Result.Size);
        // The written size is left open in the pattern; only the announced total is fixed.
        Assert.Matches($"^total size error: fileSize:\\d+ totalSize:{announced}$", run.Result.Error);
        Assert.True(new FileInfo(save).Length <= announced, $"{new FileInfo(save).Length} bytes on disk");
        // Without a record the cut file cannot pass for a complete one later, even if its length
        // equals the announced size.
        Assert.False(File.Exists(ResumeValidator.PathFor(save)));

        // Of the announced size now, but not of a version: fetched again, not reported complete.
        File.WriteAllBytes(save, Content[..announced]);
        var again = Download(url, save, resume: true);
        Assert.Equal(-1, again.Result.Size);
        Assert.Equal(2, server.Gets("long.bin"));
    }

    [Theory]
    [InlineData(RangeMode.Gzip)]
    [InlineData(RangeMode.Deflate)]
    public void A_coded_body_is_written_decoded_and_checked_against_the_size_query(RangeMode mode)
    {
        // 4000 lines of 26 bytes make 104,000 bytes. The reported size and the file must match
        // this decoded length, not the smaller number of bytes sent over the connection.
        var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("compressible line of text\n", 4000)));
        var run = Download(Serve("t.txt", text, mode), dir.Sub("out/t.txt"), resume: false);
        Assert.Equal((null, text.Length), run.Result);
        Assert.Equal(text, File.ReadAllBytes(dir.Sub("out/t.txt")));
    }

    [Fact]
    public void Without_a_length_from_the_server_progress_reports_minus_one_and_no_size_is_checked()
    {
        var run = Download(Serve("n.bin", Content, RangeMode.NoLength), dir.Sub("out/n.bin"), resume: false);
        Assert.Equal((null, Content.Length), run.Result);
        Assert.NotEmpty(run.Progress);
        // With the total unknown, -1 is passed in each progress call, while the final result still
        // carries the number of bytes written.
        Assert.All(run.Progress, p => Assert.Equal(-1, p.Total));
        Assert.Equal(Content, File.ReadAllBytes(dir.Sub("out/n.bin")));
    }

    [Fact]
    public void Progress_of_a_resumed_download_starts_at_the_length_on_disk_and_rises_to_the_total()
    {
        // The slow body spreads the transfer over several frames, so that more than two progress
        // calls can be observed.
        var url = Serve("slow.bin", Content, RangeMode.TrickleRanges);
        var save = Partial(dir.Sub("out/slow.bin"), Content, 20_000, version: Content);
        var run = Download(url, save, resume: true);
        Assert.Equal((null, Content.Length), run.Result);
        Assert.Equal(Content, File.ReadAllBytes(save));
        Assert.True(run.Progress.Count > 2);
        // Counting starts from the 20,000 bytes already on disk, not from zero.
        Assert.True(run.Progress[0].Loaded >= 20_000, $"first progress {run.Progress[0].Loaded}");
        Assert.All(run.Progress, p => Assert.Equal(Content.Length, p.Total));
        // The loaded values equal their own sorted order, so progress never falls; repeated values
        // are allowed.
        Assert.Equal(run.Progress.Select(p => p.Loaded).Order(), run.Progress.Select(p => p.Loaded));
    }

    [Fact]
    public void A_missing_file_fails_with_its_status()
    {
        var run = Download(server.BaseUrl + "none.bin", dir.Sub("out/none.bin"), resume: false);
        Assert.Equal(-1, run.Result.Size);
        Assert.Contains("status=404", run.Result.Error);
    }

    [Fact]
    public void A_body_shorter_than_the_size_query_says_fails_with_the_size_error_and_stays_on_disk()
    {
        // HEAD sees the long version; the GET gets a shorter one.
        var url = Serve("s.bin", Content, RangeMode.ChangesAfterHead);
        // The replacement takes effect after the size query, so 50,000 bytes are announced and
        // 30,000 arrive. Both figures appear in the error.
        server.Replacement = Content[..30_000];
        var run = Download(url, dir.Sub("out/s.bin"), resume: false);
        Assert.Equal(($"total size error: fileSize:30000 totalSize:{Content.Length}", -1), run.Result);
        Assert.Equal(30_000, new FileInfo(dir.Sub("out/s.bin")).Length);
    }

    [Fact]
    public void A_stalled_body_fails_after_the_idle_time_and_the_next_download_runs()
    {
        // The idle time cannot be changed on a built host, so host and component are both
        // replaced; DisposeAsync later closes the new host.
        host.Dispose();
        host = NewHost(idle: TimeSpan.FromMilliseconds(300));
        web = new GameObject("Web", host).AddComponent<WebDownload>();
        var url = Serve("stall.bin", Content, RangeMode.StallBody);
        var run = Download(url, dir.Sub("out/stall.bin"), resume: true);
        Assert.Equal(-1, run.Result.Size);
        Assert.Contains("TimeoutException", run.Result.Error);
        // The bytes received before the stall are kept, as they are after a body that was cut
        // short.
        Assert.Equal(server.CutAt, new FileInfo(dir.Sub("out/stall.bin")).Length);

        // With the server answering normally again, the same component must accept a new download,
        // so the timeout has to leave the transfer free.
        server.Set("stall.bin", RangeMode.Ranges);
        var again = Download(url, dir.Sub("out/stall.bin"), resume: true);
        Assert.Equal((null, Content.Length), again.Result);
        Assert.Equal(Content, File.ReadAllBytes(dir.Sub("out/stall.bin")));
    }

    [Fact]
    public void A_second_download_before_the_first_result_is_refused_and_leaves_the_first_alone()
    {
        var url = Serve("a.bin", Content);
        var run = Start(url, dir.Sub("out/a.bin"), resume: false);
        // No frame has been stepped since Start, so the first result cannot have been delivered,
        // even if its transfer is already over. The callback throws to expose a refused download
        // that reports anyway.
        var refused = web.Download(url, dir.Sub("out/other.bin"), (_, _) => throw new InvalidOperationException("not this one"), null, false);
        Assert.False(refused);
        Assert.Contains("Error: [WebDownload loading ERROR:] WebDownload loading", log);
        StepUntil(() => run.Results.Count > 0);
        Assert.Equal((null, Content.Length), run.Result);
        Assert.False(File.Exists(dir.Sub("out/other.bin")));

        // The next one starts from fresh figures: none of the first download's progress shows.
        var second = Start(server.BaseUrl + "none.bin", dir.Sub("out/none.bin"), resume: false);
        StepUntil(() => second.Results.Count > 0);
        // The missing file has no progress of its own like this, so the pair (50000, 50000) could
        // only be left over from the first download.
        Assert.DoesNotContain((Content.Length, Content.Length), second.Progress);
    }

    [Fact]
    public void Destroying_the_component_cancels_a_stalled_transfer_and_ends_the_worker()
    {
        var url = Serve("stall.bin", Content, RangeMode.StallBody);
        var run = Start(url, dir.Sub("out/stall.bin"), resume: false);
        var transfer = host.Shell().Transfer;
        // Reaching CutAt means that the worker is in the middle of the body, waiting for bytes
        // that will not come.
        StepUntil(() => transfer.LoadedSize == server.CutAt);
        GameObject.Destroy(web.GameObject);
        host.Step(0.02f);
        // Five seconds is less than the host's idle time of ten, so only a cancellation can end
        // the transfer soon enough.
        StepUntil(() => transfer.State == WebTransfer.Idle, seconds: 5);
        Assert.False(transfer.HasWorker);
        // A cancelled download is silent: its callback gets neither a result nor an error.
        Assert.Empty(run.Results);

        // A new component in the same host downloads again.
        var next = new GameObject("Web2", host).AddComponent<WebDownload>();
        server.Set("stall.bin", RangeMode.Ranges);
        // The second component uses the same host and the same save path, so the cancelled
        // transfer must have let go of both the worker and the file.
        var again = Start(url, dir.Sub("out/stall.bin"), resume: true, on: next);
        StepUntil(() => again.Results.Count > 0);
        Assert.Equal((null, Content.Length), again.Result);
    }

    [Fact]
    public void Quitting_during_a_stalled_transfer_ends_the_foreground_worker()
    {
        var url = Serve("stall.bin", Content, RangeMode.StallBody);
        var run = Start(url, dir.Sub("out/stall.bin"), resume: false);
        var transfer = host.Shell().Transfer;
        StepUntil(() => transfer.LoadedSize == server.CutAt);
        // The thread is taken before quitting, so that it can still be joined afterwards.
        var worker = transfer.LastWorker!;
        // A foreground thread keeps the process alive, so quitting must end it instead of leaving
        // it to die with the process.
        Assert.False(worker.IsBackground);
        host.Quit();
        host.Step(0.02f);
        // The wait is shorter than the ten-second idle time, so a worker that merely timed out
        // would fail here.
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)), "the worker is still running after quit");
        Assert.Empty(run.Results);
    }

    /// <summary>
    /// The component is destroyed right after the request, in the middle of the body, or when the
    /// transfer is done but no frame has delivered its result. In each state the shared transfer
    /// must become free for another component.
    /// </summary>
    [Theory]
    [InlineData("requested")]
    [InlineData("transferring")]
    [InlineData("finished, not delivered")]
    public void A_component_destroyed_before_its_result_was_delivered_does_not_block_the_next_download(string when)
    {
        var url = Serve("b.bin", Content);
        // While transferring, the first one is stuck in its body; the next writes the same file.
        var save = dir.Sub("out/b.bin");
        var first = when == "transferring"
            ? Start(Serve("stall.bin", Content, RangeMode.StallBody), save, resume: false)
            : Start(url, dir.Sub("out/b1.bin"), resume: false);
        var transfer = host.Shell().Transfer;
        if (when == "transferring") StepUntil(() => transfer.LoadedSize == server.CutAt);
        if (when == "finished, not delivered")
        {
            // This loop must not step the host: a frame would deliver the result and the state
            // under test would be gone.
            var clock = Stopwatch.StartNew();
            while (transfer.State != WebTransfer.Finished && clock.Elapsed.TotalSeconds < 20) Thread.Sleep(2);
            Assert.Equal(WebTransfer.Finished, transfer.State);
        }
        GameObject.Destroy(web.GameObject);
        // No frame is stepped in between, so the transfer has to be released by the time Destroy
        // returns.
        Assert.Equal(WebTransfer.Idle, transfer.State);

        var next = new GameObject("Web2", host).AddComponent<WebDownload>();
        var second = Start(url, save, resume: false, on: next);
        StepUntil(() => second.Results.Count > 0);
        Assert.Equal((null, Content.Length), second.Result);
        Assert.Equal(Content, File.ReadAllBytes(save));
        // The first owner is gone, so its callback must not run, not even when the second
        // download's result is delivered through the same transfer.
        Assert.Empty(first.Results);
    }

    [Fact]
    public void Destroying_another_component_leaves_the_download_in_progress_alone()
    {
        // This component never starts a download. Destroying it must not cancel a transfer that
        // belongs to web, although both share the host's.
        var other = new GameObject("Other", host).AddComponent<WebDownload>();
        var run = Start(Serve("slow.bin", Content, RangeMode.TrickleRanges), dir.Sub("out/slow.bin"), resume: false);
        var transfer = host.Shell().Transfer;
        // Waiting for the first bytes makes sure that the transfer is running when the other
        // component goes.
        StepUntil(() => transfer.LoadedSize > 0);
        GameObject.Destroy(other.GameObject);
        StepUntil(() => run.Results.Count > 0);
        Assert.Equal((null, Content.Length), run.Result);
        Assert.Equal(Content, File.ReadAllBytes(dir.Sub("out/slow.bin")));
    }

    [Fact]
    public void A_download_right_after_the_worker_was_let_go_is_run_by_one_worker_only()
    {
        var url = Serve("once.bin", Content);
        // Letting a worker go and asking for a new one is a matter of timing between threads, so
        // the sequence is repeated to give a bad interleaving more chances to show.
        for (var i = 0; i < 20; i++)
        {
            GameObject.Destroy(web.GameObject);
            host.Step(0.02f);
            web = new GameObject("Web", host).AddComponent<WebDownload>();
            var run = Start(url, dir.Sub($"out/once{i}.bin"), resume: false);
            StepUntil(() => run.Results.Count > 0);
            Assert.Equal((null, Content.Length), run.Result);
            // Each round saves to a new path and so needs exactly one GET. Two workers serving the
            // same request would raise the count above i + 1.
            Assert.Equal(i + 1, server.Gets("once.bin"));
        }
    }

    [Fact]
    public async Task Requests_carry_the_fixed_headers_in_their_order_and_a_size_of_2_GiB_is_refused()
    {
        var heads = new List<string>();
        await using var raw = new RawHttpServer(async (head, stream, cancel) =>
        {
            // The handler can run on a server thread while the test owns the list, so additions
            // are locked.
            lock (heads) heads.Add(head);
            // 3,000,000,000 is above 2,147,483,647, the largest int, and sizes are reported to the
            // callback as int.
            var answer = "HTTP/1.1 200 OK\r\nContent-Length: 3000000000\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(answer), cancel);
        });
        var run = Download(raw.BaseUrl + "big.bin", dir.Sub("out/big.bin"), resume: false);
        Assert.Equal(-1, run.Result.Size);
        Assert.Contains("files of 2 GiB or more are not supported", run.Result.Error);
        // A single HEAD and no GET: the size is refused before a body is requested.
        Assert.StartsWith("HEAD /big.bin", Assert.Single(heads));

        // The GET's own headers, in order, from a server that answers the HEAD with a small size.
        heads.Clear();
        await using var small = new RawHttpServer(async (head, stream, cancel) =>
        {
            lock (heads) heads.Add(head);
            // The same answer goes to HEAD and GET; its length of 3 matches the body "abc", so the
            // size check passes.
            var answer = "HTTP/1.1 200 OK\r\nContent-Length: 3\r\nConnection: close\r\n\r\nabc";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(answer), cancel);
        });
        Assert.Equal((null, 3), Download(small.BaseUrl + "s.bin", dir.Sub("out/s3.bin"), resume: false).Result);
        var get = heads.Single(h => h.StartsWith("GET"));
        string[] expected = ["Accept: " + WebTransfer.Accept, "User-Agent: " + WebTransfer.UserAgent,
            "Accept-Language: " + WebTransfer.AcceptLanguage, "Accept-Encoding: " + WebTransfer.AcceptEncoding, "Accept-Charset: " + WebTransfer.AcceptCharset];
        var lines = get.Split("\r\n").ToList();
        // Whole lines are compared, so a header with another value counts as missing and gives -1.
        // Other headers may stand between the expected ones, since only their relative order is
        // checked.
        var positions = expected.Select(e => lines.IndexOf(e)).ToList();
        Assert.DoesNotContain(-1, positions);
        Assert.Equal(positions.Order(), positions);
    }

    [Fact]
    public void Against_nginx_a_partial_file_is_resumed_with_a_range()
    {
        Directory.CreateDirectory(dir.Sub("nginx"));
        File.WriteAllBytes(dir.Sub("nginx/big.bin"), Content);
        using var nginx = NginxServer.Start(dir.Sub("nginx"));
        var save = dir.Sub("out/big.bin");
        // nginx's own version of the file is recorded by a first download, then the file is cut.
        Assert.Equal((null, Content.Length), Download(nginx.Url + "/big.bin", save, resume: false).Result);
        // The record from the first download stays valid, so the next one can continue at byte
        // 12,345.
        File.WriteAllBytes(save, Content[..12_345]);
        var run = Download(nginx.Url + "/big.bin", save, resume: true);
        Assert.Equal((null, Content.Length), run.Result);
        Assert.Equal(Content, File.ReadAllBytes(save));
        // Status 206 in the access log proves that nginx honoured the range; the file contents
        // alone would look the same after a full download.
        Assert.Contains("\"GET /big.bin HTTP/1.1\" 206", nginx.AccessLog);
    }
}

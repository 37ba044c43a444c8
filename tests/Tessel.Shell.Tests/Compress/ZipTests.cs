/*
 * Tests zip extraction through its three entry points: unzipFile reads an archive from disk, unzip
 * loads one from a URL, and SaveZip takes bytes and returns a bool at once. The first two are
 * routines: the helpers UnzipFile and Unzip start them on the host, and RunToEnd or a loop of
 * host.Step carries them forward while OnEnd and OnProgress fill the lists results and progress.
 * Archives come from ZipFixture, and every path lies in a temporary directory that is removed at
 * the end. Failures are checked in the callback or return value, in the log and in what is left
 * under Target.
 */
using System.Diagnostics;
using System.Text;
using Tessel.Engine;
using Tessel.Shell.Boot;
using Tessel.Shell.Compress;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Compress;

/// <summary>Zip extraction in its three forms, with archives written by the tests.</summary>
public sealed class ZipTests : IDisposable
{
    private readonly TempDir dir = new();
    /// <summary>
    /// Filled by the log handlers, including those of the extra hosts that some tests create.
    /// </summary>
    private readonly List<string> log = [];
    private readonly EngineHost host;
    private readonly LZMA lzma;
    /// <summary>
    /// Both lists grow over the whole test, so a second extraction adds to what the first one left.
    /// </summary>
    private readonly List<(bool Result, string Error)> results = [];
    private readonly List<(string Name, int Current, int Total)> progress = [];

    public ZipTests()
    {
        host = new EngineHost(new EngineOptions { Log = Log.Quiet() });
        // The event can be raised on other threads, hence the lock around the list.
        host.Log.MessageReceivedThreaded += (m, _, _) => { lock (log) log.Add(m); };
        lzma = ShellServices.Build(host).Lzma;
    }

    public void Dispose()
    {
        // The host goes before the directory that its tasks write to.
        host.Dispose();
        dir.Dispose();
    }

    private string Target => dir.Sub("out");

    private void OnEnd(bool result, string error) => results.Add((result, error));
    private void OnProgress(string name, int current, int total) => progress.Add((name, current, total));

    private FrameTask UnzipFile(string archive, string? password = null) =>
        host.StartTask(lzma.unzipFile(archive, Target, password, OnEnd, OnProgress));

    private FrameTask Unzip(string url, string? password = null) =>
        host.StartTask(lzma.unzip(url, Target, password, OnEnd, OnProgress));

    /// <summary>
    /// Steps the host until the task ends. The short sleep gives work on other threads, such as a
    /// download, time to arrive between frames, and the 20-second limit turns a routine that hangs
    /// into a test failure.
    /// </summary>
    private void RunToEnd(FrameTask task)
    {
        var clock = Stopwatch.StartNew();
        while (!task.IsDone)
        {
            if (clock.Elapsed.TotalSeconds > 20) throw new TimeoutException("the routine did not end");
            host.Step(0.02f);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Three entries but two files: totals count the directory, progress does not report it.
    /// </summary>
    private static ZipFixture Sample() => new ZipFixture().Directory("a/").File("a/b.txt", "b").File("c.txt", "c");

    [Fact]
    public void UnzipFile_creates_directories_reports_every_file_and_counts_all_entries()
    {
        RunToEnd(UnzipFile(Sample().WriteTo(dir.Sub("s.zip"))));
        Assert.Contains("zip totalNum:3", log);
        // Current counts files, not entries: a/b.txt is the second entry yet has number 1, so the
        // last report reads 2 of 3.
        Assert.Equal([("a/b.txt", 1, 3), ("c.txt", 2, 3)], progress);
        Assert.Equal([(true, "")], results);
        Assert.Equal("b", File.ReadAllText(Path.Combine(Target, "a/b.txt")));
        Assert.Equal("c", File.ReadAllText(Path.Combine(Target, "c.txt")));
    }

    /// <summary>
    /// Unlike unzipFile, the URL form reports only some files. Of the 60 files just f00 and f50 are
    /// reported, 50 entries apart; of the sample, which opens with a directory, none is.
    /// </summary>
    [Fact]
    public async Task Unzip_loads_from_a_url_and_reports_only_files_that_followed_a_wait()
    {
        Directory.CreateDirectory(dir.Sub("www"));
        Sample().WriteTo(dir.Sub("www/s.zip"));
        var many = new ZipFixture();
        for (var i = 0; i < 60; i++) many.File($"f{i:00}.txt", $"{i}");
        many.WriteTo(dir.Sub("www/many.zip"));
        await using var server = await TestHttpServer.StartAsync(dir.Sub("www"));

        RunToEnd(Unzip(server.BaseUrl + "s.zip"));
        Assert.Empty(progress);
        Assert.Equal([(true, "")], results);
        Assert.Equal("b", File.ReadAllText(Path.Combine(Target, "a/b.txt")));

        RunToEnd(Unzip(server.BaseUrl + "many.zip"));
        Assert.Equal([("f00.txt", 1, 60), ("f50.txt", 51, 60)], progress);
        // The target still holds c.txt from the first archive, which is the one subtracted;
        // a/b.txt lies deeper and is not listed.
        Assert.Equal(60, Directory.GetFiles(Target).Length - 1);
    }

    /// <summary>
    /// The 60 entries take three frames: 25, 25 and the last 10, in which the task also ends. The
    /// running counts are therefore 25, 50 and 60.
    /// </summary>
    [Fact]
    public void UnzipFile_works_25_named_entries_a_frame_and_reports_each()
    {
        var many = new ZipFixture();
        for (var i = 0; i < 60; i++) many.File($"f{i:00}.txt", $"{i}");
        var task = UnzipFile(many.WriteTo(dir.Sub("many.zip")));
        var perFrame = new List<int>();
        while (!task.IsDone)
        {
            host.Step(0.02f);
            perFrame.Add(progress.Count);
        }
        Assert.Equal([25, 50, 60], perFrame);
        Assert.Equal(Enumerable.Range(1, 60), progress.Select(p => p.Current));
    }

    /// <summary>
    /// Backslashes act as separators, and ".." is allowed as long as the resolved path stays under
    /// the target: "a/../kept.txt" becomes "kept.txt".
    /// </summary>
    [Fact]
    public void Names_in_every_form_land_under_the_target_as_written()
    {
        var zip = new ZipFixture()
            .File("back\\slash\\x.txt", "1")
            .File("a/../kept.txt", "2")
            .File("名字/文件.txt", "3", stored: true)
            .File("big.bin", new byte[300_000], stored: false)
            .File("c.txt", "new")
            .Bytes();
        // The old text is longer than "new", so writing over it without truncating would leave a
        // tail and fail the check below.
        File.WriteAllText(dir.File("out/c.txt"), "old content that is longer");
        Assert.True(lzma.SaveZip(Target, zip, null));
        Assert.Equal("1", File.ReadAllText(Path.Combine(Target, "back/slash/x.txt")));
        Assert.Equal("2", File.ReadAllText(Path.Combine(Target, "kept.txt")));
        Assert.Equal("3", File.ReadAllText(Path.Combine(Target, "名字/文件.txt")));
        Assert.Equal(300_000, new FileInfo(Path.Combine(Target, "big.bin")).Length);
        Assert.Equal("new", File.ReadAllText(Path.Combine(Target, "c.txt")));

        // Combines both header variants: Zip64 records, and sizes that are known only after the
        // data.
        var zip64 = new ZipFixture { Zip64 = true, Streamed = true }.File("z/64.txt", "sixty-four").Bytes();
        Assert.True(lzma.SaveZip(Target, zip64, ""));
        Assert.Equal("sixty-four", File.ReadAllText(Path.Combine(Target, "z/64.txt")));
    }

    /// <summary>
    /// Parent steps with either separator, absolute and drive paths, a NUL and a control character,
    /// and two directory names, "../" and "./". ZipLuaTests packs the whole list into one archive
    /// and uses its count.
    /// </summary>
    public static TheoryData<string> HostileNames =>
        ["../x.txt", "/tmp/x.txt", "C:/x.txt", "C:x.txt", "a/../../x.txt", "a\\..\\..\\x.txt", "..\\x.txt", "ok\0/../../x.txt", "ctl\u0001x.txt", "../", "./"];

    /// <summary>
    /// The hostile entry sits between two good ones: first.txt shows that extraction had begun, and
    /// the missing after.txt that it ended at the refusal instead of skipping the entry.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileNames))]
    public void A_hostile_name_is_refused_and_nothing_is_written_outside(string name)
    {
        var zip = new ZipFixture().File("first.txt", "1").File(name, "evil").File("after.txt", "2").Bytes();
        Assert.False(lzma.SaveZip(Target, zip, null));
        // One step up from the target is the temporary directory, where "../x.txt" would appear
        // beside "out".
        Assert.Equal(["out"], Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
        Assert.Equal(["first.txt"], Directory.GetFileSystemEntries(Target).Select(Path.GetFileName));
        Assert.False(File.Exists("/tmp/x.txt") && File.ReadAllText("/tmp/x.txt") == "evil");
        Assert.Contains(log, l => l.Contains("refused entry name"));
    }

    /// <summary>
    /// The three names reach the link as a parent directory, as the file to be written, and as a
    /// parent seen only after ".." is resolved. A check of the path text alone would pass them,
    /// because each stays under the target.
    /// </summary>
    [Theory]
    [InlineData("link/evil.txt")]
    [InlineData("link")]
    [InlineData("sub/../link/evil.txt")]
    public void Nothing_is_written_through_a_symbolic_link_under_the_target(string name)
    {
        Directory.CreateDirectory(dir.Sub("elsewhere"));
        Directory.CreateDirectory(Target);
        // The link has to be there before the extraction, which is why the target is created by
        // hand.
        Directory.CreateSymbolicLink(Path.Combine(Target, "link"), dir.Sub("elsewhere"));
        Assert.False(lzma.SaveZip(Target, new ZipFixture().File(name, "evil").Bytes(), null));
        Assert.Empty(Directory.GetFileSystemEntries(dir.Sub("elsewhere")));
        Assert.Contains(log, l => l.Contains("symbolic link"));
    }

    [Fact]
    public void Encrypted_entries_open_with_the_password_and_fail_without_it_after_the_entries_before_them()
    {
        var encrypted = new ZipFixture { Password = "secret", Streamed = true }.File("s1.txt", "one").File("s2.txt", "two", stored: true).Bytes();
        Assert.True(lzma.SaveZip(Target, encrypted, "secret"));
        Assert.Equal("two", File.ReadAllText(Path.Combine(Target, "s2.txt")));
        // Removes the good output, so the failing calls start without a target.
        Directory.Delete(Target, true);
        Assert.False(lzma.SaveZip(Target, encrypted, null));
        Assert.False(lzma.SaveZip(Target, encrypted, "wrong"));

        // A plain entry, then streamed encrypted ones: counted from the central directory without the password.
        var mixed = new ZipFixture { Password = "secret", Streamed = true }.File("plain.txt", "p", plain: true).File("s1.txt", "one").File("s2.txt", "two");
        RunToEnd(UnzipFile(mixed.WriteTo(dir.Sub("mixed.zip"))));
        Assert.Contains("zip totalNum:3", log);
        // Only UnzipFile reports through OnEnd, so the SaveZip calls above added nothing to
        // results.
        Assert.False(Assert.Single(results).Result);
        // The total of 3 includes the encrypted entries, although the run fails at the first of
        // them.
        Assert.Equal([("plain.txt", 1, 3)], progress);
        Assert.Equal("p", File.ReadAllText(Path.Combine(Target, "plain.txt")));
    }

    [Theory]
    // Without a password the reader itself stops at the declared size, and the cut data fails its CRC.
    [InlineData(null, "CRC mismatch")]
    [InlineData("pw", "inflates past its declared size of 1000 bytes")]
    public void An_entry_that_inflates_past_its_declared_size_is_stopped_at_that_size(string? password, string error)
    {
        // Twenty million zero bytes deflate to a small entry; both headers then claim 1000 bytes
        // while the data still inflates to the full size.
        var bomb = ZipFixture.WithDeclaredSize(new ZipFixture { Password = password }.File("bomb.bin", new byte[20_000_000]).Bytes(), 1000);
        Assert.False(lzma.SaveZip(Target, bomb, password));
        // Length throws for a missing file, so this also requires that the part written before the
        // stop is still there.
        Assert.True(new FileInfo(Path.Combine(Target, "bomb.bin")).Length <= 1000);
        Assert.Contains(log, l => l.Contains(error));
    }

    /// <summary>
    /// The budget is 2 &lt;&lt; 20 = 2097152 bytes and the three files hold 3 × 1048576 = 3145728.
    /// When the directory declares them, the sum alone refuses the archive. When it does not, the
    /// written bytes are counted, and the run stops at 2099200, which is 2048 past the budget.
    /// </summary>
    [Theory]
    // Declared in the central directory: refused before a byte is written.
    [InlineData("declared", null, "its entries declare 3145728 bytes")]
    // Streamed entries the central directory does not name: stopped at the budget, then taken back.
    [InlineData("undeclared", "pw", "2099200 bytes written")]
    public void An_archive_that_holds_more_than_the_output_budget_fails_and_leaves_nothing_behind(string how, string? password, string why)
    {
        // The budget is an engine setting given at construction, so the test needs a host of its
        // own.
        using var limited = new EngineHost(new EngineOptions
        {
            Log = Log.Quiet(),
            Settings = new Dictionary<string, string> { [ArchiveLimits.ExtractedBytesSetting] = $"{2 << 20}" },
        });
        limited.Log.MessageReceivedThreaded += (m, _, _) => { lock (log) log.Add(m); };
        var zip = ShellServices.Build(limited).Lzma;
        var big = new ZipFixture { Password = password, Streamed = how == "undeclared" }
            .File("a/one.bin", new byte[1 << 20]).File("a/b/two.bin", new byte[1 << 20]).File("three.bin", new byte[1 << 20]).Bytes();
        // The swapped directory names only other.txt with its single byte, so the check of
        // declared sizes finds nothing to object to.
        var bytes = how == "declared" ? big : ZipFixture.WithCentralDirectoryOf(big, new ZipFixture { Password = password }.File("other.txt", "x").Bytes());
        // The archive itself is tiny, so its own length gives no hint of the output.
        Assert.True(bytes.Length < 100_000, $"{bytes.Length} bytes");

        Assert.False(zip.SaveZip(Target, bytes, password));
        // The directories a and a/b must be gone as well as the files, while the target itself
        // remains, since listing a missing directory throws.
        Assert.Empty(Directory.GetFileSystemEntries(Target));

        var task = limited.StartTask(zip.unzipFile(dir.File("big.zip", bytes), Target, password, OnEnd, OnProgress));
        var clock = Stopwatch.StartNew();
        while (!task.IsDone && clock.Elapsed.TotalSeconds < 20) limited.Step(0.02f);
        // Also fails if the loop above ran into its time limit, as no result would have arrived.
        var (result, error) = Assert.Single(results);
        Assert.False(result);
        Assert.True(error.Contains($"zip output budget of {2 << 20} bytes exceeded ({why}"), error);
        Assert.Empty(Directory.GetFileSystemEntries(Target));
        Assert.Contains(log, l => l.Contains("zip output budget"));
        // The first two files add up to exactly the budget, which is still allowed, so both are
        // reported before three.bin crosses it. They are deleted later, but their reports stand.
        Assert.Equal(how == "declared" ? [] : ["a/one.bin", "a/b/two.bin"], progress.Select(p => p.Name));
    }

    /// <summary>
    /// The margin is subtracted from the free space, and what remains caps the output. Here nothing
    /// remains, so the budget is 0 and even the sample's 2 bytes ("b" and "c") are too many.
    /// </summary>
    [Fact]
    public void An_extraction_leaves_the_free_space_margin_of_its_disk()
    {
        using var full = new EngineHost(new EngineOptions
        {
            Log = Log.Quiet(),
            // More than any disk has: nothing may be written.
            Settings = new Dictionary<string, string> { [ArchiveLimits.FreeSpaceMarginSetting] = $"{1L << 60}" },
        });
        full.Log.MessageReceivedThreaded += (m, _, _) => { lock (log) log.Add(m); };
        Assert.False(ShellServices.Build(full).Lzma.SaveZip(Target, Sample().Bytes(), null));
        Assert.Contains(log, l => l.Contains("zip output budget of 0 bytes exceeded (its entries declare 2 bytes"));
        Assert.Empty(Directory.GetFileSystemEntries(Target));
        // The same archive passes on the ordinary host, so the margin alone caused the refusal.
        Assert.True(lzma.SaveZip(Target, Sample().Bytes(), null));
    }

    /// <summary>
    /// The entry is stored, so the flipped byte reaches the CRC check as plain content instead of
    /// upsetting the inflater first. The next entry is intact but must not be extracted.
    /// </summary>
    [Fact]
    public void A_bad_crc_fails_the_extraction_with_the_reader_error()
    {
        var bad = ZipFixture.WithFlippedDataByte(new ZipFixture().File("s.txt", "stored text", stored: true).File("next.txt", "n").Bytes());
        RunToEnd(UnzipFile(dir.File("bad.zip", bad)));
        var (result, error) = Assert.Single(results);
        Assert.False(result);
        Assert.Contains("CRC", error, StringComparison.OrdinalIgnoreCase);
        Assert.False(File.Exists(Path.Combine(Target, "next.txt")));
    }

    /// <summary>
    /// The first value selects the damage in Damaged; the second is the exception name that must
    /// appear in the error text.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        // what is left of a good archive, what the failure says
        { "none", "FileNotFoundException" },
        { "empty", "InvalidDataException" },
        { "garbage", "ZipException" },
        { "cut in half", "ZipException" },
        { "cut inside the central directory", "ZipException" },
    };

    /// <summary>
    /// Null means that no archive is to be written at all, unlike the empty array, which gives a
    /// file of zero bytes.
    /// </summary>
    private static byte[]? Damaged(string how, byte[] zip)
    {
        var garbage = new byte[5000];
        // The fixed seed yields the same bytes on every run.
        new Random(5).NextBytes(garbage);
        return how switch
        {
            "none" => null,
            "empty" => [],
            "garbage" => garbage,
            "cut in half" => zip[..(zip.Length / 2)],
            // The end record is 22 bytes: 30 takes the end of the last entry's record with it.
            _ => zip[..^30],
        };
    }

    /// <summary>
    /// Runs each kind of damage through the file form, the URL form and, where there are bytes,
    /// SaveZip with and without a password.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unreadable))]
    public async Task An_archive_that_cannot_be_read_ends_in_the_callback_with_false_in_every_form(string name, string error)
    {
        var bytes = Damaged(name, Sample().Bytes());
        Directory.CreateDirectory(dir.Sub("www"));
        if (bytes is not null) File.WriteAllBytes(dir.Sub("www/a.zip"), bytes);
        await using var server = await TestHttpServer.StartAsync(dir.Sub("www"));

        var file = UnzipFile(dir.Sub("www/a.zip"));
        // Finished before the URL form starts, so results[0] belongs to the file and results[1] to
        // the URL.
        RunToEnd(file);
        var url = Unzip(server.BaseUrl + "a.zip");
        RunToEnd(url);

        // The failure travels through the callback alone; the tasks themselves end without an
        // error.
        Assert.Null(file.Error);
        Assert.Null(url.Error);
        Assert.Equal(2, results.Count);
        Assert.All(results, r => Assert.False(r.Result, name));
        Assert.True(results[0].Error.Contains(error), results[0].Error);
        // Over HTTP a missing file is a 404, and an empty one has no body to read.
        Assert.Contains(bytes is null ? "status=404" : bytes.Length == 0 ? "no body" : error, results[1].Error);
        Assert.Contains(log, l => l.Contains(results[0].Error));
        Assert.Empty(progress);
        if (bytes is not null)
        {
            // With a password the entries are read one by one, so the damage must be seen before them.
            Assert.False(lzma.SaveZip(Target, bytes, null));
            Assert.False(lzma.SaveZip(Target, bytes, "pw"));
        }
        // For a missing archive SaveZip is not called, yet the listing needs an existing
        // directory: the routines create the target even when they fail.
        Assert.Empty(Directory.GetFileSystemEntries(Target));
    }

    /// <summary>
    /// Between frames the routine keeps the archive open. Stop has to close it at once, without
    /// another step, and afterwards neither the end callback nor a progress report may come.
    /// </summary>
    [Fact]
    public void Stopping_a_suspended_extraction_closes_the_archive_and_calls_nothing()
    {
        var many = new ZipFixture();
        for (var i = 0; i < 60; i++) many.File($"f{i:00}.txt", $"{i}");
        var archive = many.WriteTo(dir.Sub("many.zip"));
        var task = UnzipFile(archive);
        host.Step(0.02f);
        Assert.Equal(25, progress.Count);
        Assert.Contains(OpenFiles(), f => f == archive);
        task.Stop();
        Assert.DoesNotContain(OpenFiles(), f => f == archive);
        host.Step(0.02f);
        Assert.Empty(results);
        Assert.Equal(25, progress.Count);
    }

    /// <summary>
    /// Reads the link of each descriptor under /proc, so it works on Linux only. A descriptor can
    /// be closed between listing and reading; the resulting IOException counts as an empty name.
    /// </summary>
    private static List<string> OpenFiles() =>
        [.. new DirectoryInfo("/proc/self/fd").GetFiles().Select(f => { try { return f.LinkTarget ?? ""; } catch (IOException) { return ""; } })];

    /// <summary>
    /// The calls are neither started nor stepped, so the null check must run when the routine is
    /// created and not in its first frame.
    /// </summary>
    [Fact]
    public void Callbacks_must_be_given_at_creation()
    {
        Assert.Throws<ArgumentNullException>(() => lzma.unzipFile("a.zip", Target, null, null!, OnProgress));
        Assert.Throws<ArgumentNullException>(() => lzma.unzip("http://127.0.0.1:1/a.zip", Target, null, OnEnd, null!));
    }

    /// <summary>
    /// The sample's directory is not reported, so the callback first throws at a/b.txt. Its message
    /// must reach OnEnd, and c.txt must not be extracted.
    /// </summary>
    [Fact]
    public void A_failing_progress_callback_stops_the_extraction_with_its_failure()
    {
        var task = host.StartTask(lzma.unzipFile(Sample().WriteTo(dir.Sub("s.zip")), Target, null, OnEnd,
            (name, _, _) => throw new InvalidOperationException("script failed at " + name)));
        RunToEnd(task);
        var (result, error) = Assert.Single(results);
        Assert.False(result);
        Assert.Contains("script failed at a/b.txt", error);
        Assert.False(File.Exists(Path.Combine(Target, "c.txt")));
    }
}

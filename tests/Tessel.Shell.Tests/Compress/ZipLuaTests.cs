/*
 * Drives the zip and LZMA functions from Lua scripts and checks what the scripts see and what
 * lands on disk. Each test prepares archives under rig.External, which scripts know as the global
 * root, and runs a script that starts the work. Extractions begun with unzipFile advance only as
 * the rig is stepped, so RunFrames or Step comes before their results are read, while SaveZip and
 * the LZMA file calls have finished when they return.
 */
using Tessel.Shell.Tests.Script;

namespace Tessel.Shell.Tests.Compress;

/// <summary>The zip operations as the scripts call them.</summary>
public sealed class ZipLuaTests : IDisposable
{
    private readonly ScriptRig rig = new();

    public ZipLuaTests()
    {
        rig.Start("x = 1");
        rig.Lua.SetGlobal("root", rig.External);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Extraction takes 25 entries a frame, so ten frames are more than the archives here need.
    /// </summary>
    private void RunFrames(int frames = 10)
    {
        for (var i = 0; i < frames; i++) rig.Step();
    }

    /// <summary>
    /// The harmless entry comes first, so exactly one file is extracted and reported before the
    /// first hostile name ends the run. Both unzipFile and SaveZip get the same archive, each with
    /// its own target.
    /// </summary>
    [Fact]
    public void A_hostile_archive_extracted_by_a_script_writes_nothing_outside_and_reports_the_failure()
    {
        var zip = new ZipFixture().File("fine.txt", "ok");
        foreach (string name in ZipTests.HostileNames) zip.File(name, "evil");
        zip.WriteTo(Path.Combine(rig.External, "hostile.zip"));
        rig.Lua.SetGlobal("hostile", File.ReadAllBytes(Path.Combine(rig.External, "hostile.zip")));
        // Taken after the archive is written, so that hostile.zip does not count as new.
        var before = Snapshot();

        rig.Lua.Run("""
            done, names = {}, {}
            task = LZMA.unzipFile(root .. "/hostile.zip", root .. "/t/out", "",
                function(ok, err) done[#done + 1] = { ok = ok, err = err } end,
                function(name, current, total) names[#names + 1] = name .. " " .. current .. "/" .. total end)
            saved = LZMA.SaveZip(root .. "/t/mem", hostile, nil)
            """);
        RunFrames();

        // The end callback ran once with false, SaveZip returned false, and the failed task still
        // counts as done.
        Assert.Equal([1L, false, false, true], rig.Lua.Run("return #done, done[1].ok, saved, task.isDone"));
        Assert.Contains("refused entry name", (string)rig.Eval("done[1].err")!);
        // The total covers refused entries too: 11 hostile names and fine.txt give "fine.txt
        // 1/12".
        Assert.Equal($"fine.txt 1/{ZipTests.HostileNames.Count + 1}", rig.Eval("names[1]"));
        Assert.Equal(1L, rig.Eval("#names"));
        // Only the two targets and what was extracted into them are new.
        var added = Snapshot().Except(before).Order().ToList();
        Assert.Equal(["external/t", "external/t/mem", "external/t/mem/fine.txt", "external/t/out", "external/t/out/fine.txt"], added);
        // A file of that name may already exist on the machine, so only the content "evil" counts
        // as an escape.
        Assert.False(File.Exists("/tmp/x.txt") && File.ReadAllText("/tmp/x.txt") == "evil");
    }

    // The targets lie three levels down, so every escaping name the archive holds would land inside this tree (or at /tmp/x.txt).
    private List<string> Snapshot() =>
        [.. Directory.GetFileSystemEntries(rig.Root, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(rig.Root, p))];

    /// <summary>
    /// The Lua error is raised at a.txt, the first file, so b.txt must be missing. The end callback
    /// still runs and receives the error text with the entry name.
    /// </summary>
    [Fact]
    public void A_script_error_in_the_progress_callback_stops_the_extraction_and_a_nil_callback_is_refused()
    {
        new ZipFixture().File("a.txt", "a").File("b.txt", "b").WriteTo(Path.Combine(rig.External, "two.zip"));
        rig.Lua.Run("""
            result = nil
            LZMA.unzipFile(root .. "/two.zip", root .. "/out", nil,
                function(ok, err) result = { ok = ok, err = err } end,
                function(name) error("no " .. name) end)
            """);
        RunFrames();
        Assert.Equal([false], rig.Lua.Run("return result.ok"));
        Assert.Contains("progressCallback raised a Lua error at \"a.txt\"", (string)rig.Eval("result.err")!);
        Assert.False(File.Exists(Path.Combine(rig.External, "out/b.txt")));

        // The nil is refused by the call itself, before any frame runs, so not even the target
        // directory appears. Lua arguments count from 1, which makes the end callback number 4.
        Assert.EndsWith("invalid arguments to method: LZMA.unzipFile (argument #4 is nil)",
            rig.ErrorOf("LZMA.unzipFile(root .. '/two.zip', root .. '/out2', nil, nil, function() end)"));
        Assert.False(Directory.Exists(Path.Combine(rig.External, "out2")));
    }

    [Fact]
    public void Junk_given_to_SaveZip_gives_false_and_one_line_of_full_text_in_the_log()
    {
        using var log = new LogCapture(rig.Log);
        Assert.Equal(false, rig.Eval("LZMA.SaveZip(root .. '/junk', 'junk', nil)"));
        // Single fails on a second match as well, so the failure may not be logged twice or spread
        // over several lines.
        var line = Assert.Single(log.Lines, l => l.Contains("Central Directory", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
        // Its kind, message and where it arose, and no .NET stack trace.
        Assert.Matches(@"^\w+Exception: .+ at \w+\.\w+$", line);
        Assert.DoesNotContain('\n', line);
    }

    /// <summary>
    /// Covers an LZMA round trip through files and strings, then a stop in the middle of an
    /// extraction.
    /// </summary>
    [Fact]
    public void A_script_stops_an_extraction_and_compresses_and_reads_lzma_data()
    {
        var zip = new ZipFixture();
        for (var i = 0; i < 40; i++) zip.File($"f{i}.txt", "x");
        zip.WriteTo(Path.Combine(rig.External, "forty.zip"));
        File.WriteAllText(Path.Combine(rig.External, "plain.txt"), "hello lzma");
        var r = rig.Lua.Run("""
            count = 0
            task = LZMA.unzipFile(root .. "/forty.zip", root .. "/out", nil, function() ended = true end, function() count = count + 1 end)
            LZMA.CompressFileLZMA(root .. "/plain.txt", root .. "/plain.lzma")
            LZMA.DecompressFileLZMA(root .. "/plain.lzma", root .. "/again.txt")
            return LZMA.isCompress(root .. "/plain.lzma"), FileUtils.read(root .. "/again.txt")
            """);
        Assert.Equal([true, "hello lzma"], r);
        rig.Lua.SetGlobal("data", File.ReadAllBytes(Path.Combine(rig.External, "plain.lzma")));
        Assert.Equal("hello lzma", rig.Eval("LZMA.DecompressString(data)"));
        // One frame extracts 25 of the 40 entries. Stop then ends the task, and the further frames
        // must neither raise the count nor call the end callback, so ended stays nil and arrives
        // as null.
        rig.Step();
        rig.Lua.Run("task:Stop()");
        RunFrames();
        Assert.Equal([25L, null, true], rig.Lua.Run("return count, ended, task.isDone"));
    }
}

/*
 * Exercises FileUtils and TextFiles on real files in a temp directory. Most checks are lambdas in
 * a static table keyed by a sentence; the theory receives a key, looks up its lambda and passes it
 * the current test instance, so each case works in its own root. The two facts at the end stand
 * apart because they capture the log and check which failures are reported.
 */
using System.Security.Cryptography;
using System.Text;
using Tessel.Engine;
using Tessel.Shell.Files;

namespace Tessel.Shell.Tests.Utilities;

public sealed class FileUtilsTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tessel-files-").FullName;
    private readonly Log log = Log.Quiet();

    public void Dispose()
    {
        // Read-only flags are cleared first because on some platforms a read-only file makes the
        // recursive delete fail, and a case that stops halfway can leave one behind.
        foreach (var f in Directory.GetFiles(root, "*", SearchOption.AllDirectories)) File.SetAttributes(f, FileAttributes.Normal);
        Directory.Delete(root, true);
    }

    private string P(string relative) => Path.Combine(root, relative);

    /// <summary>
    /// Writes a file as UTF-8 without a byte-order mark, makes its parent folders first, and
    /// returns the full path.
    /// </summary>
    private string Touch(string relative, string text = "x")
    {
        var path = P(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The table is static, so a case cannot use the instance directly and gets it as t. Names must
    /// be unique: this initializer form overwrites on a repeated key, and the earlier case would
    /// silently stop running.
    /// </summary>
    private static readonly Dictionary<string, Action<FileUtilsTests>> Cases = new()
    {
        ["exists is false for a file and fileExists false for a directory"] = t =>
        {
            var file = t.Touch("a.txt");
            Assert.False(FileUtils.DirectoryExists(file));
            Assert.True(FileUtils.DirectoryExists(t.root));
            Assert.False(FileUtils.FileExists(t.root));
            Assert.True(FileUtils.FileExists(file));
        },
        ["read of a missing file or a directory is null without an error"] = t =>
        {
            Assert.Null(FileUtils.Read(t.P("missing.txt"), t.log));
            Assert.Null(FileUtils.Read(t.P("no/such/dir/file.txt"), t.log));
            Assert.Null(FileUtils.Read(t.root, t.log));
        },
        ["read drops a byte-order mark"] = t =>
        {
            // EF BB BF is the UTF-8 byte-order mark, and the literal after it adds none of its
            // own.
            File.WriteAllBytes(t.P("bom.txt"), [0xEF, 0xBB, 0xBF, .. "日本 abc"u8]);
            Assert.Equal("日本 abc", FileUtils.Read(t.P("bom.txt"), t.log));
        },
        ["create with text writes no byte-order mark"] = t =>
        {
            FileUtils.Create(t.P("new/dir/abc.txt"), "abc");
            Assert.Equal("abc"u8.ToArray(), File.ReadAllBytes(t.P("new/dir/abc.txt")));
            // The second text is two bytes over a file of three, so this also shows that create
            // truncates what was there.
            FileUtils.Create(t.P("new/dir/abc.txt"), "é");
            Assert.Equal(new byte[] { 0xC3, 0xA9 }, File.ReadAllBytes(t.P("new/dir/abc.txt")));
        },
        ["create with bytes writes them all and an empty array leaves an empty file"] = t =>
        {
            FileUtils.Create(t.P("b/bytes.bin"), new byte[] { 0, 255, 10 });
            Assert.Equal(new byte[] { 0, 255, 10 }, File.ReadAllBytes(t.P("b/bytes.bin")));
            // The file still holds three bytes from the write above, so a length of 0 shows that
            // an empty array replaces the content and is not skipped.
            FileUtils.Create(t.P("b/bytes.bin"), Array.Empty<byte>());
            Assert.Equal(0, new FileInfo(t.P("b/bytes.bin")).Length);
        },
        ["writeAppend creates the missing directory and file, then appends without line breaks"] = t =>
        {
            FileUtils.WriteAppend(t.P("logs/deep/out.txt"), "one", t.log);
            Assert.Equal("one", File.ReadAllText(t.P("logs/deep/out.txt")));
            FileUtils.WriteAppend(t.P("logs/deep/out.txt"), "two", t.log);
            Assert.Equal("onetwo", File.ReadAllText(t.P("logs/deep/out.txt")));
        },
        ["getFiles with a pattern searches sub-directories and without one does not"] = t =>
        {
            var top = t.Touch("s/a.lua");
            var deep = t.Touch("s/x/y/b.lua");
            var other = t.Touch("s/c.txt");
            // Must not be found by "*.lua": the pattern has to match the whole name, not just the
            // start of the extension.
            t.Touch("s/x/d.luax");
            Assert.Equal([top, deep], FileUtils.GetFiles(t.P("s"), "*.lua").Order());
            Assert.Equal([top, other], FileUtils.GetFiles(t.P("s")).Order());
            // "?" stands for one character, so a.lua matches as well, and the filter keeps the
            // file in the sub-directory.
            Assert.Equal([deep], FileUtils.GetFiles(t.P("s"), "?.lua").Where(p => p.Contains("/y/")));
        },
        ["copy creates the destination directory and replaces an existing file"] = t =>
        {
            var src = t.Touch("src.txt", "new");
            t.Touch("dst/existing.txt", "old");
            FileUtils.Copy(src, t.P("dst/existing.txt"));
            FileUtils.Copy(src, t.P("made/here/copy.txt"));
            Assert.Equal("new", File.ReadAllText(t.P("dst/existing.txt")));
            Assert.Equal("new", File.ReadAllText(t.P("made/here/copy.txt")));
        },
        ["delete and createDir do nothing when there is nothing to do"] = t =>
        {
            FileUtils.Delete(t.P("never.txt"));
            // A separate case from the line above: File.Delete ignores a missing file but throws
            // when the directory is missing.
            FileUtils.Delete(t.P("no/dir/never.txt"));
            FileUtils.CreateDirectory(t.P("d/e"));
            FileUtils.CreateDirectory(t.P("d/e"));
            Assert.True(Directory.Exists(t.P("d/e")));
            var f = t.Touch("gone.txt");
            FileUtils.Delete(f);
            Assert.False(File.Exists(f));
        },
        ["DeleteDirectory removes read-only files and nested empty directories"] = t =>
        {
            var ro = t.Touch("tree/a/ro.txt");
            File.SetAttributes(ro, FileAttributes.ReadOnly);
            Directory.CreateDirectory(t.P("tree/b/c/d"));
            t.Touch("tree/top.txt");
            FileUtils.DeleteDirectory(t.P("tree"));
            Assert.False(Directory.Exists(t.P("tree")));
            // Unlike Delete, removing a directory that is already gone raises an error.
            Assert.Throws<DirectoryNotFoundException>(() => FileUtils.DeleteDirectory(t.P("tree")));
        },
        ["getSize gives the length and wraps at 2 GiB"] = t =>
        {
            Assert.Equal(3, FileUtils.GetSize(t.Touch("three.txt", "abc")));
            // SetLength gives the file its size without writing the content. The length
            // 2,147,483,653 is past the int range and wraps to -2,147,483,643.
            using (var fs = new FileStream(t.P("big.bin"), FileMode.Create)) fs.SetLength((2L << 30) + 5);
            Assert.Equal(unchecked((int)((2L << 30) + 5)), FileUtils.GetSize(t.P("big.bin")));
            Assert.Throws<FileNotFoundException>(() => FileUtils.GetSize(t.P("none.bin")));
        },
        ["getLastWriteTime is whole seconds, halves rounding to even"] = t =>
        {
            var f = t.Touch("time.txt");
            // The two halves tell rounding to even from rounding up: ...000.5 goes down to ...000
            // and ...001.5 goes up to ...002, where rounding up would give ...001 for the first.
            foreach (var (seconds, expected) in new[] { (1_700_000_000.7, "1700000001"), (1_700_000_000.5, "1700000000"), (1_700_000_001.5, "1700000002"), (1_700_000_001.2, "1700000001") })
            {
                File.SetLastWriteTimeUtc(f, DateTime.UnixEpoch.AddTicks((long)(seconds * TimeSpan.TicksPerSecond)));
                Assert.Equal(expected, FileUtils.GetLastWriteTime(f));
            }
            Assert.Throws<FileNotFoundException>(() => FileUtils.GetLastWriteTime(t.P("none.txt")));
        },
        ["Md5Sum is the standard digest and non-ASCII characters count as question marks"] = t =>
        {
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", FileUtils.Md5Sum("abc"));
            Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", FileUtils.Md5Sum(""));
            // In UTF-8 "é" takes two bytes and "中" three, yet each counts as a single "?", so the
            // text hashed is "a?c?". The next line checks this against the framework's own MD5.
            Assert.Equal(FileUtils.Md5Sum("a?c?"), FileUtils.Md5Sum("aéc中"));
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData("a?c?"u8)), FileUtils.Md5Sum("aéc中"));
        },
        ["bytesToString decodes UTF-8"] = t => Assert.Equal("中文", FileUtils.BytesToString(Encoding.UTF8.GetBytes("中文"))),
        ["str2file replaces a file and needs its directory, file2str reads it back or gives null"] = t =>
        {
            var f = t.Touch("s2f.txt", "old old old");
            // The new text takes 7 bytes and the old one 11, so leftovers of the old content would
            // show in the comparison below.
            TextFiles.Write("new 中", f);
            Assert.Equal(Encoding.UTF8.GetBytes("new 中"), File.ReadAllBytes(f));
            Assert.Equal("new 中", TextFiles.Read(f));
            // Unlike FileUtils.Create, this write does not make the missing directory.
            Assert.Throws<DirectoryNotFoundException>(() => TextFiles.Write("x", t.P("no/dir/f.txt")));
            Assert.Null(TextFiles.Read(t.P("missing.txt")));
        },
    };

    /// <summary>
    /// Feeds only the names to the theory, so each case is reported under its sentence and a new
    /// table entry runs without further wiring.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Behaves_as_the_scripts_expect(string name) => Cases[name](this);

    [Fact]
    public void An_append_that_cannot_open_the_file_is_logged_not_raised()
    {
        using var captured = new LogCapture(log);
        var f = Touch("locked.txt", "keep");
        // FileShare.None makes the second open fail with an IOException. The append is the body of
        // this using, so the handle is closed again before the file is read below.
        using (new FileStream(f, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            FileUtils.WriteAppend(f, "more", log);
        Assert.Equal("keep", File.ReadAllText(f));
        // The exception text follows the fixed prefix directly and begins with its type name, so
        // this also pins the exception type.
        Assert.Contains(captured.Messages, m => m.Type == LogType.Warning && m.Text.StartsWith("文件打开失败System.IO.IOException", StringComparison.Ordinal));
    }

    [Fact]
    public void A_read_that_fails_answers_null_and_says_why_but_a_missing_file_is_no_news()
    {
        using var captured = new LogCapture(log);
        Assert.Null(FileUtils.Read(P("missing.txt"), log));
        Assert.Null(FileUtils.Read(P("no/such/dir/file.txt"), log));
        // Has to come before the next read, because the capture keeps collecting and that read
        // adds a warning.
        Assert.Empty(captured.Messages);
        // The directory exists but cannot be read as a file, so this is a real failure and not a
        // missing file.
        Assert.Null(FileUtils.Read(root, log));
        var warning = Assert.Single(captured.Messages);
        Assert.Equal(LogType.Warning, warning.Type);
        Assert.StartsWith("FileUtils.read path=" + root + " e=", warning.Text);
    }
}

/*
 * Exercises publishing end to end on real files: a sample content folder goes in, and the tests
 * read back the server and package folders that come out. Most tests go through a helper that
 * fills in publish options and calls the publisher directly; others run the command classes or the
 * program's entry point to check exit codes, messages and option parsing. Results are judged by
 * parsing the written lists and by comparing bytes with the content folder. All paths lie under
 * one temporary directory per test, so a test may alter its content or output freely.
 */
using System.Text;
using Tessel.Shell.Content;
using Tessel.Testing;
using Tessel.Tools.Commands;
using Tessel.Tools.Publishing;

namespace Tessel.Tools.Tests;

public sealed class PublishTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this directory and all paths
    /// derived from it are never shared between cases.
    /// </summary>
    private readonly TempDir temp = new();
    private string Content => temp.Sub("content");
    /// <summary>
    /// Server and package folders sit side by side under "out", which does not exist until
    /// something is published; tests rely on its absence to show that nothing was written.
    /// </summary>
    private string Server => temp.Sub("out/server");
    private string Package => temp.Sub("out/package");

    /// <summary>
    /// The sample files must be in place before a test body runs, because tests then add, change or
    /// delete single files among them.
    /// </summary>
    public PublishTests() => ContentFolder.Write(Content);

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Null pattern lists become empty ones, while a null package version is passed on as null so
    /// that the publisher's own fallback applies. Tests that need a signing key, a clock, an APK or
    /// other folders build the options themselves.
    /// </summary>
    private PublishResult Publish(string version = "1.0.0|1.0.3", string? packageVersion = null, string[]? ship = null,
        string[]? onDemand = null, bool clean = false, Action<int, int>? progress = null) =>
        Publisher.Publish(new PublishOptions
        {
            ContentDir = Content,
            ServerDir = Server,
            PackageDir = Package,
            Version = version,
            PackageVersion = packageVersion,
            Ship = ship ?? [],
            OnDemand = onDemand ?? [],
            Clean = clean,
            Progress = progress,
        });

    private static string Read(string path) => File.ReadAllText(path, Encoding.UTF8);

    [Fact]
    public void Server_manifest_lists_every_file_with_the_digest_and_size_of_md5sum()
    {
        // The ship and on-demand patterns select subsets for other lists; the assertions below
        // show that they do not shorten the server manifest, which still names all content files.
        var result = Publish(ship: ["*.ab", "ABWorld"], onDemand: ["lua/**"]);

        var manifest = ManifestFile.Parse(Read(Path.Join(Server, "files.txt")));
        var sums = ContentFolder.Md5sum(Content, ContentFolder.Names);
        // The comparison is by sequence, so the parsed manifest has to yield names in ordinal
        // order, where upper-case letters come before lower-case ones.
        Assert.Equal(ContentFolder.Names.Order(StringComparer.Ordinal), manifest.Keys);
        foreach (var (name, hash) in manifest)
        {
            Assert.Equal(sums[name], hash.Md5);
            Assert.Equal(new FileInfo(Path.Join(Content, name)).Length, hash.Size);
            // Content is served from a subfolder named ABWorld. The sample set also has a file of
            // that name, which therefore ends up at ABWorld/ABWorld on the server.
            Assert.Equal(File.ReadAllBytes(Path.Join(Content, name)), File.ReadAllBytes(Path.Join(Server, "ABWorld", name)));
        }
        Assert.Equal(ContentFolder.Names.Length, result.FileCount);
        Assert.Equal(manifest.Values.Sum(h => h.Size), result.TotalBytes);
        // An empty file is listed like any other. The text form of an entry is the digest, a bar
        // and the size in bytes, here 0.
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e|0", manifest["sound/empty.ab"].ToString());
    }

    [Fact]
    public void Version_files_lists_and_shipped_files_are_laid_out_for_the_installer()
    {
        // The two versions differ on purpose, so that a mix-up between the server's and the
        // package's version.txt would show.
        Publish(version: "1.0.0|1.0.3", packageVersion: "1.0.0|1.0.1", ship: ["*.ab", "ABWorld"], onDemand: ["lua/**", "sound/*"]);

        Assert.Equal("1.0.0|1.0.3", Read(Path.Join(Server, "version.txt")));
        Assert.Equal("1.0.0|1.0.1", Read(Path.Join(Package, "version.txt")));
        Assert.Equal(["lua/Main.lua", "lua/logic/battle.lua", "sound/empty.ab"], DlcList.Parse(Read(Path.Join(Server, "dlc.txt"))));

        // "*.ab" does not cross a slash, so it picks the .ab file at the root but neither
        // ui/main.ab nor sound/empty.ab. The literal pattern "ABWorld" adds the second name.
        string[] shipped = ["0c3f5c0d1b7e4b8f9a2d6e1f3a5b7c9d.ab", "ABWorld"];
        var server = ManifestFile.Parse(Read(Path.Join(Server, "files.txt")));
        var package = ManifestFile.Parse(Read(Path.Join(Package, "files.txt")));
        Assert.Equal(shipped, package.Keys);
        foreach (var name in shipped)
        {
            Assert.Equal(server[name].ToString(), package[name].ToString());
            // Shipped files lie directly in the package folder, without the ABWorld subfolder that
            // the server layout puts above them.
            Assert.Equal(File.ReadAllBytes(Path.Join(Content, name)), File.ReadAllBytes(Path.Join(Package, name)));
        }
        // The whole set of top-level entries is compared, so a leftover or newly added output file
        // fails here until it is listed.
        Assert.Equal([".tessel-folder", "0c3f5c0d1b7e4b8f9a2d6e1f3a5b7c9d.ab", "ABWorld", "files.txt", "version.txt"],
            Directory.GetFileSystemEntries(Package).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal([".tessel-folder", "ABWorld", "dlc.txt", "files.txt", "manifest.json", "version.txt"],
            Directory.GetFileSystemEntries(Server).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Written as UTF-8 without a byte-order mark.
        Assert.NotEqual(0xEF, File.ReadAllBytes(Path.Join(Server, "files.txt"))[0]);
    }

    [Fact]
    public void Defaults_ship_nothing_and_ship_the_server_version()
    {
        // With no package version given, the package takes over the server's version; with no
        // patterns, its file list and the on-demand list are still written, but empty.
        Publish(version: "2.0.0|2.0.7");
        Assert.Equal("2.0.0|2.0.7", Read(Path.Join(Package, "version.txt")));
        Assert.Equal("", Read(Path.Join(Package, "files.txt")));
        Assert.Equal("", Read(Path.Join(Server, "dlc.txt")));
    }

    [Fact]
    public void Apk_is_named_after_the_identifier_and_the_lower_cased_package_version()
    {
        var apk = temp.File("game.apk", [1, 2, 3]);
        // Blanks around both halves of the version are trimmed. The half before the bar names the
        // APK in lower case, so 1.0.1B gives "_1.0.1b.apk", while version.txt keeps the capital B.
        var result = Publisher.Publish(new PublishOptions
        {
            ContentDir = Content, ServerDir = Server, PackageDir = Package,
            Version = " 1.0.1B | 1.0.3", ApkFile = apk, Identifier = "com.orv.android.game",
        });
        var expected = Path.Join(Server, "apk", "com.orv.android.game_1.0.1b.apk");
        Assert.Equal(expected, result.ApkPath);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(expected));
        Assert.Equal("1.0.1B|1.0.3", Read(Path.Join(Server, "version.txt")));

        // A given APK folder replaces the default "apk" folder under the server directory, and is
        // created if absent.
        var elsewhere = Publisher.Publish(new PublishOptions
        {
            ContentDir = Content, ServerDir = Server, PackageDir = Package,
            Version = "1.0.2|1.0.3", ApkFile = apk, Identifier = "com.orv.android.game", ApkDir = temp.Sub("Tam/apk"),
        });
        Assert.Equal(temp.Sub("Tam/apk/com.orv.android.game_1.0.2.apk"), elsewhere.ApkPath);
        Assert.True(File.Exists(elsewhere.ApkPath));
    }

    [Fact]
    public void Republishing_replaces_files_and_removes_those_no_list_names()
    {
        // Shipping everything puts ui/main.ab in both outputs, so its removal can be checked in
        // each after the second publish.
        Publish(ship: ["**"]);
        var stale = Path.Join(Server, "ABWorld", "ui", "main.ab");
        File.Delete(Path.Join(Content, "ui", "main.ab"));
        File.WriteAllText(Path.Join(Content, "lua", "Main.lua"), "print('v2')");

        // Without --clean too: no file is served or shipped that the new lists do not name.
        Publish(version: "1.0.0|1.0.4", ship: ["**"]);
        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(Path.Join(Package, "ui", "main.ab")));
        Assert.False(ManifestFile.Parse(Read(Path.Join(Server, "files.txt"))).ContainsKey("ui/main.ab"));
        Assert.Equal("print('v2')", Read(Path.Join(Server, "ABWorld", "lua", "Main.lua")));
        Assert.Equal("print('v2')", Read(Path.Join(Package, "lua", "Main.lua")));

        // Cleaning is accepted here because both folders were made by earlier publishes; the files
        // are then written anew from the content.
        Publish(version: "1.0.0|1.0.5", ship: ["**"], clean: true);
        Assert.Equal("print('v2')", Read(Path.Join(Package, "lua", "Main.lua")));
    }

    [Fact]
    public void Each_publish_numbers_its_record_above_the_last_and_no_lower_than_the_time()
    {
        var at = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
        // Fixes the clock and varies only the server folder. The last number is looked up per
        // server folder: the package folder stays the same throughout, yet a fresh server folder
        // starts from the time alone.
        PublishResult Again(string server, DateTimeOffset now) => Publisher.Publish(new PublishOptions
        {
            ContentDir = Content, ServerDir = server, PackageDir = Package, Version = "1.0.0|1.0.3", Now = () => now,
        });
        Assert.Equal(1_800_000_000, Again(Server, at).Sequence);
        // Twice in one second, or with a clock set back: still above the last one.
        Assert.Equal(1_800_000_001, Again(Server, at).Sequence);
        // The number is the larger of the clock's Unix seconds and the last number plus one. A
        // clock one day back loses to 1,800,000,001 + 1, giving 1,800,000,002.
        Assert.Equal(1_800_000_002, Again(Server, at.AddDays(-1)).Sequence);
        // The record on disk must carry the number that the publish returned; -1 makes the
        // assertion fail if the record cannot be parsed.
        Assert.Equal(1_800_000_002, ManifestRecord.TryParse(Read(Path.Join(Server, "manifest.json")), out var record, out _) ? record!.Order : -1);
        // A fresh directory knows no last one: the time keeps it above every earlier publish.
        Assert.Equal(1_800_000_100, Again(temp.Sub("fresh/server"), at.AddSeconds(100)).Sequence);
    }

    [Fact]
    public async Task Resign_numbers_an_older_set_anew_after_checking_it_is_whole()
    {
        var (privatePem, publicKey) = ManifestKeys.Generate();
        var key = temp.File("keys/k.pem", Encoding.ASCII.GetBytes(privatePem));
        var older = temp.Sub("older/server");
        // The clock is set to 1,000 seconds, so the 5000 requested below can only come from the
        // re-signing.
        Publisher.Publish(new PublishOptions
        {
            ContentDir = Content, ServerDir = older, PackageDir = temp.Sub("older/package"), Version = "1.0.0|1.0.2",
            SigningKeyFile = key, Now = () => DateTimeOffset.FromUnixTimeSeconds(1_000),
        });
        var manifestBefore = Read(Path.Join(older, "files.txt"));

        var output = new StringWriter();
        // Re-signing works on the server folder alone, and --sequence sets the record's number
        // outright instead of deriving it from the time.
        var code = await new PublishCommand().RunAsync(["--resign", "--server-dir", older, "--sign", key, "--sequence", "5000"], output, TextWriter.Null);
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Contains("re-signed 1.0.0|1.0.2 (8 files)", output.ToString());
        Assert.True(ManifestRecord.TryParse(Read(Path.Join(older, "manifest.json")), out var record, out _));
        using var verifier = ManifestKeys.LoadPublic(publicKey);
        Assert.True(record!.IsSignedBy(verifier));
        Assert.Equal(5000, record.Order);
        Assert.Equal("1.0.0|1.0.2", record.ContentVersion);
        // A null result means the text matches what the record holds for files.txt. Together with
        // the next assertion, this shows that only the record was renewed and the list left as it
        // was.
        Assert.Null(record.Check("files.txt", manifestBefore));
        Assert.Equal(manifestBefore, Read(Path.Join(older, "files.txt")));

        // A set whose files changed since is not put back.
        File.WriteAllText(Path.Join(older, "ABWorld", "lua", "Main.lua"), "print('changed')");
        var error = new StringWriter();
        // The files are checked against files.txt before the record is replaced, so after this
        // failure manifest.json still parses and still holds 5000.
        Assert.Equal(ExitCodes.Failed, await new PublishCommand().RunAsync(["--resign", "--server-dir", older, "--sign", key], TextWriter.Null, error));
        Assert.Contains("lua/Main.lua does not match files.txt", error.ToString());
        Assert.True(ManifestRecord.TryParse(Read(Path.Join(older, "manifest.json")), out var kept, out _));
        Assert.Equal(5000, kept!.Order);
        // Re-signing without a key, or together with a content folder, is a misuse of the options.
        // It surfaces as an exception, whereas the damaged set above yields an exit code.
        await Assert.ThrowsAsync<UsageException>(() => new PublishCommand().RunAsync(["--resign", "--server-dir", older], TextWriter.Null, TextWriter.Null));
        await Assert.ThrowsAsync<UsageException>(() => new PublishCommand().RunAsync(["--resign", "--server-dir", older, "--sign", key, "--content", Content], TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public void Progress_ends_with_all_files_done()
    {
        var reports = new List<(int, int)>();
        // The lock lets the callback be invoked from several threads, since List is not made for
        // concurrent adds.
        Publish(progress: (done, total) => { lock (reports) reports.Add((done, total)); });
        // The report added last has to be the complete one; earlier reports are only checked to
        // lie between 0 and their total, not to rise.
        Assert.Equal((ContentFolder.Names.Length, ContentFolder.Names.Length), reports[^1]);
        Assert.All(reports, r => Assert.InRange(r.Item1, 0, r.Item2));
    }

    /// <summary>
    /// The version cases fail on the number of parts or an empty first part. The file cases add one
    /// bad name to an otherwise valid set; UI/Main.ab clashes with the sample's ui/main.ab, from
    /// which it differs only in case.
    /// </summary>
    public static TheoryData<string, Action<TempDir>?, string> Refusals => new()
    {
        // version, change to the content folder, part of the message
        { "1.0.0", null, "--version" },
        { "1.0.0|1.0.3|x", null, "--version" },
        { "|1.0.3", null, "--version" },
        { "1.0.0|1.0.3", t => t.File("content/version.txt", [1]), "reserves" },
        { "1.0.0|1.0.3", t => t.File("content/files.txt", [1]), "reserves" },
        { "1.0.0|1.0.3", t => t.File("content/a.ab.downloading", [1]), "reserves" },
        { "1.0.0|1.0.3", t => t.File("content/a|b.ab", [1]), "cannot be listed" },
        // Checked as a device that ignores case and trailing dots would store them.
        { "1.0.0|1.0.3", t => t.File("content/Version.TXT.", [1]), "reserves" },
        { "1.0.0|1.0.3", t => t.File("content/LOG/log1.txt", [1]), "reserves" },
        { "1.0.0|1.0.3", t => t.File("content/UI/Main.ab", [1]), "are one file" },
        { "1.0.0|1.0.3", t => t.File("content/ends with blank ", [1]), "cannot be listed" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Invalid_input_is_refused_before_anything_is_written(string version, Action<TempDir>? change, string message)
    {
        // The change has to come before the publish and after the constructor has written the
        // sample content.
        change?.Invoke(temp);
        var e = Assert.Throws<PublishException>(() => Publish(version: version));
        Assert.Contains(message, e.Message);
        // "out" is the parent of both output folders, so its absence proves that neither was even
        // created.
        Assert.False(Directory.Exists(temp.Sub("out")));
    }

    /// <summary>
    /// The cases put the server folder inside the content folder, make them the same, and make it
    /// the content's parent. The package folder stays apart, so the server folder alone causes the
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData("content/out")]
    [InlineData("content")]
    [InlineData(".")]
    public void Output_overlapping_the_content_is_refused(string serverDir)
    {
        var e = Assert.Throws<PublishException>(() => Publisher.Publish(new PublishOptions
        {
            ContentDir = Content, ServerDir = temp.Sub(serverDir), PackageDir = Package, Version = "1.0.0|1.0.0",
        }));
        Assert.Contains("outside the content folder", e.Message);
    }

    [Theory]
    [InlineData("*.ab", "a.ab", true)]
    [InlineData("*.ab", "ui/a.ab", false)]
    [InlineData("**/*.ab", "a.ab", true)]
    [InlineData("**/*.ab", "ui/icons/a.ab", true)]
    [InlineData("ui/**", "ui/icons/a.ab", true)]
    [InlineData("ui/**", "uix/a.ab", false)]
    [InlineData("ui/*", "ui/icons/a.ab", false)]
    [InlineData("?.ab", "a.ab", true)]
    [InlineData("?.ab", "ab.ab", false)]
    [InlineData("a.ab", "a.ab", true)]
    [InlineData("a.ab", "xa.ab", false)]
    [InlineData("a.ab", "aXab", false)]
    [InlineData("lua/(x)+.lua", "lua/(x)+.lua", true)]
    public void Glob_matches_whole_relative_names(string pattern, string name, bool match) =>
        Assert.Equal(match, new Glob(pattern).IsMatch(name));

    [Fact]
    public async Task Command_publishes_and_reports_usage_errors()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Covers the option forms: --ship may be repeated, --on-demand takes its value after an
        // equals sign, and --out stands for the "server" and "package" folders beneath it. The
        // result goes to the output writer and hashing progress to the error writer.
        var code = await new PublishCommand().RunAsync(
            ["--content", Content, "--out", temp.Sub("out"), "--version", "1.0.0|1.0.3", "--ship", "*.ab", "--ship", "ABWorld", "--on-demand=lua/**", "--clean"],
            output, error);
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Contains($"published {ContentFolder.Names.Length} files", output.ToString());
        Assert.Contains($"hashed {ContentFolder.Names.Length}/{ContentFolder.Names.Length}", error.ToString());
        // Two shipped files: the .ab file at the root and ABWorld. The on-demand count of two
        // below is the pair of Lua files.
        Assert.Equal(2, ManifestFile.Parse(Read(Path.Join(Package, "files.txt"))).Count);
        Assert.Equal(2, DlcList.Parse(Read(Path.Join(Server, "dlc.txt"))).Count);

        // A missing --out and an unknown option throw for the caller to handle, whereas a content
        // folder that does not exist is reported on the error writer and returned as a failure
        // code.
        await Assert.ThrowsAsync<UsageException>(() => new PublishCommand().RunAsync(["--content", Content, "--version", "1|1"], output, error));
        await Assert.ThrowsAsync<UsageException>(() => new PublishCommand().RunAsync(["--content", Content, "--out", "x", "--version", "1|1", "--bogus", "1"], output, error));
        var failed = await new PublishCommand().RunAsync(["--content", temp.Sub("none"), "--out", temp.Sub("o2"), "--version", "1|1"], output, error);
        Assert.Equal(ExitCodes.Failed, failed);
        Assert.Contains("does not exist", error.ToString());
    }

    /// <summary>
    /// Asking for help succeeds with or without a command name. No command, an unknown one, or
    /// "serve" without a folder counts as misuse, while "serve" with a missing folder is a failure
    /// of the run.
    /// </summary>
    [Theory]
    [InlineData(new string[0], ExitCodes.Usage)]
    [InlineData(new[] { "--help" }, ExitCodes.Ok)]
    [InlineData(new[] { "publish", "--help" }, ExitCodes.Ok)]
    [InlineData(new[] { "nosuch" }, ExitCodes.Usage)]
    [InlineData(new[] { "serve" }, ExitCodes.Usage)]
    [InlineData(new[] { "serve", "/nonexistent-dir-for-tessel" }, ExitCodes.Failed)]
    public async Task Dispatcher_returns_the_commands_exit_code(string[] args, int expected) =>
        Assert.Equal(expected, await Program.Main(args));

    /// <summary>
    /// Each row is split at blanks into arguments, so a value within a row cannot contain one. The
    /// placeholders stand for paths known only once the test's temporary directory exists.
    /// </summary>
    public static TheoryData<string, string> BadCommandLines => new()
    {
        // arguments ({file}: a file, {dir}: a folder Tessel did not make), the one line printed
        { "--content {file} --out {out} --version 1.0.0|1.0.1", "content folder \"{file}\" is a file" },
        { "--content {content} --out {file} --version 1.0.0|1.0.1", "server directory \"{file}/server\" lies under a file, \"{file}\"" },
        { "--content {content} --server-dir {dir} --package-dir {out} --version 1.0.0|1.0.1 --clean", "refusing to empty server directory \"{dir}\": Tessel did not make it" },
        { "--content {content} --out {out} --versoin 1.0.0|1.0.1", "unknown option \"--versoin\"; did you mean --version?" },
        { "--content {content} --out {out} --version", "--version needs a value" },
    };

    [Theory, MemberData(nameof(BadCommandLines))]
    public async Task A_bad_command_line_is_one_line_and_writes_nothing(string args, string line)
    {
        var file = temp.File("a-file", [120]);
        var dir = temp.Sub("mine");
        temp.File("mine/notes.txt", [1]);
        // Applied to each argument after the split, so a temporary path with blanks stays one
        // argument, and to the expected line as well, so both name the same paths.
        string Fill(string text) => text.Replace("{file}", file).Replace("{dir}", dir).Replace("{content}", Content).Replace("{out}", temp.Sub("out"));
        var error = new StringWriter();
        int code;
        // A bad command line can end in a returned code or in a usage exception; both are folded
        // into one code and one error text, so that all rows share the same assertions.
        try { code = await new Commands.PublishCommand().RunAsync(args.Split(' ').Select(Fill).ToArray(), TextWriter.Null, error); }
        catch (Commands.UsageException e) { code = Commands.ExitCodes.Usage; error.WriteLine(e.Message); }
        Assert.NotEqual(0, code);
        // The command's prefix is dropped so that messages compare from their first word, whether
        // they were printed by the command or taken from the exception.
        Assert.StartsWith(Fill(line), error.ToString().Replace("tessel publish: ", ""));
        Assert.Single(error.ToString().TrimEnd().Split('\n'));
        Assert.False(Directory.Exists(temp.Sub("out")));
        // The file in the folder that Tessel did not make must survive, above all in the row that
        // asks for --clean on it.
        Assert.Equal([1], File.ReadAllBytes(Path.Join(dir, "notes.txt")));
    }

    [Fact]
    public async Task Serving_a_folder_that_is_not_a_content_set_warns()
    {
        var error = new StringWriter();
        using var stop = new CancellationTokenSource();
        // Not awaited yet, because the command serves until it is cancelled. Port 0 lets the
        // system choose a free port, and the served root holds only the content subfolder, hence
        // neither version.txt nor files.txt. The loop below waits for the first full line of the
        // warning, or for an early end of the command so that it cannot spin forever.
        var serving = new Commands.ServeCommand().RunAsync([temp.Sub("."), "--port", "0"], TextWriter.Null, error, stop.Token);
        while (!error.ToString().Contains('\n') && !serving.IsCompleted) await Task.Delay(20);
        stop.Cancel();
        // Being cancelled counts as a normal end, so the exit code is 0; awaiting also surfaces
        // any exception from the command.
        Assert.Equal(0, await serving);
        Assert.Contains("is not a content set (no version.txt or files.txt)", error.ToString());
    }
}

/*
 * Checks how the installer reacts to a content server whose version text, lists, record or
 * signature is damaged, forbidden, unsigned or out of date. A typical test publishes a set with
 * rig.Remote, spoils the served copy or injects a fault, starts the installer through Boot, and
 * steps frames until a given status shows. Spoiling has to come after rig.Remote, because the
 * record describes the files as that call wrote them. Some refusals are retried, so the test can
 * repair the server and let the same run finish; others end in InstallerState.Stopped. Requests
 * run on real threads beside the stepped frames, which is why some checks spin on real time.
 */
using System.Security.Cryptography;
using Tessel.Engine;
using Tessel.Shell.Update;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Boot;

/// <summary>Damaged, hostile and unsigned lists of a content server, each checked against what the installer left on disk.</summary>
public sealed class ListFaultTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so request
    /// counts, disk contents and server faults do not carry over from one case to the next.
    /// </summary>
    private readonly BootRig rig = new();
    private const string Version = "1.0.0|1.0.1";
    /// <summary>
    /// The bodies are 5, 4 and 5 bytes long, and "big/b.ab" brings in a name with a sub-folder.
    /// Damaged lists below are built from the manifest of these three.
    /// </summary>
    private static readonly (string, byte[])[] Files = [("a.ab", BootRig.Bytes("alpha")), ("big/b.ab", BootRig.Bytes("beta")), ("c.ab", BootRig.Bytes("gamma"))];

    public async Task InitializeAsync() => await rig.StartServerAsync();
    public async Task DisposeAsync() => await rig.DisposeAsync();

    private string ManifestPath => Path.Join(rig.ContentDir, "files.txt");

    /// <summary>
    /// Ships version 1.0.0|1.0.0, which differs from Version in its second field, so the installer
    /// has an update to make. The server's set must be in place before this is called. Null
    /// settings mean a run without a public key.
    /// </summary>
    private void Boot(Dictionary<string, string>? settings = null)
    {
        rig.Shipped("1.0.0|1.0.0");
        rig.Boot(settings: settings);
    }

    /// <summary>Steps until the installer shows <paramref name="status"/>, then a while longer: it must not move on.</summary>
    private void HoldsAt(string status)
    {
        rig.StepUntil(() => rig.Status == status);
        // Reaching the status once is not enough, since a retry could carry the installer further
        // in a later frame. The extra 40 frames give such a retry the chance to show itself before
        // the checks.
        rig.StepFrames(40);
        Assert.Equal(status, rig.Status);
        Assert.True(rig.InstallerVisible);
        Assert.All(Files, f => Assert.Equal(0, rig.Requests("ABWorld/" + f.Item1)));
        rig.AssertConsistent(Version, Files);
        // The version text is the mark of a finished update, so it must still read "(none)" while
        // the list is refused.
        Assert.Equal("(none)", rig.LocalText("version.txt"));
    }

    public static TheoryData<string, string> DamagedManifests => new()
    {
        { "empty", "" },
        { "cut at a line end", BootRig.ManifestOf(Files.Take(2)) },
        { "one byte changed", BootRig.ManifestOf(Files).Replace("|5\n", "|6\n") },
    };

    [Theory, MemberData(nameof(DamagedManifests))]
    public void A_manifest_that_does_not_match_the_record_is_refused_until_the_right_one_is_served(string why, string served)
    {
        rig.Remote(Version, Files, record: true);
        // The right text is kept before it is overwritten. The record written by rig.Remote stays
        // untouched, so it still describes this text and no longer the one being served.
        var good = File.ReadAllText(ManifestPath);
        File.WriteAllText(ManifestPath, served);
        using var log = new LogCapture(rig.Log);
        Boot();
        HoldsAt(InstallerTexts.ListUnverified);
        // Retries run on real threads: the one the clock released may still be on its way.
        Assert.True(SpinWait.SpinUntil(() => rig.Requests("files.txt") >= 2, TimeSpan.FromSeconds(10)), why + ": it is asked for again");
        Assert.Contains(log.Lines, l => l.StartsWith("CoDownloadFile refused files.txt: files.txt size="));

        // Only the served file is repaired. There is no second Boot, so reaching the world shows
        // that the waiting run recovered through its own retry.
        File.WriteAllText(ManifestPath, good);
        rig.StepUntilWorld();
        rig.AssertConsistent(Version, Files);
        Assert.Equal(Version, rig.LocalText("version.txt"));
    }

    [Fact]
    public void Without_a_record_an_empty_manifest_is_taken_as_before()
    {
        // Older content sets have no record; nothing tells their empty manifest from a damaged one.
        rig.Remote(Version, Files, manifestText: "");
        Boot();
        rig.StepUntilWorld();
        Assert.Equal(Version, rig.LocalText("version.txt"));
        Assert.Equal(0, rig.Requests("ABWorld/a.ab"));
    }

    /// <summary>
    /// Each row is one manifest line, added after the valid ones. The version rows carry size 11,
    /// the length of "1.0.0|1.0.1", and the "./log/log1.txt" row carries the digest and size of the
    /// 19 bytes served under that name. That download would pass a digest and size check, so only
    /// the check of the name can stop it.
    /// </summary>
    public static TheoryData<string, string> ForbiddenNames => new()
    {
        { "the version file", "version.txt|" + BootRig.Md5(BootRig.Bytes("1.0.0|1.0.1")) + "|11" },
        { "the version file in capitals", "VERSION.TXT|" + BootRig.Md5(BootRig.Bytes("1.0.0|1.0.1")) + "|11" },
        { "the manifest", "files.txt|00000000000000000000000000000000|1" },
        { "the on-demand list", "dlc.txt|00000000000000000000000000000000|1" },
        { "a partial file", "big/b.ab.downloading|00000000000000000000000000000000|1" },
        { "a log file", "log/log1.txt|00000000000000000000000000000000|1" },
        { "a package file", "com.tessel.sample_1.0.1.apk|00000000000000000000000000000000|1" },
        // Other spellings of a name, each one file on disk: none may dodge the check above.
        { "the version file behind \"./\"", "./version.txt|" + BootRig.Md5(BootRig.Bytes(Version)) + "|11" },
        { "the running log behind \"./\"", "./log/log1.txt|" + BootRig.Md5(BootRig.Bytes("19 bytes of a log..")) + "|19" },
        { "a \".\" segment", "ui/./f02.ab|00000000000000000000000000000000|1" },
        { "an empty segment", "ui//x.ab|00000000000000000000000000000000|1" },
        { "a trailing separator", "ui/|00000000000000000000000000000000|1" },
    };

    [Theory, MemberData(nameof(ForbiddenNames))]
    public void A_manifest_naming_a_file_the_installer_writes_itself_is_refused(string why, string line)
    {
        rig.Remote(Version, Files, manifestText: BootRig.ManifestOf(Files) + line + "\n");
        // Puts real bodies behind the plain spellings of several refused names. A name that
        // slipped through would then be downloaded, not fail as missing, and the checks on
        // requests and disk would show it.
        foreach (var spelling in (string[])["version.txt", "log/log1.txt", "ui/f02.ab", "ui/x.ab"])
            BootRig.WriteUnder(Path.Join(rig.ContentDir, "ABWorld"), spelling, BootRig.Bytes("19 bytes of a log.."));
        Boot();
        rig.StepUntil(() => rig.Status == InstallerTexts.ListNamesForbiddenFile);
        rig.StepFrames(10);
        Assert.True(rig.Installer.State == InstallerState.Stopped, why);
        // Counts by prefix and not by name, so a request under any spelling is caught, including
        // one for the valid files listed ahead of the refused line.
        Assert.Equal(0, rig.Server!.Requests.Count(r => r.Path.StartsWith("ABWorld/", StringComparison.Ordinal)));
        // Nothing written but the log, which still holds the whole of this run, and no mark.
        Assert.Equal(["log/log1.txt"], Directory.GetFiles(rig.External, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(rig.External, f).Replace('\\', '/')));
        // "InstallerBegin" comes from early in the run and "refused file name" from its end.
        // Finding both shows that the log was not replaced by the served file of the same name.
        var runLog = ReadShared(Path.Join(rig.External, "log", "log1.txt"));
        Assert.Contains("InstallerBegin", runLog);
        Assert.Contains("refused file name", runLog);
        Assert.Equal("(none)", rig.LocalText("version.txt"));
        rig.AssertConsistent(Version, Files);
    }

    [Fact]
    public void An_on_demand_list_naming_another_spelling_of_a_reserved_file_is_refused()
    {
        rig.Remote(Version, Files, dlc: ["./log/log1.txt"]);
        Boot();
        rig.StepUntil(() => rig.Status == InstallerTexts.ListNamesForbiddenFile);
        Assert.Equal(InstallerState.Stopped, rig.Installer.State);
        // The on-demand list is judged before the manifest is requested, so a refusal there leaves
        // files.txt unasked for.
        Assert.Equal(0, rig.Requests("files.txt"));
        Assert.Empty(rig.Session.Tables.OnDemand);
    }

    // The player still has the log open for writing.
    private static string ReadShared(string path)
    {
        // FileShare.ReadWrite is needed because File.ReadAllText shares for reading only, and on
        // Windows that open fails while another handle can write to the file.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>
    /// Each line has the right three fields and one bad value. The rows "-5", "+6" and " 6" matter
    /// because int.Parse in its default style accepts a sign and blanks, so a plain parse would let
    /// them through.
    /// </summary>
    public static TheoryData<string, string> BadFields => new()
    {
        { "a negative size", "x.ab|00000000000000000000000000000000|-5" },
        { "a digest that is not hexadecimal", "x.ab|zz|5" },
        { "a name with a leading blank", " big|00000000000000000000000000000000|5" },
        { "a name with a control character", "x\u0007.ab|00000000000000000000000000000000|5" },
        { "a size with a sign", "x.ab|00000000000000000000000000000000|+6" },
        { "a size with a blank", "x.ab|00000000000000000000000000000000| 6" },
    };

    [Theory, MemberData(nameof(BadFields))]
    public void Invalid_fields_stop_the_update_before_anything_is_fetched(string why, string line)
    {
        // The bad line stands last, after three valid ones. That none of the three is requested
        // shows the whole list is checked before the first download starts.
        rig.Remote(Version, Files, manifestText: BootRig.ManifestOf(Files) + line + "\n");
        Boot();
        rig.StepUntil(() => rig.Status == InstallerTexts.ListDamaged);
        rig.StepFrames(10);
        Assert.True(rig.Installer.State == InstallerState.Stopped, why);
        Assert.All(Files, f => Assert.Equal(0, rig.Requests("ABWorld/" + f.Item1)));
        Assert.False(Directory.Exists(Path.Join(rig.External, " big")));
        rig.AssertConsistent(Version, Files);
    }

    // ---- the version text ----

    public static TheoryData<string, Fault> DamagedVersions => new()
    {
        { "a byte flipped in transit", new Fault.FlipByte(5) },                          // "|" becomes 0x83
        { "a short Content-Length", new Fault.AnnounceLength(5) },                       // the client reads "1.0.0"
        { "a compressed body", new Fault.Serve(Gzipped(Version + new string('x', 300_000))) },
        { "a page in its place", new Fault.Serve(BootRig.Bytes("<html>not found</html>")) },
        { "an empty second field", new Fault.Serve(BootRig.Bytes("1.0.0|")) },
        { "a third field", new Fault.Serve(BootRig.Bytes("1.0.0|1.0.1|1.0.2")) },
        { "a control character", new Fault.Serve(BootRig.Bytes("1.0.0|1.0\u00011")) },
    };

    private static byte[] Gzipped(string text)
    {
        var bytes = new MemoryStream();
        // The gzip stream must be closed before ToArray is called, since closing writes the last
        // block and the trailer. MemoryStream.ToArray still works after the stream is closed.
        using (var gzip = new System.IO.Compression.GZipStream(bytes, System.IO.Compression.CompressionLevel.Fastest))
        {
            var random = new Random(3);
            var body = BootRig.Bytes(text);
            // Overwrites the filler after the 11 bytes of Version with random bytes. A run of
            // 300,000 equal letters would shrink to almost nothing, while random bytes keep the
            // compressed body large. The fixed seed gives the same body in each run.
            random.NextBytes(body.AsSpan(Version.Length));
            gzip.Write(body);
        }
        return bytes.ToArray();
    }

    [Theory, MemberData(nameof(DamagedVersions))]
    public void A_version_text_damaged_in_transit_is_fetched_again_paced_and_the_update_commits_once_it_is_served_right(string why, Fault fault)
    {
        rig.Remote(Version, Files, record: true);
        // The fault covers the first three answers and the fourth is right. That gives the numbers
        // checked below: 4 requests and 3 refusals in the log.
        rig.Server!.Inject("version.txt", new Fault.First(3, fault));
        using var log = new LogCapture(rig.Log);
        Boot();
        rig.StepUntil(() => rig.Status == InstallerTexts.RemoteVersionDamaged);
        Assert.Equal("(none)", rig.LocalText("version.txt"));
        rig.StepUntilWorld();

        Assert.Equal(4, rig.Requests("version.txt"));
        rig.AssertConsistent(Version, Files);
        Assert.Equal(Version, rig.LocalText("version.txt"));
        var refused = log.Lines.Where(l => l.StartsWith("CoDownloadFile refused version.txt: not a version text: \"", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, refused.Count);
        // Escaped and cut short: one readable line, whatever the body was.
        Assert.All(refused, l => Assert.True(l.Length < 200 && !l.Any(char.IsControl) && !l.Contains('\uFFFD'), why + ": " + l));
        // The failure message is built for each line even when the check passes, so Math.Min is
        // needed: for a line of 50 characters l[..400] would throw, while l[..50] is the whole
        // line.
        Assert.All(log.Lines.Where(l => l.Contains("version", StringComparison.OrdinalIgnoreCase)), l => Assert.True(l.Length < 400, l[..Math.Min(400, l.Length)]));
    }

    [Fact]
    public void Retries_of_a_damaged_version_text_wait_on_the_clock()
    {
        rig.Remote(Version, Files);
        // This fault is not wrapped in Fault.First, so it does not wear off and the installer
        // stays in its retry loop for the whole test. "1.0.0" is refused because it lacks the
        // second field.
        rig.Server!.Inject("version.txt", new Fault.Serve(BootRig.Bytes("1.0.0")));
        Boot();
        // The first refusal is tried again at once; from the second on, each waits on the clock.
        rig.StepUntil(() => rig.Requests("version.txt") >= 2 && rig.Clock.PendingCount > 0);
        // No frame passes the clock: no third attempt, however long the real wait.
        Assert.False(SpinWait.SpinUntil(() => rig.Requests("version.txt") > 2, TimeSpan.FromMilliseconds(300)));
        // Stepping frames moves the clock on and so releases the waiting retry. Together with the
        // check above it shows that frames, not real time, pace the third attempt.
        rig.StepUntil(() => rig.Requests("version.txt") >= 3);
        Assert.Equal(InstallerTexts.RemoteVersionDamaged, rig.Status);
        Assert.True(rig.InstallerVisible);
    }

    // ---- outside input that throws on the way ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_record_with_a_key_given_twice_is_refused_and_fetched_again_until_it_is_whole(bool signed)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        if (signed) rig.Remote(Version, Files, signWith: key);
        else rig.Remote(Version, Files, record: true);
        var path = Path.Join(rig.ContentDir, "manifest.json");
        var good = File.ReadAllText(path);
        // Adds a second "contentVersion" in front of "format". With two values for one key, a
        // reader that quietly kept one of them would be choosing between versions, so the record
        // has to be refused as a whole.
        File.WriteAllText(path, good.Replace("\"format\":", "\"contentVersion\": \"1.0.0|9.9.9\",\n  \"format\":"));
        using var log = new LogCapture(rig.Log);
        Boot(signed ? new() { ["manifestPublicKey"] = PublicKeyOf(key) } : null);
        // The same damage shows a different status depending on the settings: with a public key
        // the unreadable record counts as unsigned, without one the list is merely unverified.
        HoldsAt(signed ? InstallerTexts.ListUnsigned : InstallerTexts.ListUnverified);
        Assert.True(SpinWait.SpinUntil(() => rig.Requests("manifest.json") >= 2, TimeSpan.FromSeconds(10)), "it is asked for again");
        Assert.Contains(log.Lines, l => l.StartsWith("CoDownloadFile refused manifest.json: manifest.json: not a record: ", StringComparison.Ordinal));

        File.WriteAllText(path, good);
        rig.StepUntilWorld();
        Assert.Equal(Version, rig.LocalText("version.txt"));
    }

    // ---- signatures ----

    private static string PublicKeyOf(ECDsa key) => Tessel.Shell.Content.ManifestKeys.PublicKeyOf(key);

    [Fact]
    public void A_set_signed_by_the_players_key_updates()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        rig.Remote(Version, Files, signWith: key);
        Boot(new() { ["manifestPublicKey"] = PublicKeyOf(key) });
        rig.StepUntilWorld();
        Assert.NotNull(rig.Installer.Record);
        rig.AssertConsistent(Version, Files);
        Assert.Equal(Version, rig.LocalText("version.txt"));
    }

    /// <summary>
    /// These names select the cases of the switch below. "a tampered manifest" has no case of its
    /// own and runs as the default, so a new name without a case would be set up as that one.
    /// </summary>
    public static TheoryData<string> SignatureFaults => ["no record", "an unsigned record", "another key's signature", "a tampered signature", "a tampered manifest"];

    [Theory, MemberData(nameof(SignatureFaults))]
    public void With_a_public_key_set_a_set_it_did_not_sign_is_refused(string fault)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        switch (fault)
        {
            case "no record": rig.Remote(Version, Files); break;
            case "an unsigned record": rig.Remote(Version, Files, record: true); break;
            case "another key's signature": rig.Remote(Version, Files, signWith: other); break;
            case "a tampered signature":
                rig.Remote(Version, Files, signWith: key);
                var path = Path.Join(rig.ContentDir, "manifest.json");
                var json = File.ReadAllText(path);
                // The search text is 10 characters long, so adding 20 lands on the eleventh
                // character of the signature value, well inside it.
                var at = json.IndexOf("\"value\": \"", StringComparison.Ordinal) + 20;
                // Swaps one letter for another, choosing 'B' if the letter is already 'A', so the
                // value is sure to change while its length stays the same.
                File.WriteAllText(path, json[..at] + (json[at] == 'A' ? 'B' : 'A') + json[(at + 1)..]);
                break;
            default:
                rig.Remote(Version, Files, signWith: key);
                // "d.ab" is as long as "c.ab", so the size of files.txt still agrees with the
                // record and only its digest gives the change away.
                File.WriteAllText(ManifestPath, File.ReadAllText(ManifestPath).Replace("c.ab", "d.ab"));
                break;
        }
        Boot(new() { ["manifestPublicKey"] = PublicKeyOf(key) });
        // A changed manifest leaves the record and its signature valid, so the failure appears one
        // step later, when the list is compared with the record.
        HoldsAt(fault == "a tampered manifest" ? InstallerTexts.ListUnverified : InstallerTexts.ListUnsigned);
    }

    [Fact]
    public void A_public_key_setting_that_is_no_key_stops_with_its_own_status()
    {
        rig.Remote(Version, Files, record: true);
        Boot(new() { ["manifestPublicKey"] = "not a key" });
        rig.StepUntil(() => rig.Status == InstallerTexts.ManifestKeyInvalid);
        Assert.Equal(InstallerState.Stopped, rig.Installer.State);
    }

    [Fact]
    public void A_signed_set_older_than_the_newest_accepted_is_refused_until_it_is_signed_again_with_a_new_number()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var settings = new Dictionary<string, string> { ["manifestPublicKey"] = PublicKeyOf(key) };
        (string, byte[])[] newer = [("a.ab", BootRig.Bytes("alpha, 1.0.3")), ("big/b.ab", BootRig.Bytes("beta, 1.0.3"))];
        rig.Remote("1.0.0|1.0.3", newer, signWith: key, sequence: 20);
        Boot(settings);
        rig.StepUntilWorld();
        Assert.Equal("1.0.0|1.0.3", rig.LocalText("version.txt"));
        rig.Quit();

        // The same key signed 1.0.2 before: a server offering it again is rolling the device back.
        (string, byte[])[] older = [("a.ab", BootRig.Bytes("alpha, 1.0.2")), ("big/b.ab", BootRig.Bytes("beta, 1.0.2"))];
        rig.Remote("1.0.0|1.0.2", older, signWith: key, sequence: 10);
        // The first run has already fetched files.txt, so the count is compared with this value
        // and not with zero. No increase means the old record was refused before its manifest was
        // requested.
        var manifestsBefore = rig.Requests("files.txt");
        using var log = new LogCapture(rig.Log);
        // Calls rig.Boot directly, because the Boot of this class would ship the package again.
        // This run must start from the disk the first run left, which holds the accepted number
        // 20.
        rig.Boot(settings: settings);
        rig.StepUntil(() => rig.Status == InstallerTexts.ListOutdated);
        // Paced on the frame clock, and asked for again and again.
        rig.StepUntil(() => rig.Requests("manifest.json") >= 4);
        Assert.Equal(InstallerTexts.ListOutdated, rig.Status);
        Assert.Contains(log.Lines, l => l.EndsWith("manifest.json is number 10, older than number 20 that this player has accepted", StringComparison.Ordinal));
        Assert.Equal(manifestsBefore, rig.Requests("files.txt"));
        Assert.Equal("1.0.0|1.0.3", rig.LocalText("version.txt"));
        Assert.All(newer, f => Assert.Equal(f.Item2, File.ReadAllBytes(Path.Join(rig.External, f.Item1))));

        // The operator rolls back on purpose: the older set, signed again with a new number.
        rig.Remote("1.0.0|1.0.2", older, signWith: key, sequence: 21);
        rig.StepUntilWorld();
        Assert.Equal("1.0.0|1.0.2", rig.LocalText("version.txt"));
        Assert.All(older, f => Assert.Equal(f.Item2, File.ReadAllBytes(Path.Join(rig.External, f.Item1))));
        // The stored number follows the accepted set: 10 was refused against 20, 21 is accepted
        // although its content version is lower, and from now on 21 is the one to compare with.
        Assert.Equal("21", rig.LocalText(".tessel/manifest-sequence.txt"));
    }

    [Fact]
    public void A_record_of_another_version_sends_the_installer_back_for_the_version()
    {
        // The server published 1.0.2 between the version and the record: the version is read again.
        rig.Remote("1.0.0|1.0.2", Files, record: true);
        // Only the first answer gives 1.0.0|1.0.1; the second request gets the published
        // 1.0.0|1.0.2. The record disagrees with the first and agrees with the second, hence
        // exactly two requests.
        rig.Server!.Inject("version.txt", new Fault.First(1, new Fault.Serve(BootRig.Bytes(Version))));
        using var log = new LogCapture(rig.Log);
        Boot();
        rig.StepUntilWorld();
        Assert.Equal(2, rig.Requests("version.txt"));
        Assert.Contains("InstallerBegin manifest.json is of version \"1.0.0|1.0.2\", the server's version is " + Version, log.Lines);
        rig.AssertConsistent("1.0.0|1.0.2", Files);
        Assert.Equal("1.0.0|1.0.2", rig.LocalText("version.txt"));
    }
}

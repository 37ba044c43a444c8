/*
 * Serves damaged, forbidden or wrongly signed lists and checks that the installer neither fetches
 * content nor writes a version because of them. Remote prepares the content directory, optionally
 * with a record (manifest.json) that describes files.txt and may be signed; a test may then damage
 * the files before Boot. Two outcomes are told apart: a list that fails its record or signature
 * keeps the installer waiting and asking again, while a list with forbidden or invalid entries, or
 * an unusable key setting, stops it for good.
 */
using System.Security.Cryptography;
using Tessel.Engine;
using Tessel.Shell.Update;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Boot;

/// <summary>Damaged, hostile and unsigned lists of a content server, each checked against what the installer left on disk.</summary>
public sealed class ListFaultTests : IAsyncLifetime
{
    private readonly BootRig rig = new();
    private const string Version = "1.0.0|1.0.1";
    /// <summary>
    /// One name has a folder in it, so paths below the content root are covered too.
    /// </summary>
    private static readonly (string, byte[])[] Files = [("a.ab", BootRig.Bytes("alpha")), ("big/b.ab", BootRig.Bytes("beta")), ("c.ab", BootRig.Bytes("gamma"))];

    public async Task InitializeAsync() => await rig.StartServerAsync();
    public async Task DisposeAsync() => await rig.DisposeAsync();

    private string ManifestPath => Path.Join(rig.ContentDir, "files.txt");

    /// <summary>
    /// Sets only the shipped version, so there is no local version file. The remote set must be
    /// prepared before this call.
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
        // Long enough for retries to run; a refused list must not slip through on a later attempt.
        rig.StepFrames(40);
        Assert.Equal(status, rig.Status);
        Assert.True(rig.InstallerVisible);
        Assert.All(Files, f => Assert.Equal(0, rig.Requests("ABWorld/" + f.Item1)));
        rig.AssertConsistent(Version, Files);
        Assert.Equal("(none)", rig.LocalText("version.txt"));
    }

    /// <summary>
    /// The cut list is still well formed and merely lacks c.ab, so only the record can show the
    /// loss. The last row turns the size 5 of a.ab and c.ab into 6 and keeps the length of the
    /// text, so comparing lengths would not find it.
    /// </summary>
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
        // The good text is saved after the record was made from it. The record stays untouched
        // throughout, so putting this text back is enough to make the two agree.
        var good = File.ReadAllText(ManifestPath);
        File.WriteAllText(ManifestPath, served);
        using var log = new LogCapture(rig.Log);
        Boot();
        HoldsAt(InstallerTexts.ListUnverified);
        // Retries run on real threads: the one the clock released may still be on its way.
        Assert.True(SpinWait.SpinUntil(() => rig.Requests("files.txt") >= 2, TimeSpan.FromSeconds(10)), why + ": it is asked for again");
        Assert.Contains(log.Lines, l => l.StartsWith("CoDownloadFile refused files.txt: files.txt size="));

        // The installer is still running and picks the repaired list up on a retry.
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
    /// Lines have the form name, digest, size. The version rows carry the true digest and the true
    /// size of 11 bytes, so nothing but the name can be the reason for refusal. The row in capitals
    /// requires that case is ignored, as VERSION.TXT is the same file as version.txt on some file
    /// systems.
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
    };

    [Theory, MemberData(nameof(ForbiddenNames))]
    public void A_manifest_naming_a_file_the_installer_writes_itself_is_refused(string why, string line)
    {
        // The valid lines stay in place: a single bad line must reject the whole list, not just
        // its own entry.
        rig.Remote(Version, Files, manifestText: BootRig.ManifestOf(Files) + line + "\n");
        Boot();
        rig.StepUntil(() => rig.Status == InstallerTexts.ListNamesForbiddenFile);
        rig.StepFrames(10);
        Assert.True(rig.Installer.State == InstallerState.Stopped, why);
        Assert.All(Files, f => Assert.Equal(0, rig.Requests("ABWorld/" + f.Item1)));
        Assert.Equal("(none)", rig.LocalText("version.txt"));
        rig.AssertConsistent(Version, Files);
    }

    /// <summary>
    /// Each row breaks one field and leaves the others plausible, so a missing check shows up under
    /// its own name.
    /// </summary>
    public static TheoryData<string, string> BadFields => new()
    {
        { "a negative size", "x.ab|00000000000000000000000000000000|-5" },
        { "a digest that is not hexadecimal", "x.ab|zz|5" },
        { "a name with a leading blank", " big|00000000000000000000000000000000|5" },
        { "a name with a control character", "x\u0007.ab|00000000000000000000000000000000|5" },
    };

    [Theory, MemberData(nameof(BadFields))]
    public void Invalid_fields_stop_the_update_before_anything_is_fetched(string why, string line)
    {
        rig.Remote(Version, Files, manifestText: BootRig.ManifestOf(Files) + line + "\n");
        Boot();
        rig.StepUntil(() => rig.Status == InstallerTexts.ListDamaged);
        rig.StepFrames(10);
        Assert.True(rig.Installer.State == InstallerState.Stopped, why);
        Assert.All(Files, f => Assert.Equal(0, rig.Requests("ABWorld/" + f.Item1)));
        // The blank is part of the name, so the folder is looked for with it; a refused entry must
        // not even leave a directory.
        Assert.False(Directory.Exists(Path.Join(rig.External, " big")));
        rig.AssertConsistent(Version, Files);
    }

    // ---- signatures ----

    private static string PublicKeyOf(ECDsa key) => Tessel.Shell.Content.ManifestKeys.PublicKeyOf(key);

    [Fact]
    public void A_set_signed_by_the_players_key_updates()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        rig.Remote(Version, Files, signWith: key);
        // This setting is what makes a signature necessary. Without it an unsigned record is
        // accepted, as the tests with record: true show.
        Boot(new() { ["manifestPublicKey"] = PublicKeyOf(key) });
        rig.StepUntilWorld();
        Assert.NotNull(rig.Installer.Record);
        rig.AssertConsistent(Version, Files);
        Assert.Equal(Version, rig.LocalText("version.txt"));
    }

    /// <summary>
    /// The names are matched by the switch in the test below. The last one falls into its default
    /// branch, so a new name needs a case of its own.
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
                // The search text is ten characters long, so adding 20 lands ten characters inside
                // the signature value.
                var at = json.IndexOf("\"value\": \"", StringComparison.Ordinal) + 20;
                // Swaps one character for A, or for B if it was A already, so the value is certain
                // to change while the JSON stays readable.
                File.WriteAllText(path, json[..at] + (json[at] == 'A' ? 'B' : 'A') + json[(at + 1)..]);
                break;
            default:
                rig.Remote(Version, Files, signWith: key);
                // Renames an entry after signing. The signature over the record still holds, but
                // the list no longer matches the record, hence the different status expected
                // below.
                File.WriteAllText(ManifestPath, File.ReadAllText(ManifestPath).Replace("c.ab", "d.ab"));
                break;
        }
        Boot(new() { ["manifestPublicKey"] = PublicKeyOf(key) });
        HoldsAt(fault == "a tampered manifest" ? InstallerTexts.ListUnverified : InstallerTexts.ListUnsigned);
    }

    [Fact]
    public void A_public_key_setting_that_is_no_key_stops_with_its_own_status()
    {
        rig.Remote(Version, Files, record: true);
        // No answer from the server could repair a bad setting, so this ends in Stopped and not in
        // retries.
        Boot(new() { ["manifestPublicKey"] = "not a key" });
        rig.StepUntil(() => rig.Status == InstallerTexts.ManifestKeyInvalid);
        Assert.Equal(InstallerState.Stopped, rig.Installer.State);
    }

    [Fact]
    public void A_record_of_another_version_sends_the_installer_back_for_the_version()
    {
        // The server published 1.0.2 between the version and the record: the version is read again.
        rig.Remote("1.0.0|1.0.2", Files, record: true);
        // Only the first request gets 1.0.1; later ones get the real file with 1.0.2. The
        // installer reads 1.0.1, finds a record of 1.0.2, asks again and then sees both agree,
        // which makes the two requests counted below.
        rig.Server!.Inject("version.txt", new Fault.First(1, new Fault.Serve(BootRig.Bytes(Version))));
        using var log = new LogCapture(rig.Log);
        Boot();
        rig.StepUntilWorld();
        Assert.Equal(2, rig.Requests("version.txt"));
        Assert.Contains("InstallerBegin manifest.json is of version 1.0.0|1.0.2, the server's version is " + Version, log.Lines);
        rig.AssertConsistent("1.0.0|1.0.2", Files);
        Assert.Equal("1.0.0|1.0.2", rig.LocalText("version.txt"));
    }
}

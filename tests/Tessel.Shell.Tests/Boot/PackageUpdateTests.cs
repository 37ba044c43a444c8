/*
 * Follows the update of the whole Android package, from comparing versions to opening the system
 * installer. BootAndroid publishes a remote version and usually an apk, packs the shipped files
 * into a zip, configures a SimulatedAndroid and boots the rig with it. The tests step frames until
 * the installer reports the hand-over or a failure, then check the status, the HTTP requests and
 * the activities started on the device. The dropped-download test builds the same setup by hand,
 * because it needs its own raw server to cut a response short.
 */
using System.IO.Compression;
using Tessel.Engine;
using Tessel.Platforms.Android;
using Tessel.Shell.Update;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Boot;

public sealed class PackageUpdateTests : IAsyncLifetime
{
    private const string Id = "com.orv.android.game";
    private readonly BootRig rig = new() { ContentPrefix = "Orv/" + Id };
    /// <summary>
    /// The cast keeps the low eight bits, so i = 16 gives 272 and is stored as 16. The array is
    /// three times as long as the 100,000 bytes at which the dropped download is cut.
    /// </summary>
    private readonly byte[] apk = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 17)).ToArray();
    private SimulatedAndroid device = null!;

    public async Task InitializeAsync() => await rig.StartServerAsync();
    public async Task DisposeAsync() => await rig.DisposeAsync();

    private string ApkName(string version) => $"{Id}_{version}.apk";

    /// <summary>A simulated Android whose shipped files are entries of a package zip.</summary>
    private void BootAndroid(string shipped, string remote, int api, Action<SimulatedAndroid>? adjust = null, bool serveApk = true, string apkVersion = "1.0.1")
    {
        rig.Remote(remote, []);
        // With serveApk false the remote version still announces the package, but its address has
        // nothing behind it.
        if (serveApk) BootRig.WriteUnder(Path.Join(rig.Www, "Tam", "apk"), ApkName(apkVersion), apk);
        var package = Path.Join(rig.Root, "base.apk");
        // The archive must be disposed before Boot, because its directory is written only then and
        // the zip is unreadable without it.
        using (var zip = ZipFile.Open(package, ZipArchiveMode.Create))
        {
            // The writer is closed before the next entry is created; a zip in Create mode allows
            // only one open entry at a time.
            using (var w = new StreamWriter(zip.CreateEntry("assets/version.txt").Open())) w.Write(shipped);
            // The shipped manifest is an empty entry, so the package lists no content files.
            zip.CreateEntry("assets/files.txt");
        }
        device = new SimulatedAndroid(Id) { ApiLevel = api, FileProviderRoot = rig.External };
        // The adjustment is applied before Boot, so the installer meets the changed device from
        // its first frame.
        adjust?.Invoke(device);
        rig.Boot(RuntimePlatform.Android, identifier: Id, internalRoot: PackageUrl.For(package, "assets"),
            settings: new() { ["cdnIPAddress"] = rig.ServerBase, ["cdnDomainName"] = "http://unused.invalid" },
            android: device);
    }

    /// <summary>
    /// The two rows sit on either side of API level 24. From 24 the apk is passed as a content URI
    /// with a read grant; at 23 it is a plain file URI without the grant.
    /// </summary>
    [Theory]
    [InlineData(24, "content://com.orv.android.game.fileprovider/external_files/com.orv.android.game_1.0.1.apk", SimulatedAndroid.FlagActivityNewTask | SimulatedAndroid.FlagGrantReadUriPermission)]
    [InlineData(23, null, SimulatedAndroid.FlagActivityNewTask)]
    public void A_new_package_version_is_downloaded_and_handed_to_the_installer_and_the_game_does_not_start(int api, string? contentUri, int flags)
    {
        using var log = new LogCapture(rig.Log);
        BootAndroid("1.0.0|1.0.0", "1.0.1|1.0.0", api);
        rig.StepUntil(() => rig.Installer.State == InstallerState.PackageHandedOver);
        // The extra frames give the game a chance to start, so the checks below show that the
        // installer stays on screen.
        rig.StepFrames(30);

        // The system's installer was opened: the status says so, and not that the package is installed.
        Assert.Equal(InstallerTexts.PackageInstallerOpened, rig.Status);
        Assert.True(rig.Installer.PackageUpdate!.HandedOver);
        Assert.True(rig.InstallerVisible);
        var name = ApkName("1.0.1");
        Assert.Contains("fileApk=" + name, log.Lines);
        Assert.Contains("[ERROR] Package Old", log.Lines);
        Assert.Equal(apk, File.ReadAllBytes(Path.Join(rig.External, name)));
        // The last progress display runs even for a download that took less than a second.
        Assert.Equal(1f, rig.View.ProgressFill);
        Assert.Equal("100%", rig.View.ProgressText);
        // One HEAD asks for the size and one GET fetches the file, with no repeats.
        Assert.Equal(["HEAD", "GET"], rig.Server!.Requests.Where(r => r.Path == "Tam/apk/" + name).Select(r => r.Method));
        // The shipped version came out of the package zip through the web request facility.
        Assert.Equal("1.0.0|1.0.0", rig.Installer.ShippedVersionText);
        // The package update ends the run before resources are compared, so the remote manifest is
        // not requested.
        Assert.Equal(0, rig.Requests("files.txt"));

        var intent = Assert.Single(device.StartedActivities);
        Assert.Equal(SimulatedAndroid.ActionView, intent.Action);
        Assert.Equal("application/vnd.android.package-archive", intent.MimeType);
        // A null contentUri stands for the API 23 case, where the expected value is the file URI
        // of the downloaded apk.
        Assert.Equal(contentUri ?? new Uri(Path.Join(rig.External, name)).AbsoluteUri, intent.DataUri);
        Assert.Equal(flags, intent.Flags);
        Assert.Equal(api >= 24 ? null : SimulatedAndroid.PackageInstallerActivity, intent.ComponentClass);
        // Handles opened on the device during the hand-over must all be released by now.
        Assert.Equal(0, device.OpenHandles);
    }

    [Fact]
    public void A_package_the_server_does_not_have_stops_with_a_failure_and_no_download()
    {
        using var log = new LogCapture(rig.Log);
        BootAndroid("1.0.0|1.0.0", "1.0.1|1.0.0", 24, serveApk: false);
        var name = ApkName("1.0.1");
        rig.StepUntil(() => rig.Status == $"APK包更新 {name} 失败");
        rig.StepFrames(10);
        // A failed size query is reported as -1, and the installer gives up on it without sending
        // a GET.
        Assert.Contains("InstallerApk downloadSize=-1", log.Lines);
        Assert.Equal(["HEAD"], rig.Server!.Requests.Where(r => r.Path.StartsWith("Tam/apk/")).Select(r => r.Method));
        Assert.Empty(device.StartedActivities);
        Assert.True(rig.InstallerVisible);
    }

    [Fact]
    public void A_refused_hand_over_shows_the_install_failure()
    {
        BootAndroid("1.0.0|1.0.0", "1.0.1|1.0.0", 26, d => d.HasFileProvider = false);
        // PackageHandedOver is reached even when the device refuses. Only the HandedOver flag and
        // the status tell the two outcomes apart.
        rig.StepUntil(() => rig.Installer.State == InstallerState.PackageHandedOver);
        Assert.Equal("安装APK包失败", rig.Status);
        Assert.False(rig.Installer.PackageUpdate!.HandedOver);
        Assert.Empty(device.StartedActivities);
    }

    [Fact]
    public async Task A_dropped_download_starts_again_from_the_first_byte_with_a_new_size_query()
    {
        // HEAD answers in full; the first GET of the package is cut off after 100000 bytes.
        var name = ApkName("1.0.1b");
        // The server callback can run on other threads than the test, hence the concurrent queue
        // and the interlocked counter below.
        var requests = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var gets = 0;
        await using var server = new RawHttpServer(async (head, stream, cancel) =>
        {
            var line = head.Split("\r\n")[0].Split(' ');
            // The request line splits into method, path and protocol. The path loses its leading
            // slash and its escapes so that it can be joined to the web root.
            var (method, path) = (line[0], Uri.UnescapeDataString(line[1].TrimStart('/')));
            requests.Enqueue(method + " " + path);
            var file = Path.Join(rig.Www, path);
            if (!File.Exists(file))
            {
                await stream.WriteAsync(BootRig.Bytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), cancel);
                return;
            }
            var bytes = File.ReadAllBytes(file);
            // The full length is announced even when the body will be cut. The client then
            // receives 100,000 of 300,000 bytes before the connection closes, and can tell that
            // the download failed.
            await stream.WriteAsync(BootRig.Bytes($"HTTP/1.1 200 OK\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n"), cancel);
            if (method == "HEAD") return;
            // The counter rises only for apk requests, because the && stops earlier for other
            // paths. The first GET gives 1 and is cut; the second gives 2 and is sent whole.
            var cut = path.EndsWith(".apk") && Interlocked.Increment(ref gets) == 1;
            await stream.WriteAsync(cut ? bytes.AsMemory(0, 100_000) : bytes, cancel);
        });
        using var log = new LogCapture(rig.Log);
        // The padding and the capital B must be normalised, since the apk is published under the
        // name with 1.0.1b.
        rig.Remote("  1.0.1B |1.0.0\n", []);
        BootRig.WriteUnder(Path.Join(rig.Www, "Tam", "apk"), name, apk);
        var package = Path.Join(rig.Root, "base.apk");
        using (var zip = ZipFile.Open(package, ZipArchiveMode.Create))
        {
            using (var w = new StreamWriter(zip.CreateEntry("assets/version.txt").Open())) w.Write("1.0.0|1.0.0");
            zip.CreateEntry("assets/files.txt");
        }
        device = new SimulatedAndroid(Id) { ApiLevel = 24, FileProviderRoot = rig.External };
        rig.Boot(RuntimePlatform.Android, identifier: Id, internalRoot: PackageUrl.For(package, "assets"),
            settings: new() { ["cdnIPAddress"] = server.BaseUrl.TrimEnd('/') },
            android: device);
        rig.StepUntil(() => rig.Installer.State == InstallerState.PackageHandedOver);

        Assert.Equal(InstallerTexts.PackageInstallerOpened, rig.Status);
        Assert.Single(log.Lines, l => l.StartsWith("Download Apk error="));
        Assert.Equal(apk, File.ReadAllBytes(Path.Join(rig.External, name)));
        // The retry repeats the size query as well as the download. The file comparison above
        // shows that the partial bytes were not kept in front of the new ones.
        Assert.Equal(["HEAD", "GET", "HEAD", "GET"], requests.Where(r => r.EndsWith("Tam/apk/" + name)).Select(r => r.Split(' ')[0]));
    }
}

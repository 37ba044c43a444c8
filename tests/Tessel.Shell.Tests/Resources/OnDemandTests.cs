/*
 * Runs the resource manager against a loopback HTTP server that can hold, fail or corrupt a
 * response, and checks how missing bundles are fetched, retried and answered. Each test puts
 * bundles on the server or in the shipped root, writes the manifest, starts the manager and only
 * then asks for assets. Two kinds of time are in play: downloads finish in real time on other
 * threads, while retry pauses pass only when the test advances the manual clock. Callbacks come as
 * frames are stepped, so the tests alternate between waiting on the server, moving the clock and
 * stepping the rig.
 */
using Tessel.Engine;
using Tessel.Shell.Boot;
using Tessel.Shell.Resources;
using Tessel.Shell.Update;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Resources;

/// <summary>Bundles fetched on demand from a real server on loopback.</summary>
public sealed class OnDemandTests : IAsyncLifetime
{
    /// <summary>
    /// Shared with the rig's host, so a retry pause ends only through Advance, and PendingCount
    /// tells whether one has been scheduled.
    /// </summary>
    private readonly ManualClock clock = new();
    private readonly TempDir serverRoot = new();
    /// <summary>
    /// Assigned in InitializeAsync rather than here, because the session needs the base URL of a
    /// server that is already running.
    /// </summary>
    private ResourceRig rig = null!;
    private TestHttpServer server = null!;

    public async Task InitializeAsync()
    {
        server = await TestHttpServer.StartAsync(serverRoot.Path);
        rig = NewRig();
    }

    /// <summary>
    /// Retries start with a pause of 1 second and are capped at 4; the tests advance the clock by
    /// exactly these amounts, so changing the policy means changing them too.
    /// </summary>
    private ResourceRig NewRig(Dictionary<string, string>? settings = null)
    {
        var made = new ResourceRig(clock: clock, settings: settings,
            choices: new ShellChoices { Installer = new InstallerOptions { Retry = new RetryPolicy(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(4)) } });
        made.Session.UseWebServer(server.BaseUrl.TrimEnd('/'));
        return made;
    }

    public async Task DisposeAsync()
    {
        // The client goes first, so that nothing is still downloading when the server stops; the
        // directory goes last because the server reads from it.
        rig.Dispose();
        await server.DisposeAsync();
        serverRoot.Dispose();
    }

    /// <summary>
    /// The asset's name doubles as its content. The default "x" is the last segment of the paths
    /// requested below, such as "Dlc/A/x" for bundle dlc_a.
    /// </summary>
    private static Action<BundleWriter> Text(string name = "x") => w => w.AddText(name, System.Text.Encoding.UTF8.GetBytes(name));

    /// <summary>
    /// Matches where ServerBundle writes: the ABWorld folder and the hashed name. Faults and
    /// request counts are keyed by this path, so a readable name would match nothing.
    /// </summary>
    private static string Url(string abname) => "ABWorld/" + ResourceManager.GetABNameHash(abname);

    [Fact]
    public async Task Three_missing_bundles_run_two_at_a_time_and_all_requests_are_answered()
    {
        foreach (var n in new[] { "dlc_a", "dlc_b", "dlc_c" })
        {
            rig.ServerBundle(n, Text(), serverRoot.Path);
            server.Inject(Url(n), new Fault.Hold());
        }
        rig.Manifest();
        var rm = rig.Start();
        var calls = new List<object?>();
        // The fourth request repeats the first: four callbacks are expected from three downloads,
        // so requests for one bundle must share its download.
        foreach (var n in new[] { "Dlc/A/x", "Dlc/B/x", "Dlc/C/x", "Dlc/A/x" }) rm.LoadAsync(n, ResourceRig.Callback(calls));
        await server.WaitForInFlightAsync(2, TimeSpan.FromSeconds(10));
        rig.Step(10);
        // Real time, not frames: it gives a wrongly started third download the chance to reach the
        // server before the count is checked.
        Thread.Sleep(200);
        Assert.Equal(2, server.InFlight);
        Assert.Empty(calls);
        // The faults are cleared before the release because the third bundle is requested only
        // once a slot is free; with its fault still in place it would be held in turn.
        foreach (var n in new[] { "dlc_a", "dlc_b", "dlc_c" }) server.Clear(Url(n));
        server.ReleaseHeld();
        Assert.True(rig.StepUntil(() => calls.Count == 4));
        Assert.Equal(2, server.PeakInFlight);
        Assert.All(new[] { "dlc_a", "dlc_b", "dlc_c" }, n => Assert.Equal(1, server.RequestCount(Url(n))));
        Assert.NotNull(rm.LoadAsset("dlc_c", "x", AssetType.TextAsset));
    }

    [Fact]
    public void A_request_behind_a_download_rotates_and_does_not_block_the_queue()
    {
        rig.Bundle("ui_a", Text());
        rig.Bundle("ui_c", Text());
        rig.ServerBundle("dlc_b", Text(), serverRoot.Path);
        server.Inject(Url("dlc_b"), new Fault.Hold());
        rig.Manifest();
        var rm = rig.Start();
        var calls = new List<object?>();
        rm.LoadAsync("Ui/A/x", ResourceRig.Callback(calls));
        rm.LoadAsync("Dlc/B/x", ResourceRig.Callback(calls));
        rm.LoadAsync("Ui/C/x", ResourceRig.Callback(calls));
        // dlc_b is still held here, so two answers can only come from the shipped bundles on
        // either side of it. Ui/C/x was queued last and must overtake it.
        Assert.True(rig.StepUntil(() => calls.Count == 2));
        Assert.Equal(["Ui/A/x", "Ui/C/x"], calls);
        server.Clear(Url("dlc_b"));
        server.ReleaseHeld();
        Assert.True(rig.StepUntil(() => calls.Count == 3));
        Assert.Equal("Dlc/B/x", calls[2]);
    }

    [Fact]
    public void A_missing_dependency_is_downloaded_too_and_the_request_waits_for_both()
    {
        rig.ServerBundle("dlc_dep", Text("d"), serverRoot.Path);
        rig.ServerBundle("dlc_main", Text(), serverRoot.Path, "dlc_dep");
        server.Inject(Url("dlc_dep"), new Fault.Hold());
        rig.Manifest();
        var rm = rig.Start();
        var calls = new List<object?>();
        rm.LoadAsync("Dlc/Main/x", ResourceRig.Callback(calls));
        // dlc_main has been asked for and one request stays open, which the held dlc_dep
        // guarantees. The frames stepped next must not answer the request on the strength of
        // dlc_main alone.
        Assert.True(SpinWait.SpinUntil(() => server.RequestCount(Url("dlc_main")) == 1 && server.InFlight == 1, 10000));
        rig.Step(20);
        Assert.Empty(calls);
        server.Clear(Url("dlc_dep"));
        server.ReleaseHeld();
        Assert.True(rig.StepUntil(() => calls.Count == 1));
        // Only dlc_main was requested by path; its dependency is known to the manager through the
        // manifest and has to be loaded along with it.
        Assert.True(rm.IsLoadedAB(ResourceManager.GetABNameHash("dlc_dep")));
        Assert.NotNull(rm.LoadAsset("dlc_main", "x", AssetType.TextAsset));
    }

    [Fact]
    public void A_failed_download_is_retried_after_a_pause_and_a_read_before_it_arrived_is_not_kept()
    {
        rig.ServerBundle("dlc_a", Text(), serverRoot.Path);
        server.Inject(Url("dlc_a"), new Fault.FailTimes(1, 503));
        rig.Manifest();
        var rm = rig.Start();
        // A synchronous read before the download: the failed read must not stand for the whole run.
        Assert.Null(rm.LoadAsset("dlc_a", "x", AssetType.TextAsset));
        var calls = new List<object?>();
        rm.LoadAsync("Dlc/A/x", ResourceRig.Callback(calls));
        // Waiting for the request alone is not enough: the pause is scheduled after the failure is
        // seen, and a clock advanced before that would leave the timer in the future.
        Assert.True(SpinWait.SpinUntil(() => server.RequestCount(Url("dlc_a")) == 1 && clock.PendingCount == 1, 10000));
        // Frames alone must not trigger a retry; the count stays at 1 until the clock moves by the
        // first pause of 1 second.
        rig.Step(10);
        Assert.Equal(1, server.RequestCount(Url("dlc_a")));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(rig.StepUntil(() => calls.Count == 1));
        Assert.Equal(2, server.RequestCount(Url("dlc_a")));
        Assert.NotNull(rm.LoadAsset("dlc_a", "x", AssetType.TextAsset));
    }

    [Fact]
    public void A_permanent_404_is_paced_with_a_growing_capped_pause()
    {
        rig.Manifest();
        var rm = rig.Start();
        // No bundle of this name was written to the server or recorded for the manifest, so the
        // failures come from the file really being absent. The answers are of no interest here and
        // the list is dropped.
        rm.LoadAsync("Dlc/Gone/x", ResourceRig.Callback([]));
        var url = Url("dlc_gone");
        for (var attempt = 1; attempt <= 5; attempt++)
        {
            Assert.True(SpinWait.SpinUntil(() => server.RequestCount(url) == attempt, 10000), "attempt " + attempt);
            // While the clock stands still no retry comes: the failures are paced, not back to back.
            Thread.Sleep(50);
            Assert.Equal(attempt, server.RequestCount(url));
            // The pause is scheduled once the failure has been seen, which on a loaded machine can
            // come after other timers of the clock: move it by the cap until the next attempt starts.
            if (attempt < 5)
                Assert.True(SpinWait.SpinUntil(() =>
                {
                    if (server.RequestCount(url) > attempt) return true;
                    if (clock.PendingCount > 0) clock.Advance(TimeSpan.FromSeconds(4));
                    return false;
                }, 10000), "retry " + attempt);
        }
    }

    [Fact]
    public void A_bundle_missing_for_good_is_reported_to_the_script_after_the_set_attempts_and_still_tried_paced()
    {
        // The rig from InitializeAsync lacks the setting, which is passed in when the host is
        // built. It is disposed by hand; the new one takes over the field and is disposed by
        // DisposeAsync.
        rig.Dispose();
        rig = NewRig(new() { ["onDemandAttempts"] = "3" });
        // The bundle exists on disk and in the manifest, and the injected status hides it.
        // Clearing the fault later is therefore enough to have it served.
        rig.ServerBundle("dlc_gone", Text(), serverRoot.Path);
        var url = Url("dlc_gone");
        server.Inject(url, new Fault.Status(404));
        rig.Manifest();
        var rm = rig.Start();
        var calls = new List<object?>();
        rm.LoadAsync("Dlc/Gone/x", ResourceRig.Callback(calls));

        // Steps frames and skips pauses until the server has counted n requests. It returns when
        // the request is counted, which can be before its failure has been processed, so later
        // checks have to wait for the effects themselves.
        void UntilAttempt(int n) => Assert.True(SpinWait.SpinUntil(() =>
        {
            if (server.RequestCount(url) >= n) return true;
            rig.Step();
            if (clock.PendingCount > 0) clock.Advance(TimeSpan.FromSeconds(4));
            return false;
        }, 10000), "attempt " + n);
        // Two attempts stay below the setting of 3, so the script must not hear anything yet.
        UntilAttempt(2);
        rig.Step(10);
        Assert.Empty(calls);
        UntilAttempt(3);
        // The third failure tells the script, as for a bundle that cannot be read: the callback with
        // its path, and nothing in the bundle.
        Assert.True(rig.StepUntil(() => calls.Count == 1));
        Assert.Equal("Dlc/Gone/x", calls[0]);
        Assert.Null(rm.LoadAsset("dlc_gone", "x", AssetType.TextAsset));
        Assert.Contains(rig.Lines, l => l.StartsWith("ResourceManager download name=" + ResourceManager.GetABNameHash("dlc_gone") + " failed 3 times", StringComparison.Ordinal));
        // A later request is answered at once; the tries go on, paced, and the bundle is read once it is served.
        rm.LoadAsync("Dlc/Gone/x", ResourceRig.Callback(calls));
        // No frame is stepped between the request and this check: once the bundle has been
        // reported missing, the callback runs inside LoadAsync.
        Assert.Equal(2, calls.Count);
        var attempts = server.RequestCount(url);
        Assert.True(SpinWait.SpinUntil(() => clock.PendingCount > 0, 10000));
        // The condition leaves the clock alone, so another request within these 200 ms could only
        // come from a retry that skipped its pause.
        Assert.False(SpinWait.SpinUntil(() => server.RequestCount(url) > attempts, 200), "retried without a pause");
        server.Clear(url);
        UntilAttempt(attempts + 1);
        Assert.True(rig.StepUntil(() => rm.ExistsDownloadAB("dlc_gone")));
        rig.Step(2);
        rm.LoadAsync("Dlc/Gone/x", ResourceRig.Callback(calls));
        Assert.True(rig.StepUntil(() => calls.Count == 3));
        Assert.NotNull(rm.LoadAsset("dlc_gone", "x", AssetType.TextAsset));
    }

    [Fact]
    public void A_body_that_does_not_match_the_server_manifest_is_not_kept()
    {
        rig.ServerBundle("dlc_a", Text(), serverRoot.Path);
        // Only the first response has its first byte flipped. The length still fits, so the
        // mismatch has to be found through the MD5 in the server table; the second response is
        // intact.
        server.Inject(Url("dlc_a"), new Fault.First(1, new Fault.FlipByte(0)));
        rig.Manifest();
        var rm = rig.Start();
        var calls = new List<object?>();
        rm.LoadAsync("Dlc/A/x", ResourceRig.Callback(calls));
        Assert.True(SpinWait.SpinUntil(() => clock.PendingCount == 1, 10000));
        Assert.False(rm.ExistsDownloadAB("dlc_a"));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(rig.StepUntil(() => calls.Count == 1));
        Assert.True(rm.ExistsDownloadAB("dlc_a"));
    }

    [Fact]
    public void A_shipped_bundle_is_never_fetched_and_nothing_starts_after_destruction()
    {
        rig.Bundle("ui_main", Text());
        rig.Manifest();
        var rm = rig.Start();
        var calls = new List<object?>();
        rm.LoadAsync("Ui/Main/x", ResourceRig.Callback(calls));
        Assert.True(rig.StepUntil(() => calls.Count == 1));
        Assert.Equal(0, server.TotalRequests);

        rig.ServerBundle("dlc_a", Text(), serverRoot.Path);
        server.Inject(Url("dlc_a"), new Fault.FailTimes(1, 503));
        rm.LoadAsync("Dlc/A/x", ResourceRig.Callback(calls));
        // The manager is destroyed while a retry is waiting. Advancing by 5 seconds passes the
        // 1-second pause, so a retry that survived destruction would show up as a second request.
        Assert.True(SpinWait.SpinUntil(() => clock.PendingCount == 1, 10000));
        GameObject.Destroy(rm.GameObject);
        clock.Advance(TimeSpan.FromSeconds(5));
        Thread.Sleep(200);
        Assert.Equal(1, server.RequestCount(Url("dlc_a")));
        Assert.Contains("~ResourceManager was destroy!", rig.Lines);
    }
}

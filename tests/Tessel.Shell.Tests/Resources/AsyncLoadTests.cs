/*
 * Tests the asynchronous side of ResourceManager: queued bundle loads, typed asset loads, scene
 * loads and Clear. ResourceRig writes bundles and a manifest to disk, then Start yields a manager
 * that the tests drive frame by frame until their callbacks have run. Most checks compare
 * ReadCount before and after, because overlapping requests for one bundle must share a single
 * read. The manifest has to exist before a bundle load can resolve its dependencies.
 */
using Tessel.Engine;
using Tessel.Shell.Resources;

namespace Tessel.Shell.Tests.Resources;

public sealed class AsyncLoadTests : IDisposable
{
    private readonly ResourceRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Builds a bundle with one text asset whose bytes are its own name; by default that asset is
    /// x.
    /// </summary>
    private static Action<BundleWriter> Text(string name = "x") => w => w.AddText(name, System.Text.Encoding.UTF8.GetBytes(name));

    [Fact]
    public void A_loaded_bundle_answers_at_once_and_two_queued_requests_read_once()
    {
        rig.Bundle("ui_main", Text());
        rig.Manifest();
        var rm = rig.Start();
        var calls = new List<object?>();
        // Without an asset type the callback receives the requested path, not an asset. Ui/Main/x
        // names the bundle ui_main: the folders are lowercased and joined with underscores.
        rm.LoadAsync("Ui/Main/x", ResourceRig.Callback(calls));
        rm.LoadAsync("Ui/Main/y", ResourceRig.Callback(calls));
        var reads = rm.ReadCount;
        Assert.True(rig.StepUntil(() => calls.Count == 2));
        Assert.Equal(["Ui/Main/x", "Ui/Main/y"], calls);
        Assert.Equal(1, rm.ReadCount - reads);
        rm.LoadAsync("Ui/Main/z", ResourceRig.Callback(calls));
        // There is no step between the request and this check, so for a loaded bundle the callback
        // runs inside LoadAsync.
        Assert.Equal("Ui/Main/z", calls[2]);
        Assert.Empty(rm.abRequestQueue);
    }

    [Fact]
    public void Dependencies_are_read_in_order_before_the_bundle()
    {
        var d1 = rig.Bundle("dep_1", Text());
        var d2 = rig.Bundle("dep_2", Text());
        rig.Bundle("ui_main", Text(), true, "dep_1", "dep_2");
        rig.Manifest();
        var rm = rig.Start();
        var calls = new List<object?>();
        var order = new List<string>();
        // Notes each key at the end of the frame in which it first appears, which turns the
        // unordered dictionary into a load order.
        rig.Host.FrameEnded += () => { foreach (var k in rm.abLoadedList.Keys) if (!order.Contains(k)) order.Add(k); };
        rm.LoadAsync("Ui/Main/x", ResourceRig.Callback(calls));
        Assert.True(rig.StepUntil(() => calls.Count == 1));
        Assert.Equal([Path.GetFileName(d1), Path.GetFileName(d2), ResourceManager.GetABNameHash("ui_main")], order);
    }

    [Fact]
    public void A_dependency_cycle_in_the_queue_reads_each_bundle_once_and_answers()
    {
        var a = Path.GetFileName(rig.Bundle("cyc_a", Text()));
        var b = Path.GetFileName(rig.Bundle("cyc_b", Text()));
        // Each bundle lists both itself and the other, so the resolver meets a self-reference as
        // well as a cycle of two.
        rig.Manifest(new() { [a] = [b, a], [b] = [a, b] });
        var rm = rig.Start();
        var calls = new List<object?>();
        var reads = rm.ReadCount;
        rm.LoadAsync("Cyc/A/x", ResourceRig.Callback(calls));
        Assert.True(rig.StepUntil(() => calls.Count == 1));
        Assert.Equal(2, rm.ReadCount - reads);
        // An entry can exist without holding a bundle, so the presence of the key alone would not
        // prove the load.
        Assert.False(rm.abLoadedList[a].IsEmpty || rm.abLoadedList[b].IsEmpty);
        Assert.Contains(rig.Errors, e => e.Contains("dependency cycle"));
    }

    [Fact]
    public void A_queued_load_and_a_synchronous_load_of_one_bundle_read_it_once()
    {
        rig.Bundle("ui_main", Text());
        rig.Manifest();
        var rm = rig.Start();
        var calls = new List<object?>();
        rm.LoadAsync("Ui/Main/x", ResourceRig.Callback(calls));
        // Taken before the first step, so the read that the queue starts is counted too.
        var reads = rm.ReadCount;
        rig.Step(); // the queue starts its read
        // Asks for the bundle while the queued read is under way; the synchronous load must give
        // an asset without causing a second read.
        Assert.NotNull(rm.LoadAsset("ui_main", "x", AssetType.TextAsset));
        Assert.True(rig.StepUntil(() => calls.Count == 1));
        Assert.Equal(1, rm.ReadCount - reads);
        Assert.Single(rm.abLoadedList);
    }

    [Fact]
    public void Two_direct_loads_of_one_bundle_read_it_once_and_both_get_their_asset()
    {
        // Stored under its plain file name. The two requests below spell it differently, Ui/Main/a
        // and ui_main.ab/b, yet must meet in one read.
        rig.BundleFile("ui_main.ab", w => w.AddText("a", [1]).AddText("b", [2]));
        rig.Manifest();
        var rm = rig.Start();
        var calls = new List<object?>();
        var reads = rm.ReadCount;
        rm.LoadAsync("Ui/Main/a", AssetType.TextAsset, ResourceRig.Callback(calls));
        rm.LoadAsync("ui_main.ab/b", AssetType.TextAsset, ResourceRig.Callback(calls));
        Assert.True(rig.StepUntil(() => calls.Count == 2));
        // The order in which the two loads finish is not fixed, so the names are sorted before
        // comparing.
        Assert.Equal(["a", "b"], calls.Cast<TextAsset>().Select(t => t.Name).Order());
        Assert.Equal(1, rm.ReadCount - reads);
    }

    [Fact]
    public void A_direct_load_of_a_missing_bundle_calls_back_once_with_nil_and_logs_once()
    {
        rig.Manifest();
        var rm = rig.Start();
        var calls = new List<object?>();
        var released = 0;
        // The second delegate counts releases of the callback, which must happen exactly once even
        // when the load fails.
        rm.LoadAsync("Ui/Gone/a", AssetType.TextAsset, new ResourceCallback(v => calls.Add(v), () => released++));
        Assert.True(rig.StepUntil(() => calls.Count == 1));
        // Further frames give a wrongly repeated callback or log entry time to appear.
        rig.Step(30);
        Assert.Equal([null], calls);
        Assert.Equal(1, released);
        Assert.Single(rig.Errors, e => e.Contains("[yield] abname=ui_gone.ab"));
    }

    [Fact]
    public void A_failing_request_is_answered_and_the_queue_goes_on()
    {
        rig.Bundle("ui_main", Text());
        var rm = rig.Start(); // no manifest: the load cannot resolve dependencies
        var calls = new List<object?>();
        // This callback throws; the next request must still be answered, or one bad script
        // callback would stall the queue.
        rm.LoadAsync("Ui/Main/x", new ResourceCallback(_ => throw new InvalidOperationException("callback raised")));
        rm.LoadAsync("Ui/Main/x", ResourceRig.Callback(calls));
        Assert.True(rig.StepUntil(() => calls.Count == 1));
        rig.Manifest();
        // Reads the manifest that has just been written, after which the same manager serves
        // requests again.
        rm.Init();
        rm.LoadAsync("Ui/Main/y", ResourceRig.Callback(calls));
        Assert.True(rig.StepUntil(() => calls.Count == 2));
        Assert.Contains(rig.Errors, e => e.Contains("request failed"));
        Assert.Contains(rig.Errors, e => e.Contains("callback raised"));
    }

    [Fact]
    public void After_LoadScene_bundles_are_read_again_and_the_scene_callback_runs_once()
    {
        Directory.CreateDirectory(Path.Join(rig.Data, "Scenes"));
        File.WriteAllText(Path.Join(rig.Data, "Scenes", "next.scene"), """{"format":"tessel-scene","version":1,"name":"next","objects":[]}""");
        rig.Bundle("ui_main", Text());
        rig.Manifest();
        var rm = rig.Start();
        // Loading a scene destroys the objects of the old one; without this the manager would go
        // too, before it could run the callback.
        rm.GameObject.DontDestroyOnLoad();
        var before = rm.LoadAsset("ui_main", "x", AssetType.TextAsset);
        // Taken after the first load, so the single read expected at the end is the one following
        // the scene change.
        var reads = rm.ReadCount;
        var done = 0;
        rm.LoadScene("next", new ResourceCallback(_ => done++));
        Assert.True(rig.StepUntil(() => done == 1));
        rig.Step(3);
        Assert.Equal(1, done);
        Assert.Contains(rig.Lines, l => l.StartsWith("LoadSceneAsync progress="));
        Assert.Contains(rig.Lines, l => l.StartsWith("MUS="));
        Assert.Empty(rm.abLoadedList);
        // The cache still answers; a new asset reads the bundle again.
        Assert.Same(before, rm.LoadAsset("ui_main", "x", AssetType.TextAsset));
        var calls = new List<object?>();
        rm.LoadAsync("Ui/Main/x", ResourceRig.Callback(calls));
        Assert.True(rig.StepUntil(() => calls.Count == 1));
        Assert.Equal(1, rm.ReadCount - reads);
        Assert.False(rm.abLoadedList[ResourceManager.GetABNameHash("ui_main")].IsEmpty);
    }

    [Fact]
    public void An_additive_scene_keeps_what_is_loaded_and_calls_back_once_or_not_at_all()
    {
        Directory.CreateDirectory(Path.Join(rig.Data, "Scenes"));
        File.WriteAllText(Path.Join(rig.Data, "Scenes", "extra.scene"), """{"format":"tessel-scene","version":1,"name":"extra","objects":[{"name":"Extra"}]}""");
        rig.Bundle("ui_main", Text());
        rig.Manifest();
        var rm = rig.Start();
        rm.LoadAsset("ui_main", "x", AssetType.TextAsset);
        var done = 0;
        rm.LoadSceneAdditive("extra", new ResourceCallback(_ => done++));
        // A null callback is allowed, and this second request must not trigger the first one's
        // callback again.
        rm.LoadSceneAdditive("extra", null);
        Assert.True(rig.StepUntil(() => done == 1));
        rig.Step(3);
        Assert.Equal(1, done);
        // Boot was not marked to survive a scene load, so finding it shows that the additive load
        // left existing objects alone.
        Assert.NotNull(rig.Host.Find("Boot"));
        Assert.NotNull(rig.Host.Find("Extra"));
        Assert.True(rm.IsLoaded("ui/main/x"));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/next")]
    [InlineData("nope")]
    public void A_scene_that_is_not_a_name_or_not_there_does_not_call_back(string scene)
    {
        // The first two names contain path separators and the third has no scene file. In each
        // case the callback is released without being run, so that it is not kept forever.
        rig.Manifest();
        var rm = rig.Start();
        rm.GameObject.DontDestroyOnLoad();
        var done = 0;
        var released = 0;
        rm.LoadScene(scene, new ResourceCallback(_ => done++, () => released++));
        rig.Step(5);
        Assert.Equal(0, done);
        Assert.Equal(1, released);
        Assert.NotEmpty(rig.Errors);
    }

    [Fact]
    public void Clear_unloads_idle_cacheable_bundles_only()
    {
        rig.Bundle("effect_a", Text());
        rig.Bundle("effect_b", Text());
        rig.Bundle("ui_main", Text());
        var byHash = rig.Bundle("model_hashed", Text());
        rig.Manifest();
        var rm = rig.Start();
        rm.LoadAsset("effect_a", "x", AssetType.TextAsset);
        rm.LoadAsset("effect_b", "x", AssetType.TextAsset);
        rm.LoadAsset("ui_main", "x", AssetType.TextAsset);
        rm.LoadAssetBundle(Path.GetFileName(byHash));
        // Setting the request count to zero makes effect_a idle. effect_b keeps the count from its
        // own load and so must survive Clear.
        rm.assetRequestDict["effect_a"] = 0;
        rm.Clear();
        Assert.False(rm.IsLoaded("effect/a/x"));
        // The cached asset goes together with its bundle, which is why loading it again below
        // costs one read.
        Assert.False(rm.assetLoadedList.ContainsKey("effect_a"));
        Assert.True(rm.IsLoaded("effect/b/x"));
        Assert.True(rm.IsLoaded("ui/main/x"));
        Assert.True(rm.IsLoadedAB(Path.GetFileName(byHash)));
        var reads = rm.ReadCount;
        Assert.NotNull(rm.LoadAsset("effect_a", "x", AssetType.TextAsset));
        Assert.Equal(1, rm.ReadCount - reads);
    }
}

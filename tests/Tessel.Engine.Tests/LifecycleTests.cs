/*
 * Pins down when the engine calls the lifecycle methods of a component, and how objects are
 * activated, destroyed, found and kept across scene loads. The lifecycle tests let Recorder
 * components write into one list, move the host on by explicit Step calls, and clear the list
 * between phases so that an assertion covers one stretch only. They compare whole lists, so a
 * missing, extra or reordered call fails. Activation, deactivation and destruction take effect
 * inside the call itself, while Start and the update methods wait for Step.
 */
using Tessel.Engine;

namespace Tessel.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Steps_run_in_engine_order_through_a_whole_life()
    {
        using var host = new EngineHost();
        host.Time.FixedDeltaTime = 0.02f;
        var log = new List<string>();
        var obj = new GameObject("a", host);
        obj.AddComponent(new Recorder { Steps = log });
        // No Step has run yet: adding a component to an active object wakes and enables it inside
        // AddComponent.
        Assert.Equal(["r.Awake", "r.OnEnable"], log);

        log.Clear();
        host.Step(0.02f);
        Assert.Equal(["r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate"], log);

        log.Clear();
        obj.SetActive(false);
        host.Step(0.02f);
        obj.SetActive(true);
        host.Step(0.01f); // below the fixed step: no fixed update this frame
        // The step taken while inactive logs nothing, and reactivation brings only OnEnable: Awake
        // and Start do not run a second time.
        Assert.Equal(["r.OnDisable", "r.OnEnable", "r.Update", "r.LateUpdate"], log);

        log.Clear();
        host.Quit();
        // Even with the 0.01 left from the frame before, 0.015 is below the fixed step of 0.02, so
        // FixedUpdate stays out of the expected list. The frame still runs its updates before the
        // quit steps.
        host.Step(0.005f);
        Assert.Equal(["r.Update", "r.LateUpdate", "r.OnApplicationQuit", "r.OnDisable", "r.OnDestroy"], log);
        Assert.True(host.HasQuit);
    }

    [Fact]
    public void Component_added_at_run_time_gets_creation_and_enable_at_once_and_starts_next_frame()
    {
        using var host = new EngineHost();
        // Far longer than the two 0.01 steps together, which keeps FixedUpdate out of the lists
        // below.
        host.Time.FixedDeltaTime = 10f;
        var log = new List<string>();
        var obj = new GameObject("a", host);
        var first = obj.AddComponent<Recorder>();
        // Set after AddComponent has returned, so first's Awake and OnEnable went into its default
        // list and are missing from this log.
        first.Steps = log;
        first.Tag = "first";
        first.OnUpdate = self =>
        {
            // Without this check the second frame would add another Late.
            if (self.GameObject.GetComponent<Late>() is null)
                self.GameObject.AddComponent(new Late { Steps = log, Tag = "late" });
        };
        host.Step(0.01f);
        // Late wakes in the middle of first's Update, but gets no Update or LateUpdate in this
        // frame because it has not started.
        Assert.Equal(["first.Start", "first.Update", "late.Awake", "late.OnEnable", "first.LateUpdate"], log);
        log.Clear();
        host.Step(0.01f);
        // Pending Start calls run before the frame's updates, so late.Start comes ahead of
        // first.Update although late was added second.
        Assert.Equal(["late.Start", "first.Update", "late.Update", "first.LateUpdate", "late.LateUpdate"], log);
    }

    /// <summary>
    /// A type of its own, so that GetComponent&lt;Late&gt;() does not match the plain Recorder
    /// already on the object.
    /// </summary>
    private sealed class Late : Recorder;

    [Fact]
    public void Components_on_inactive_objects_wake_only_when_activated()
    {
        using var host = new EngineHost();
        var log = new List<string>();
        var parent = new GameObject("p", host);
        // Must come before the child gets its component, which would otherwise wake at once. The
        // child's own flag stays on; only the parent holds it back.
        parent.SetActive(false);
        var child = new GameObject("c", parent);
        child.AddComponent(new Recorder { Steps = log });
        host.Step(0.01f);
        Assert.Empty(log);

        parent.SetActive(true);
        Assert.Equal(["r.Awake", "r.OnEnable"], log);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_disabling_a_component_stops_its_steps()
    {
        using var host = new EngineHost();
        var log = new List<string>();
        var parent = new GameObject("p", host);
        var child = new GameObject("c", parent);
        var r = child.AddComponent<Recorder>();
        r.Steps = log;
        host.Step(0.01f);
        log.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the object's own flag and ignores the parent, while ActiveInHierarchy also
        // needs the ancestors to be active.
        Assert.True(child.ActiveSelf);
        host.Step(0.01f);
        Assert.Equal(["r.OnDisable"], log);

        parent.SetActive(true);
        r.Enabled = false;
        // Drops the entries made by reactivating the parent and disabling the component, so the
        // check below covers only the step.
        log.Clear();
        host.Step(0.01f);
        Assert.Empty(log);
    }

    [Fact]
    public void Destroying_an_object_runs_disable_then_destruction_for_it_and_its_children()
    {
        using var host = new EngineHost();
        var log = new List<string>();
        var parent = new GameObject("p", host);
        parent.AddComponent(new Recorder { Steps = log, Tag = "p" });
        var child = new GameObject("c", parent);
        child.AddComponent(new Recorder { Steps = log, Tag = "c" });
        host.Step(0.01f);
        log.Clear();

        GameObject.Destroy(parent);
        // Destruction happens inside the call and in two passes, parent first in both: the whole
        // subtree is disabled before the first OnDestroy.
        Assert.Equal(["p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy"], log);
        Assert.True(child.IsDestroyed);
        Assert.Null(host.Find("p"));
        log.Clear();
        host.Step(0.01f);
        Assert.Empty(log);
    }

    [Fact]
    public void Objects_are_found_by_path_moved_last_and_kept_across_scene_loads()
    {
        using var host = new EngineHost();
        var canvas = new GameObject("Canvas", host);
        var a = new GameObject("Installer", canvas);
        var b = new GameObject("Other", canvas);
        new GameObject("progress", a);
        Assert.Same(a, host.Find("Canvas/Installer"));
        Assert.NotNull(host.Find("Canvas/Installer/progress"));
        Assert.Null(host.Find("Canvas/Missing"));

        a.SetAsLastSibling();
        Assert.Equal([b, a], canvas.Children);

        var boot = new GameObject("Boot", host);
        boot.DontDestroyOnLoad();
        // Loading replaces the objects of the current scene. Boot survives because it was marked
        // beforehand; Canvas is destroyed, not just hidden from Find.
        host.Scenes.LoadScene(new SceneDefinition { Name = "next", BuildIndex = 1 });
        Assert.Same(boot, host.Find("Boot"));
        Assert.Null(host.Find("Canvas"));
        Assert.True(canvas.IsDestroyed);
    }

    [Fact]
    public void An_exception_in_a_step_is_logged_and_the_loop_goes_on()
    {
        using var host = new EngineHost(new EngineOptions { Log = Log.Quiet() });
        var logged = new List<(string, LogType)>();
        // The callback runs on whichever thread logs, so the list is guarded by a lock.
        LogCallback cb = (c, _, t) => { lock (logged) logged.Add((c, t)); };
        host.Log.MessageReceivedThreaded += cb;
        try
        {
            var log = new List<string>();
            var obj = new GameObject("a", host);
            obj.AddComponent(new Recorder { Steps = log, OnUpdate = _ => throw new InvalidOperationException("boom") });
            host.Step(0.01f);
            host.Step(0.01f);
            // Two LateUpdate entries show that the throw does not cut the frame short, and two
            // logged exceptions below show that the component keeps being updated after its first
            // failure.
            Assert.Equal(2, log.Count(s => s == "r.LateUpdate"));
            Assert.Equal(2, logged.Count(l => l.Item2 == LogType.Exception && l.Item1.Contains("boom")));
        }
        finally { host.Log.MessageReceivedThreaded -= cb; }
    }
}

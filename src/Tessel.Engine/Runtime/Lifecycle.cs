/*
 * Moves each component through Attached, Created, Started and Destroyed, and calls the matching
 * step at each move. Attaching, enabling and hierarchy changes all lead to Activate or Deactivate,
 * while destruction goes through Deactivate and then Finish. The frame passes share one snapshot
 * buffer and check each component's live state just before calling it. Update passes reach only
 * Started components, so a new one is skipped until RunStarts has handled it.
 */
namespace Tessel.Engine;

/// <summary>
/// Runs the components' lifecycle steps in the engine's order. Per-frame passes iterate over a
/// snapshot so that components may add, disable or destroy others (or themselves) mid-pass.
/// </summary>
public sealed class Lifecycle
{
    private readonly List<Component> components = [];
    private Component[] snapshot = new Component[64];
    private readonly List<Component> deferred = [];
    private readonly Log log;
    private int suspendDepth;

    internal Lifecycle(Log log) => this.log = log;

    public int Count => components.Count;

    /// <summary>Defers creation steps until <see cref="ResumeCreation"/>, so that a scene's objects all exist before any of them wakes.</summary>
    public void SuspendCreation() => suspendDepth++;

    public void ResumeCreation()
    {
        // Suspensions nest: with a depth of 2, the first resume leaves 1 and returns, and the
        // second reaches 0 and activates the deferred components.
        if (--suspendDepth > 0) return;
        // Copied and cleared first, because an Awake run below may attach or destroy components
        // and so change the list.
        var pending = deferred.ToArray();
        deferred.Clear();
        foreach (var c in pending) Activate(c);
    }

    internal void Attached(Component c)
    {
        // Transforms have no steps of their own; keeping them out halves the per-frame passes.
        if (c is Transform) { c.State = ComponentState.Started; c.IsEnabledInEngine = c.GameObject.ActiveInHierarchy; return; }
        components.Add(c);
        if (suspendDepth > 0) { deferred.Add(c); return; }
        Activate(c);
    }

    private void Activate(Component c)
    {
        // A component on an inactive object stays Attached; HierarchyActivationChanged brings it
        // back here once the object becomes active.
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (c.State == ComponentState.Attached)
        {
            // Set before the call, so an Awake that leads back here cannot run twice. Awake does
            // not depend on Enabled; only OnEnable does.
            c.State = ComponentState.Created;
            Invoke(c, static x => x.Awake());
            if (c.IsDestroyed) return;
        }
        // Checked after Awake, which may have disabled the component, deactivated its object or
        // already caused OnEnable to run.
        if (c.Enabled && !c.IsEnabledInEngine && c.GameObject.ActiveInHierarchy)
        {
            c.IsEnabledInEngine = true;
            Invoke(c, static x => x.OnEnable());
        }
    }

    private void Deactivate(Component c)
    {
        if (!c.IsEnabledInEngine) return;
        c.IsEnabledInEngine = false;
        Invoke(c, static x => x.OnDisable());
    }

    internal void RefreshEnabled(Component c)
    {
        if (c.Enabled) Activate(c); else Deactivate(c);
    }

    internal void HierarchyActivationChanged(GameObject root)
    {
        var active = root.ActiveInHierarchy;
        foreach (var obj in Subtree(root))
        {
            foreach (var c in obj.Components.ToArray())
            {
                if (active) Activate(c); else Deactivate(c);
            }
        }
    }

    internal void DestroyObject(GameObject root)
    {
        if (root.IsDestroyed) return;
        // Listed in full before any step runs, so steps that reparent objects do not change what
        // is destroyed. Every OnDisable in the subtree comes before the first OnDestroy.
        var objects = Subtree(root).ToList();
        foreach (var obj in objects)
            foreach (var c in obj.Components.ToArray())
                Deactivate(c);
        foreach (var obj in objects)
        {
            foreach (var c in obj.Components.ToArray()) Finish(c);
            obj.IsDestroyed = true;
        }
        root.DetachFromParent();
        // What the objects alone held goes with them.
        root.Host.Textures.ReleaseUnheld();
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Transform) { DestroyObject(c.GameObject); return; }
        var host = c.GameObject.Host;
        Deactivate(c);
        Finish(c);
        c.GameObject.RemoveComponent(c);
        host.Textures.ReleaseUnheld();
    }

    private void Finish(Component c)
    {
        if (c.IsDestroyed) return;
        // Read before the state is overwritten: a component that never woke gets no OnDestroy.
        var wasCreated = c.State != ComponentState.Attached;
        c.State = ComponentState.Destroyed;
        c.GameObject.Host.Tasks.StopOwnedBy(c);
        if (wasCreated) Invoke(c, static x => x.OnDestroy());
        components.Remove(c);
        deferred.Remove(c);
    }

    internal void RunStarts()
    {
        var n = Snapshot();
        for (var i = 0; i < n; i++)
        {
            var c = snapshot[i];
            if (c.State == ComponentState.Created && c.IsEnabledInEngine)
            {
                // Set before the call, so a Start that throws is logged and not tried again.
                c.State = ComponentState.Started;
                Invoke(c, static x => x.Start());
            }
        }
        Array.Clear(snapshot, 0, n);
    }

    internal void RunUpdate() => RunPass(static c => c.Update());
    internal void RunLateUpdate() => RunPass(static c => c.LateUpdate());
    internal void RunFixedUpdate() => RunPass(static c => c.FixedUpdate());

    internal void RunApplicationQuit()
    {
        var n = Snapshot();
        for (var i = 0; i < n; i++)
        {
            var c = snapshot[i];
            // Disabled components are told too, provided they have woken.
            if (c.State is ComponentState.Created or ComponentState.Started) Invoke(c, static x => x.OnApplicationQuit());
        }
        Array.Clear(snapshot, 0, n);
    }

    private void RunPass(Action<Component> step)
    {
        var n = Snapshot();
        for (var i = 0; i < n; i++)
        {
            var c = snapshot[i];
            if (c.State == ComponentState.Started && c.IsEnabledInEngine) Invoke(c, step);
        }
        Array.Clear(snapshot, 0, n);
    }

    private int Snapshot()
    {
        // Grows to twice the need: 65 components replace the 64 slots with 130. Slots past the
        // returned count are not part of the pass.
        if (snapshot.Length < components.Count) snapshot = new Component[components.Count * 2];
        components.CopyTo(snapshot);
        return components.Count;
    }

    private void Invoke(Component c, Action<Component> step)
    {
        // A throwing step is logged here, so the remaining components still get theirs.
        try { step(c); }
        catch (Exception e) { log.Exception(e); }
    }

    internal static IEnumerable<GameObject> Subtree(GameObject root)
    {
        yield return root;
        foreach (var child in root.Children.ToArray())
            foreach (var o in Subtree(child))
                yield return o;
    }
}

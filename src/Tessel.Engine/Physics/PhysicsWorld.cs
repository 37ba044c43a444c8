using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// The physics of one host, run after the fixed-step components: forces and gravity change the
/// bodies' velocities, bodies move, contacts are found between every pair with a body on at
/// least one side, impulses resolve their velocities (restitution, friction), overlaps are pushed
/// apart, and the contact steps go out: enter on the first step of contact, stay on every later
/// one, exit on the first step without. Each frame, before the per-frame step, the collider
/// nearest the main camera under the pointer gets the mouse steps.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly EngineHost host;
    private readonly List<Collider> colliders = [];
    private readonly List<PhysicsBody> bodies = [];
    private readonly Dictionary<int, Collider> byId = [];
    private readonly List<long> exits = [];
    private Dictionary<long, bool> contacts = [];
    private Dictionary<long, bool> previous = [];
    private int nextId = 1;
    private Collider? mouseOver;
    private Collider? mousePressed;

    internal PhysicsWorld(EngineHost host) => this.host = host;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    public Vector2 Gravity2D { get; set; } = new(0, -9.81f);

    /// <summary>Velocity passes of the contact solver per step.</summary>
    public int SolverIterations { get; set; } = 10;

    /// <summary>Approach speeds below this do not bounce, so resting bodies settle instead of trembling.</summary>
    public float BounceThreshold { get; set; } = 1f;

    /// <summary>Pairs in contact (touching or overlapping triggers) after the last fixed step.</summary>
    public int ContactCount => contacts.Count;

    internal void Add(Collider c)
    {
        if (c.Id == 0) c.Id = nextId++;
        if (byId.TryAdd(c.Id, c)) colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        if (byId.Remove(c.Id)) colliders.Remove(c);
        if (mouseOver == c) mouseOver = null;
        if (mousePressed == c) mousePressed = null;
    }

    internal void FixedStep(float dt)
    {
        GatherBodies();
        var g3 = Gravity;
        var g2 = new Vector3(Gravity2D, 0);
        foreach (var b in bodies) b.ApplyForces(b.Is2D ? g2 : g3, dt);

        foreach (var b in bodies) b.Integrate(dt);
        FindPairs();
        Solve();
        Separate();
        foreach (var b in bodies) b.UpdateSleep(dt);
        SendEvents();
    }

    private void GatherBodies()
    {
        bodies.Clear();
        for (var i = 0; i < colliders.Count; i++)
            if (colliders[i].IsActiveAndEnabled && colliders[i].Body is { IsActiveAndEnabled: true } b && !bodies.Contains(b)) bodies.Add(b);
    }

    private static long Key(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private enum Phase { Enter, Stay, Exit }

    private void SendEvents()
    {
        (previous, contacts) = (contacts, previous);
        contacts.Clear();
        for (var i = 0; i < liveCount; i++)
        {
            var p = pool[i];
            var key = Key(p.A, p.B);
            contacts[key] = p.Trigger;
            var phase = previous.ContainsKey(key) ? Phase.Stay : Phase.Enter;
            if (p.Trigger) SendTrigger(p.A, p.B, phase);
            else SendCollision(p, phase);
        }
        exits.Clear();
        foreach (var (key, _) in previous)
            if (!contacts.ContainsKey(key)) exits.Add(key);
        foreach (var key in exits)
        {
            byId.TryGetValue((int)(key >> 32), out var a);
            byId.TryGetValue((int)(key & 0xFFFFFFFF), out var b);
            // Whatever rested on the other may fall now.
            a?.Body?.WakeUp();
            b?.Body?.WakeUp();
            // A side that is gone hears nothing; the side that stays hears the exit.
            if (a is null || b is null) continue;
            if (previous[key]) SendTrigger(a, b, Phase.Exit);
            else
            {
                Deliver(a.GameObject, new Collision(a, b, Vector3.Zero), Phase.Exit);
                Deliver(b.GameObject, new Collision(b, a, Vector3.Zero), Phase.Exit);
            }
        }
    }

    private void SendCollision(Pair p, Phase phase)
    {
        var n = p.Info.Normal;
        var sep = -p.Info.Depth;
        // Records are made only for objects that listen, so a world of quiet bodies steps without garbage.
        if (Listens(p.A.GameObject)) Deliver(p.A.GameObject, new Collision(p.A, p.B, p.RelativeVelocity, [new ContactPoint(p.Info.Point, -n, sep, p.A, p.B)]), phase);
        if (Listens(p.B.GameObject)) Deliver(p.B.GameObject, new Collision(p.B, p.A, -p.RelativeVelocity, [new ContactPoint(p.Info.Point, n, sep, p.B, p.A)]), phase);
    }

    private static bool Listens(GameObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ICollisionHandler) return true;
        return false;
    }

    private void SendTrigger(Collider a, Collider b, Phase phase)
    {
        DeliverTrigger(a.GameObject, b, phase);
        DeliverTrigger(b.GameObject, a, phase);
    }

    private void Deliver(GameObject obj, Collision collision, Phase phase) => Notify(obj, phase, collision, null);

    private void DeliverTrigger(GameObject obj, Collider other, Phase phase) => Notify(obj, phase, null, other);

    // A collision when one is given, else the trigger steps with the other collider.
    private void Notify(GameObject obj, Phase phase, Collision? collision, Collider? other)
    {
        if (obj.IsDestroyed) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ICollisionHandler h || !components[i].IsActiveAndEnabled) continue;
            try
            {
                if (collision is not null)
                {
                    if (phase == Phase.Enter) h.OnCollisionEnter(collision);
                    else if (phase == Phase.Stay) h.OnCollisionStay(collision);
                    else h.OnCollisionExit(collision);
                }
                else if (phase == Phase.Enter) h.OnTriggerEnter(other!);
                else if (phase == Phase.Stay) h.OnTriggerStay(other!);
                else h.OnTriggerExit(other!);
            }
            catch (Exception e) { host.Log.Exception(e); }
        }
    }

    internal void SendMouseEvents()
    {
        // A screen without colliders has nothing to hit (and need not look for the camera).
        if (colliders.Count == 0 && mouseOver is null && mousePressed is null) return;
        var input = host.Input;
        Collider? hit = null;
        if (host.Scenes.MainCamera is { } camera)
        {
            var ray = camera.ScreenPointToRay(input.PointerPosition, host.ScreenWidth, host.ScreenHeight);
            if (Raycast(ray, out var h, camera.FarClipPlane)) hit = h.Collider;
        }
        if (hit != mouseOver)
        {
            if (mouseOver is not null) Mouse(mouseOver, static m => m.OnMouseExit());
            mouseOver = hit;
            if (hit is not null) Mouse(hit, static m => m.OnMouseEnter());
        }
        if (mouseOver is not null) Mouse(mouseOver, static m => m.OnMouseOver());
        if (mousePressed is { IsDestroyed: true }) mousePressed = null;
        if (input.GetMouseButtonDown(0))
        {
            mousePressed = hit;
            if (hit is not null) Mouse(hit, static m => m.OnMouseDown());
        }
        else if (input.GetMouseButtonUp(0))
        {
            if (mousePressed is { } pressed)
            {
                mousePressed = null;
                Mouse(pressed, static m => m.OnMouseUp());
                if (pressed == hit) Mouse(pressed, static m => m.OnMouseUpAsButton());
            }
        }
        else if (input.GetMouseButton(0) && mousePressed is not null)
        {
            Mouse(mousePressed, static m => m.OnMouseDrag());
        }
    }

    private void Mouse(Collider c, Action<IMouseHandler> step)
    {
        var obj = c.GameObject;
        if (obj.IsDestroyed) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IMouseHandler m || !components[i].IsActiveAndEnabled) continue;
            try { step(m); }
            catch (Exception e) { host.Log.Exception(e); }
        }
    }
}

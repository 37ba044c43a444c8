using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// The physics of one host: bodies move and overlaps are found in each fixed step, after the
/// fixed-step components. A pair of colliders with a rigid body between them is in contact while
/// their shapes overlap: enter on the first step of contact, stay on every later one, exit on the
/// first step without. Each frame, before the per-frame step, the collider nearest the main
/// camera under the pointer gets the mouse steps.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly EngineHost host;
    private readonly List<Collider> colliders = [];
    private readonly List<Rigidbody> bodies = [];
    private HashSet<long> contacts = [];
    private HashSet<long> previous = [];
    private readonly Dictionary<int, Collider> byId = [];
    private readonly List<long> exits = [];
    private int nextId = 1;
    private Collider? mouseOver;
    private Collider? mousePressed;

    internal PhysicsWorld(EngineHost host) => this.host = host;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Pairs in contact after the last fixed step.</summary>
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

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var found = false;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            // UI objects lie in canvas space, not in the world the camera sees.
            if (!c.IsActiveAndEnabled || c.GameObject.RectTransform is not null || !c.Raycast(ray, maxDistance, out var h)) continue;
            if (!found || h.Distance < hit.Distance) { hit = h; found = true; }
        }
        return found;
    }

    internal void FixedStep(float dt)
    {
        bodies.Clear();
        for (var i = 0; i < colliders.Count; i++)
            if (colliders[i].AttachedRigidbody is { IsActiveAndEnabled: true } rb && !bodies.Contains(rb)) bodies.Add(rb);
        for (var i = 0; i < bodies.Count; i++) bodies[i].Integrate(Gravity, dt);

        (previous, contacts) = (contacts, previous);
        contacts.Clear();
        for (var i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            if (!a.IsActiveAndEnabled || a is PolygonCollider2D) continue;
            var ra = a.AttachedRigidbody;
            var sa = a.Shape();
            for (var j = i + 1; j < colliders.Count; j++)
            {
                var b = colliders[j];
                if (!b.IsActiveAndEnabled || b is PolygonCollider2D) continue;
                var rb = b.AttachedRigidbody;
                if ((ra is null && rb is null) || ra == rb) continue;
                if (!sa.Overlaps(b.Shape())) continue;
                var key = Key(a, b);
                contacts.Add(key);
                Send(a, b, previous.Contains(key) ? Phase.Stay : Phase.Enter);
            }
        }
        exits.Clear();
        foreach (var key in previous)
            if (!contacts.Contains(key)) exits.Add(key);
        foreach (var key in exits)
        {
            byId.TryGetValue((int)(key >> 32), out var a);
            byId.TryGetValue((int)(key & 0xFFFFFFFF), out var b);
            // A side that is gone hears nothing; the side that stays hears the exit.
            if (a is not null && b is not null) Send(a, b, Phase.Exit);
        }
    }

    private static long Key(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private enum Phase { Enter, Stay, Exit }

    private void Send(Collider a, Collider b, Phase phase)
    {
        var va = a.AttachedRigidbody?.Velocity ?? Vector3.Zero;
        var vb = b.AttachedRigidbody?.Velocity ?? Vector3.Zero;
        Deliver(a.GameObject, new Collision(a, b, vb - va), phase);
        Deliver(b.GameObject, new Collision(b, a, va - vb), phase);
    }

    private void Deliver(GameObject obj, Collision collision, Phase phase)
    {
        if (obj.IsDestroyed) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ICollisionHandler h || !components[i].IsActiveAndEnabled) continue;
            try
            {
                if (phase == Phase.Enter) h.OnCollisionEnter(collision);
                else if (phase == Phase.Stay) h.OnCollisionStay(collision);
                else h.OnCollisionExit(collision);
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

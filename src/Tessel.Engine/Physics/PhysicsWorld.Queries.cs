using System.Numerics;

namespace Tessel.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Every layer: the mask queries use when none is given.</summary>
    public const int AllLayers = -1;

    /// <summary>The enabled colliders, for controllers that find their own way around them.</summary>
    internal IReadOnlyList<Collider> Colliders => colliders;

    private bool Queryable(Collider c, bool flat, int layerMask) =>
        c.IsActiveAndEnabled && c.Is2D == flat && c.GameObject.RectTransform is null && (layerMask & (1 << (c.GameObject.Layer & 31))) != 0;

    /// <summary>
    /// The nearest collider the ray meets within <paramref name="maxDistance"/>, 2D ones included
    /// where the ray crosses their plane: the pointer's view of the world.
    /// </summary>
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

    /// <summary>The nearest 3D collider of the layers in <paramref name="layerMask"/> that the ray meets.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        var found = false;
        foreach (var h in RaycastAll(ray, maxDistance, layerMask))
            if (!found || h.Distance < hit.Distance) { hit = h; found = true; }
        return found;
    }

    /// <summary>Every 3D collider the ray meets, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        if (ray.Direction == Vector3.Zero) return [];
        ray = ray with { Direction = Vector3.Normalize(ray.Direction) };
        var hits = new List<RaycastHit>();
        foreach (var c in colliders)
            if (Queryable(c, false, layerMask) && c.Raycast(ray, maxDistance, out var h)) hits.Add(h);
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return [.. hits];
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers) =>
        Overlap(PhysicsShape.Round(center, center, radius), false, layerMask);

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, int layerMask = AllLayers) =>
        Overlap(PhysicsShape.Box(center - Vector3.Abs(halfExtents), center + Vector3.Abs(halfExtents)), false, layerMask);

    private Collider[] Overlap(PhysicsShape probe, bool flat, int layerMask)
    {
        var found = new List<Collider>();
        foreach (var c in colliders)
            if (Queryable(c, flat, layerMask) && Narrowphase.Collide(probe, c.Shape(), out _)) found.Add(c);
        return [.. found];
    }

    /// <summary>The nearest 2D collider a ray in the x-y plane meets.</summary>
    public bool Raycast2D(Vector2 origin, Vector2 direction, out RaycastHit2D hit, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        if (direction == Vector2.Zero) return false;
        var dir = Vector2.Normalize(direction);
        var found = false;
        foreach (var c in colliders)
        {
            if (!Queryable(c, true, layerMask) || c is not Collider2D c2) continue;
            var s = c.Shape();
            if (!Shape2D.Raycast(s.Outline!, s.Radius, origin, dir, out var t, out var n) || t > distance) continue;
            if (found && t >= hit.Distance) continue;
            hit = new RaycastHit2D(c2, origin + dir * t, t, n);
            found = true;
        }
        return found;
    }

    public Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = AllLayers) =>
        Overlap(PhysicsShape.Flat2D(null!, [point], radius, 0), true, layerMask).OfType<Collider2D>().FirstOrDefault();

    public Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        foreach (var c in colliders)
            if (Queryable(c, true, layerMask) && c is Collider2D c2 && c2.OverlapPoint(point)) return c2;
        return null;
    }
}

/*
 * Finds the touching collider pairs of a step and resolves them. FixedStep calls FindPairs after
 * the bodies have moved, then Solve, which changes only velocities, then Separate, which changes
 * only positions; SendEvents reads the same pairs afterwards. All of them share the first
 * liveCount entries of pool, which FindPairs refills each step. The contact normal points from A
 * to B throughout, so A is pushed against it and B along it.
 */
using System.Numerics;

namespace Tessel.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Two colliders found touching in this step, with the solver's running impulses.</summary>
    private sealed class Pair
    {
        public Collider A = null!, B = null!;
        public PhysicsBody? BodyA, BodyB;
        public ContactInfo Info;
        public bool Trigger;
        public Vector3 RelativeVelocity;
        public float Friction, BounceSpeed, NormalImpulse;
        public Vector3 TangentImpulse;

        /// <summary>Whether the contact pushes anything: not a trigger, and a body on one side that moves under it.</summary>
        public bool Responds(out float inverseMassA, out float inverseMassB, out float sum)
        {
            // A missing, sleeping or non-dynamic body has inverse mass 0, so it acts as immovable;
            // two such sides leave sum at 0, which must not reach the divisions by sum.
            inverseMassA = BodyA?.InverseMass ?? 0;
            inverseMassB = BodyB?.InverseMass ?? 0;
            sum = inverseMassA + inverseMassB;
            return !Trigger && sum > 0;
        }
    }

    /// <summary>
    /// Pairs are reused between steps to avoid allocation, so entries from liveCount on are stale.
    /// A field added to Pair must be reset in FindPairs; triggers keep old Friction and
    /// BounceSpeed, which is harmless only because Responds turns them away.
    /// </summary>
    private readonly List<Pair> pool = [];
    private int liveCount;
    private PhysicsShape[] shapes = [];

    private void FindPairs()
    {
        liveCount = 0;
        if (shapes.Length < colliders.Count) shapes = new PhysicsShape[colliders.Count * 2];
        // Shapes are computed once per step, indexed like colliders; slots of inactive colliders
        // may hold old shapes, and the loops below skip them.
        for (var i = 0; i < colliders.Count; i++)
            if (colliders[i].IsActiveAndEnabled) shapes[i] = colliders[i].Shape();
        for (var i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            if (!a.IsActiveAndEnabled || a.GameObject.RectTransform is not null) continue;
            var ra = a.Body;
            for (var j = i + 1; j < colliders.Count; j++)
            {
                var b = colliders[j];
                if (!b.IsActiveAndEnabled || b.Is2D != a.Is2D || b.GameObject.RectTransform is not null) continue;
                var rb = b.Body;
                var trigger = a.IsTrigger || b.IsTrigger;
                // Controllers move themselves: they meet triggers, and bodies meet them as walls.
                var moverA = ra is not null || (trigger && a.MovesItself);
                var moverB = rb is not null || (trigger && b.MovesItself);
                // Skips pairs where neither side can move, and colliders that belong to the same
                // body, which would otherwise push against each other.
                if ((!moverA && !moverB) || (ra is not null && ra == rb)) continue;
                if (!Narrowphase.Collide(shapes[i], shapes[j], out var info)) continue;
                if (liveCount == pool.Count) pool.Add(new Pair());
                var p = pool[liveCount++];
                p.A = a;
                p.B = b;
                p.BodyA = ra;
                p.BodyB = rb;
                p.Info = info;
                p.Trigger = trigger;
                p.NormalImpulse = 0;
                p.TangentImpulse = Vector3.Zero;
                var va = ra?.SolverVelocity ?? Vector3.Zero;
                var vb = rb?.SolverVelocity ?? Vector3.Zero;
                // Taken before Solve changes the velocities, so collision events report the speed
                // of impact.
                p.RelativeVelocity = vb - va;
                if (trigger) continue;
                WakeEachOther(ra, rb);
                var ma = a.Material ?? PhysicsMaterial.Default;
                var mb = b.Material ?? PhysicsMaterial.Default;
                p.Friction = (ma.Friction + mb.Friction) * 0.5f;
                var approach = -Vector3.Dot(p.RelativeVelocity, info.Normal);
                // With an approach speed of 4 and a bounciness of 0.5, the pair should part at 2.
                p.BounceSpeed = approach > BounceThreshold ? MathF.Max(ma.Bounciness, mb.Bounciness) * approach : 0;
            }
        }
    }

    // A sleeping body wakes when something that moves comes to it.
    private static void WakeEachOther(PhysicsBody? a, PhysicsBody? b)
    {
        if (a is { IsSleeping: true } && b is { IsSleeping: false } && (b.SolverVelocity != Vector3.Zero || b.PendingPosition is not null)) a.WakeUp();
        if (b is { IsSleeping: true } && a is { IsSleeping: false } && (a.SolverVelocity != Vector3.Zero || a.PendingPosition is not null)) b.WakeUp();
    }

    private void Solve()
    {
        for (var it = 0; it < SolverIterations; it++)
        {
            for (var k = 0; k < liveCount; k++)
            {
                var p = pool[k];
                if (!p.Responds(out var ia, out var ib, out var sum)) continue;
                var n = p.Info.Normal;
                var va = p.BodyA?.SolverVelocity ?? Vector3.Zero;
                var vb = p.BodyB?.SolverVelocity ?? Vector3.Zero;
                var vn = Vector3.Dot(vb - va, n);
                // The running total is clamped, not the single correction, so a later pass can
                // take back excess push but the contact never pulls. A body of mass 1 landing on a
                // fixed one at 4 with BounceSpeed 2 has vn = -4, so total is (2 + 4) / 1 = 6 and
                // it leaves at 2.
                var total = MathF.Max(p.NormalImpulse + (p.BounceSpeed - vn) / sum, 0);
                var jn = total - p.NormalImpulse;
                p.NormalImpulse = total;
                va -= n * (jn * ia);
                vb += n * (jn * ib);

                // Friction opposes sliding, up to the friction times the push between them.
                var rv = vb - va;
                var slide = rv - n * Vector3.Dot(rv, n);
                var tangent = p.TangentImpulse - slide / sum;
                // Uses the normal impulse just updated: friction 0.6 and a push of 6 allow at most
                // 3.6 along the surface.
                var limit = p.Friction * p.NormalImpulse;
                if (tangent.LengthSquared() > limit * limit) tangent = tangent.LengthSquared() > 0 ? Vector3.Normalize(tangent) * limit : Vector3.Zero;
                var jt = tangent - p.TangentImpulse;
                p.TangentImpulse = tangent;
                va -= jt * ia;
                vb += jt * ib;
                // Written back at once, so the next pair in this pass sees the new velocity; the
                // setter drops frozen axes.
                if (p.BodyA is { } a && ia > 0) a.SolverVelocity = va;
                if (p.BodyB is { } b && ib > 0) b.SolverVelocity = vb;
            }
        }
    }

    /// <summary>How deep contacts may stay: resting bodies keep touching, so the contact persists without trembling.</summary>
    private const float Slop = 0.005f;

    /// <summary>Passes of pushing overlaps apart per step: stacked bodies need a few, as each push moves the next pair.</summary>
    private const int SeparationPasses = 4;

    // Overlaps are pushed apart directly, most of the way at once; later passes measure again.
    private void Separate()
    {
        for (var pass = 0; pass < SeparationPasses; pass++)
        {
            var pushed = false;
            for (var k = 0; k < liveCount; k++)
            {
                var p = pool[k];
                if (!p.Responds(out var ia, out var ib, out var sum)) continue;
                // The first pass can use the contact from FindPairs, as nothing has moved since.
                // Later passes measure again and overwrite Info, which SendCollision reads.
                if (pass > 0 && !Narrowphase.Collide(p.A.Shape(), p.B.Shape(), out p.Info)) continue;
                var n = p.Info.Normal;
                // Shared by inverse mass: at depth 0.105 with two bodies of mass 1, push is 0.1 *
                // 0.8 / 2 = 0.04, and each moves 0.04.
                var push = MathF.Max(p.Info.Depth - Slop, 0) * 0.8f / sum;
                if (push <= 0) continue;
                p.BodyA?.Shift(-n * (push * ia));
                p.BodyB?.Shift(n * (push * ib));
                pushed = true;
            }
            if (!pushed) return;
        }
    }
}

using System.Numerics;

namespace Tessel.Engine;

/// <summary>Which sides a controller's last move touched.</summary>
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>
/// An upright capsule that moves only when told, sliding along what it meets instead of passing
/// through it. It climbs ledges up to <see cref="StepOffset"/> and slopes up to
/// <see cref="SlopeLimit"/>; steeper ones stop it as walls do. It pushes no bodies; bodies meet it
/// as a wall.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxPushes = 4;

    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    /// <summary>The steepest slope it walks up, in degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;
    /// <summary>The highest ledge it steps onto.</summary>
    public float StepOffset { get; set; } = 0.3f;
    /// <summary>How far it keeps from surfaces, so that resting on the ground still counts as touching it.</summary>
    public float SkinWidth { get; set; } = 0.08f;
    /// <summary>Moves shorter than this are not made.</summary>
    public float MinMoveDistance { get; set; } = 0.001f;

    // SimpleMove's fall speed, kept while in the air.
    private float fall;

    public bool IsGrounded { get; private set; }
    public CollisionFlags CollisionFlags { get; private set; }
    /// <summary>The velocity of the last move: what it moved, over the step it moved in.</summary>
    public Vector3 Velocity { get; private set; }

    internal override bool MovesItself => true;

    internal override PhysicsShape Shape() => CapsuleCollider.Capsule(WorldCenter, Scale, Radius, Height, CapsuleDirection.Y);

    private PhysicsShape ShapeAt(Vector3 position, float grow)
    {
        var c = position + Center * Transform.LossyScale;
        return CapsuleCollider.Capsule(c, Scale, Radius + grow, Height + 2 * grow, CapsuleDirection.Y);
    }

    /// <summary>Moves by <paramref name="motion"/> (world units, gravity not added) and says what it touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var start = Transform.Position;
        var flags = CollisionFlags.None;
        if (motion.Length() >= MinMoveDistance)
        {
            var horizontal = motion with { Y = 0 };
            var vertical = new Vector3(0, motion.Y, 0);
            var pos = start;
            if (horizontal != Vector3.Zero)
            {
                var (flat, flatFlags) = Slide(pos, horizontal);
                pos = flat;
                flags |= flatFlags;
                if ((flatFlags & CollisionFlags.Sides) != 0 && StepOffset > 0 && motion.Y <= 0 && StepUp(start, horizontal) is { } lifted)
                {
                    var (onLedge, ledgeFlags) = Slide(lifted, horizontal);
                    pos = onLedge;
                    flags = (flags & ~CollisionFlags.Sides) | (ledgeFlags & CollisionFlags.Sides) | CollisionFlags.Below;
                }
            }
            if (vertical != Vector3.Zero)
            {
                var (after, verticalFlags) = Slide(pos, vertical);
                pos = after;
                flags |= verticalFlags;
            }
            Transform.Position = pos;
        }
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        var dt = Host.Time.StepDeltaTime;
        Velocity = dt > 0 ? (Transform.Position - start) / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>Moves at <paramref name="speed"/> (units per second) along the ground, with gravity; the y of speed is ignored.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        var dt = Host.Time.StepDeltaTime;
        fall = IsGrounded ? 0 : fall + Host.Physics.Gravity.Y * dt;
        Move(new Vector3(speed.X, 0, speed.Z) * dt + new Vector3(0, (fall + (IsGrounded ? Host.Physics.Gravity.Y * dt : 0)) * dt, 0));
        return IsGrounded;
    }

    /// <summary>
    /// Where it stands when lifted onto a ledge ahead, or null when there is none it can step on:
    /// up by the step offset, ahead by at least its radius (room to stand), down onto ground no
    /// higher than the offset. Only the lift is kept; the move itself then goes from there.
    /// </summary>
    private Vector3? StepUp(Vector3 start, Vector3 horizontal)
    {
        var ahead = Vector3.Normalize(horizontal) * MathF.Max(horizontal.Length(), Radius);
        var (up, _) = Slide(start, new Vector3(0, StepOffset, 0));
        var (across, _) = Slide(up, ahead);
        if (Vector3.Distance(across with { Y = 0 }, up with { Y = 0 }) < ahead.Length() * 0.5f) return null;
        var (down, downFlags) = Slide(across, new Vector3(0, -(up.Y - start.Y) - SkinWidth, 0));
        var rise = down.Y - start.Y;
        if ((downFlags & CollisionFlags.Below) == 0 || rise <= 1e-3f || rise > StepOffset + SkinWidth) return null;
        var lifted = start with { Y = start.Y + rise };
        return Deepest(lifted, out _, out _) ? null : lifted;
    }

    // Small steps, each pushed back out of what it entered; a push against the way it goes takes
    // that part of the way out of the rest of the move, so it slides along walls.
    private (Vector3, CollisionFlags) Slide(Vector3 from, Vector3 delta)
    {
        var flags = CollisionFlags.None;
        var pos = from;
        var length = delta.Length();
        if (length < 1e-7f) return (pos, flags);
        var stepLength = MathF.Max(Radius * 0.25f, 0.01f);
        var steps = Math.Min(256, (int)MathF.Ceiling(length / stepLength));
        var step = delta / steps;
        var minGroundY = MathF.Cos(SlopeLimit * MathF.PI / 180f);
        for (var s = 0; s < steps; s++)
        {
            pos += step;
            for (var k = 0; k < MaxPushes; k++)
            {
                if (!Deepest(pos, out var push, out var depth)) break;
                // push points out of the surface, toward the controller.
                if (push.Y >= minGroundY - 1e-4f) flags |= CollisionFlags.Below;
                else if (push.Y < -0.5f) flags |= CollisionFlags.Above;
                else
                {
                    flags |= CollisionFlags.Sides;
                    // Too steep to walk up: a wall, pushing only sideways.
                    if (push.Y > 0 && delta.Y == 0)
                    {
                        var side = push with { Y = 0 };
                        if (side.LengthSquared() > 1e-8f)
                        {
                            var n = Vector3.Normalize(side);
                            depth /= MathF.Max(Vector3.Dot(push, n), 0.1f);
                            push = n;
                        }
                    }
                }
                pos += push * depth;
                var into = Vector3.Dot(step, push);
                if (into < 0) step -= push * into;
            }
        }
        return (pos, flags);
    }

    private bool Deepest(Vector3 at, out Vector3 push, out float depth)
    {
        push = default;
        depth = 0;
        var me = ShapeAt(at, SkinWidth);
        var found = false;
        var all = Host.Physics.Colliders;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c == this || !c.IsActiveAndEnabled || c.Is2D || c.IsTrigger || c.GameObject.RectTransform is not null) continue;
            if (!Narrowphase.Collide(me, c.Shape(), out var info) || info.Depth <= 1e-5f || info.Depth <= depth) continue;
            push = -info.Normal;
            depth = info.Depth;
            found = true;
        }
        return found;
    }
}

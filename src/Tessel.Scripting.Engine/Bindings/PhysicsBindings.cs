/*
 * Registers the physics types and queries with a LuaBinder, so that Lua scripts can read, set and
 * call them. Declare runs once through the groups: enum tables, types shared by 2D and 3D, 3D
 * bodies and shapes, 2D bodies and shapes, and the Physics and Physics2D query tables. Most
 * registered lambdas forward to the engine object they are given; the setters that clamp, mask or
 * replace nil do so before the engine sees the value. Only the query lambdas hold state, the
 * host's physics world, and their single-hit raycasts go through Hit and Hit2D, which turn a miss
 * into null.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Scripting.Engine;

/// <summary>
/// Bodies, colliders, controllers, contacts and queries, for the scripts. The 3D bodies, the 3D
/// collider shapes and character controllers are bound on first use; a state whose scripts never
/// touch them holds nothing of them. Queries answer nil when nothing is hit.
/// </summary>
public static class PhysicsBindings
{
    /// <summary>
    /// Only DeclareQueries needs the host, because a query has no object to start from. The other
    /// groups work on the body, collider or hit that the script passes in.
    /// </summary>
    public static void Declare(LuaBinder b, EngineHost host)
    {
        DeclareEnums(b);
        DeclareShared(b);
        Declare3D(b);
        Declare2D(b);
        DeclareQueries(b, host);
    }

    /// <summary>
    /// Makes a static Lua table with one number per enum value, so ForceMode.Impulse in a script
    /// reads as an int. The members below that take a mode or flags as int depend on these numbers
    /// being the enum's own values.
    /// </summary>
    private static void Enum<T>(LuaBinder b, string name) where T : struct, System.Enum
    {
        var table = b.StaticClass(name);
        foreach (var v in System.Enum.GetValues<T>())
        {
            // n is declared inside the loop, so each getter captures its own number; one variable
            // shared across the loop would leave them all returning the last value. The conversion
            // throws OverflowException if an enum value does not fit in an int.
            var n = Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
            table.StaticProperty(v.ToString(), () => n);
        }
    }

    private static void DeclareEnums(LuaBinder b)
    {
        Enum<ForceMode>(b, "ForceMode");
        Enum<ForceMode2D>(b, "ForceMode2D");
        Enum<RigidbodyConstraints>(b, "RigidbodyConstraints");
        Enum<RigidbodyConstraints2D>(b, "RigidbodyConstraints2D");
        Enum<RigidbodyType2D>(b, "RigidbodyType2D");
        Enum<CollisionFlags>(b, "CollisionFlags");
    }

    private static void DeclareShared(LuaBinder b)
    {
        // Setters bring values into range instead of failing: a friction of -1 is stored as 0, a
        // bounciness of 1.5 as 1, and a nil name as the empty string.
        b.Class<PhysicsMaterial>("PhysicMaterial")
            .Constructor(() => new PhysicsMaterial())
            .Constructor((string name) => new PhysicsMaterial { Name = name })
            .Property("name", m => m.Name, (m, v) => m.Name = v ?? "")
            .Property("friction", m => m.Friction, (m, v) => m.Friction = Math.Max(0, v))
            .Property("bounciness", m => m.Bounciness, (m, v) => m.Bounciness = Math.Clamp(v, 0, 1));
        // material and sharedMaterial are two names for the same Collider.Material, so writing one
        // changes what the other reads. Raycast scales the ray to unit length first, which makes
        // max a distance in world units: direction (0, 0, 2) with max 5 reaches 5 units, not 10.
        // The cast to object lets one lambda return either the hit or null.
        b.Class<Collider>("Collider")
            .Property("isTrigger", c => c.IsTrigger, (c, v) => c.IsTrigger = v)
            .Property("center", c => c.Center, (c, v) => c.Center = v)
            .Property("attachedRigidbody", c => c.AttachedRigidbody)
            .Property("material", c => c.Material, (c, v) => c.Material = v)
            .Property("sharedMaterial", c => c.Material, (c, v) => c.Material = v)
            .Method("ClosestPoint", (Collider c, Vector3 p) => c.ClosestPoint(p))
            .Method("Raycast", (Collider c, Ray ray, float max) => c.Raycast(Normalised(ray), max, out var h) ? h : (object?)null);
        b.Class<ContactPoint>("ContactPoint")
            .Property("point", c => c.Point)
            .Property("normal", c => c.Normal)
            .Property("separation", c => c.Separation)
            .Property("thisCollider", c => c.ThisCollider)
            .Property("otherCollider", c => c.OtherCollider);
        // contacts copies the contact points into an array when it is read, so a loop should keep
        // the result in a local. GetContact counts from 0 and checks the index itself: with two
        // contacts 0 and 1 are accepted, while 2 throws with the text "contact 2 of 2".
        b.Class<Collision>("Collision")
            .Property("gameObject", c => c.GameObject)
            .Property("collider", c => c.Collider)
            .Property("transform", c => c.Transform)
            .Property("rigidbody", c => c.Rigidbody)
            .Property("rigidbody2D", c => c.Rigidbody2D)
            .Property("relativeVelocity", c => c.RelativeVelocity)
            .Property("contactCount", c => c.ContactCount)
            .Property("contacts", c => c.Contacts.ToArray())
            .Method("GetContact", (Collision c, int i) => i >= 0 && i < c.ContactCount ? c.GetContact(i) : throw new ArgumentOutOfRangeException(nameof(i), $"contact {i} of {c.ContactCount}"));
        // The hit types register getters alone, so a script can read the result of a query but not
        // alter it.
        b.Class<RaycastHit>("RaycastHit")
            .Property("point", h => h.Point)
            .Property("normal", h => h.Normal)
            .Property("distance", h => h.Distance)
            .Property("collider", h => h.Collider)
            .Property("transform", h => h.Transform)
            .Property("rigidbody", h => h.Rigidbody);
        b.Class<RaycastHit2D>("RaycastHit2D")
            .Property("point", h => h.Point)
            .Property("normal", h => h.Normal)
            .Property("distance", h => h.Distance)
            .Property("collider", h => h.Collider)
            .Property("transform", h => h.Transform)
            .Property("rigidbody", h => h.Rigidbody);
    }

    private static void Declare3D(LuaBinder b)
    {
        // LazyClass takes the member list as a callback rather than a finished chain, which is
        // what lets the registration wait until a script first uses the type. Anything added for
        // these classes belongs inside the callback.
        b.LazyClass<BoxCollider>("BoxCollider", c => c
            .Property("size", x => x.Size, (x, v) => x.Size = v));
        b.LazyClass<SphereCollider>("SphereCollider", c => c
            .Property("radius", x => x.Radius, (x, v) => x.Radius = v));
        // direction crosses as an int and is clamped to the range 0 to 2 before the cast, so 7 is
        // stored as 2 and -1 as 0, and no undefined CapsuleDirection reaches the collider.
        b.LazyClass<CapsuleCollider>("CapsuleCollider", c => c
            .Property("radius", x => x.Radius, (x, v) => x.Radius = v)
            .Property("height", x => x.Height, (x, v) => x.Height = v)
            .Property("direction", x => (int)x.Direction, (x, v) => x.Direction = (CapsuleDirection)Math.Clamp(v, 0, 2)));
        b.LazyClass<MeshCollider>("MeshCollider", c => c
            .Property("sharedMesh", x => x.SharedMesh, (x, v) => x.SharedMesh = v)
            .Property("convex", x => x.Convex, (x, v) => x.Convex = v));
        // Negative drag values become 0, while velocities and mass pass through unchanged. The
        // constraints setter keeps only bits that are part of FreezeAll, so stray bits in a
        // script's number are dropped silently. position has no setter; scripts move the body with
        // MovePosition. The AddForce and AddTorque overloads differ by the extra mode argument,
        // which goes through Mode and throws on an unknown number.
        b.LazyClass<Rigidbody>("Rigidbody", c => c
            .Property("velocity", r => r.Velocity, (r, v) => r.Velocity = v)
            .Property("angularVelocity", r => r.AngularVelocity, (r, v) => r.AngularVelocity = v)
            .Property("mass", r => r.Mass, (r, v) => r.Mass = v)
            .Property("drag", r => r.Drag, (r, v) => r.Drag = Math.Max(0, v))
            .Property("angularDrag", r => r.AngularDrag, (r, v) => r.AngularDrag = Math.Max(0, v))
            .Property("useGravity", r => r.UseGravity, (r, v) => r.UseGravity = v)
            .Property("isKinematic", r => r.IsKinematic, (r, v) => r.IsKinematic = v)
            .Property("constraints", r => (int)r.Constraints, (r, v) => r.Constraints = (RigidbodyConstraints)(v & (int)RigidbodyConstraints.FreezeAll))
            .Property("position", r => r.Position)
            .Method("AddForce", (Rigidbody r, Vector3 f) => r.AddForce(f))
            .Method("AddForce", (Rigidbody r, Vector3 f, int mode) => r.AddForce(f, Mode(mode)))
            .Method("AddTorque", (Rigidbody r, Vector3 t) => r.AddTorque(t))
            .Method("AddTorque", (Rigidbody r, Vector3 t, int mode) => r.AddTorque(t, Mode(mode)))
            .Method("MovePosition", (Rigidbody r, Vector3 p) => r.MovePosition(p))
            .Method("MoveRotation", (Rigidbody r, float degrees) => r.MoveRotation(degrees))
            .Method("Sleep", r => r.Sleep())
            .Method("WakeUp", r => r.WakeUp())
            .Method("IsSleeping", r => r.IsSleeping));
        // Sizes and distances are held at 0 or above and slopeLimit between 0 and 90. skinWidth
        // has a floor of 0.0001 instead, so it can never be set to zero from a script. Move
        // returns its collision flags as an int, to be tested against the numbers in the
        // CollisionFlags table; the same holds for the collisionFlags property.
        b.LazyClass<CharacterController>("CharacterController", c => c
            .Property("radius", x => x.Radius, (x, v) => x.Radius = Math.Max(0, v))
            .Property("height", x => x.Height, (x, v) => x.Height = Math.Max(0, v))
            .Property("slopeLimit", x => x.SlopeLimit, (x, v) => x.SlopeLimit = Math.Clamp(v, 0, 90))
            .Property("stepOffset", x => x.StepOffset, (x, v) => x.StepOffset = Math.Max(0, v))
            .Property("skinWidth", x => x.SkinWidth, (x, v) => x.SkinWidth = Math.Max(0.0001f, v))
            .Property("minMoveDistance", x => x.MinMoveDistance, (x, v) => x.MinMoveDistance = Math.Max(0, v))
            .Property("isGrounded", x => x.IsGrounded)
            .Property("collisionFlags", x => (int)x.CollisionFlags)
            .Property("velocity", x => x.Velocity)
            .Method("Move", (CharacterController x, Vector3 m) => (int)x.Move(m))
            .Method("SimpleMove", (CharacterController x, Vector3 s) => x.SimpleMove(s)));
    }

    private static void Declare2D(LuaBinder b)
    {
        // attachedRigidbody keeps the Lua name used on Collider but reads AttachedRigidbody2D, so
        // the script gets the 2D body.
        b.Class<Collider2D>("Collider2D")
            .Property("offset", c => c.Offset, (c, v) => c.Offset = v)
            .Property("attachedRigidbody", c => c.AttachedRigidbody2D)
            .Method("OverlapPoint", (Collider2D c, Vector2 p) => c.OverlapPoint(p));
        b.Class<BoxCollider2D>("BoxCollider2D")
            .Property("size", c => c.Size, (c, v) => c.Size = v);
        b.Class<CircleCollider2D>("CircleCollider2D")
            .Property("radius", c => c.Radius, (c, v) => c.Radius = v);
        // Here the direction has two values, so the clamp is 0 to 1 and not 0 to 2 as for the 3D
        // capsule.
        b.Class<CapsuleCollider2D>("CapsuleCollider2D")
            .Property("size", c => c.Size, (c, v) => c.Size = v)
            .Property("direction", c => (int)c.Direction, (c, v) => c.Direction = (CapsuleDirection2D)Math.Clamp(v, 0, 1));
        // Assigning nil stores an empty array, so the collider is not handed a null point list.
        b.Class<PolygonCollider2D>("PolygonCollider2D")
            .Property("points", c => c.Points, (c, v) => c.Points = v ?? []);
        // Follows the 3D body with some differences. bodyType is clamped to 0 to 2, so 5 becomes
        // 2. gravityScale is not clamped, which leaves negative values possible. In AddForce a
        // mode of 1 means Impulse and any other number means Force, so an unknown mode does not
        // throw here as it does in Mode. position and rotation are read-only and change through
        // MovePosition and MoveRotation.
        b.Class<Rigidbody2D>("Rigidbody2D")
            .Property("velocity", r => r.Velocity, (r, v) => r.Velocity = v)
            .Property("angularVelocity", r => r.AngularVelocity, (r, v) => r.AngularVelocity = v)
            .Property("mass", r => r.Mass, (r, v) => r.Mass = v)
            .Property("drag", r => r.Drag, (r, v) => r.Drag = Math.Max(0, v))
            .Property("angularDrag", r => r.AngularDrag, (r, v) => r.AngularDrag = Math.Max(0, v))
            .Property("gravityScale", r => r.GravityScale, (r, v) => r.GravityScale = v)
            .Property("bodyType", r => (int)r.BodyType, (r, v) => r.BodyType = (RigidbodyType2D)Math.Clamp(v, 0, 2))
            .Property("isKinematic", r => r.IsKinematic, (r, v) => r.IsKinematic = v)
            .Property("constraints", r => (int)r.Constraints, (r, v) => r.Constraints = (RigidbodyConstraints2D)(v & (int)RigidbodyConstraints2D.FreezeAll))
            .Property("position", r => r.Position)
            .Property("rotation", r => r.Rotation)
            .Method("AddForce", (Rigidbody2D r, Vector2 f) => r.AddForce(f))
            .Method("AddForce", (Rigidbody2D r, Vector2 f, int mode) => r.AddForce(f, mode == 1 ? ForceMode2D.Impulse : ForceMode2D.Force))
            .Method("AddTorque", (Rigidbody2D r, float t) => r.AddTorque(t))
            .Method("MovePosition", (Rigidbody2D r, Vector2 p) => r.MovePosition(p))
            .Method("MoveRotation", (Rigidbody2D r, float degrees) => r.MoveRotation(degrees))
            .Method("Sleep", r => r.Sleep())
            .Method("WakeUp", r => r.WakeUp())
            .Method("IsSleeping", r => r.IsSleeping);
    }

    private static void DeclareQueries(LuaBinder b, EngineHost host)
    {
        // The world is read from the host once and captured by the lambdas below, so the host must
        // have its physics world before Declare runs, and a world assigned later would not be seen
        // by scripts.
        var p = host.Physics;
        // The shorter Raycast overloads fill in what is missing, an infinite distance and all
        // layers, and end in Hit, which gives one hit or null. RaycastAll and the overlap queries
        // call the world directly, leave absent arguments to its own defaults, and return its
        // result as it is.
        b.StaticClass("Physics")
            .StaticProperty("gravity", () => p.Gravity, v => p.Gravity = v)
            .StaticProperty("AllLayers", () => PhysicsWorld.AllLayers)
            .Static("Raycast", (Vector3 o, Vector3 d) => Hit(p, new Ray(o, d), float.PositiveInfinity, PhysicsWorld.AllLayers))
            .Static("Raycast", (Vector3 o, Vector3 d, float max) => Hit(p, new Ray(o, d), max, PhysicsWorld.AllLayers))
            .Static("Raycast", (Vector3 o, Vector3 d, float max, int mask) => Hit(p, new Ray(o, d), max, mask))
            .Static("Raycast", (Ray r) => Hit(p, r, float.PositiveInfinity, PhysicsWorld.AllLayers))
            .Static("Raycast", (Ray r, float max) => Hit(p, r, max, PhysicsWorld.AllLayers))
            .Static("Raycast", (Ray r, float max, int mask) => Hit(p, r, max, mask))
            .Static("RaycastAll", (Vector3 o, Vector3 d) => p.RaycastAll(new Ray(o, d)))
            .Static("RaycastAll", (Vector3 o, Vector3 d, float max) => p.RaycastAll(new Ray(o, d), max))
            .Static("RaycastAll", (Vector3 o, Vector3 d, float max, int mask) => p.RaycastAll(new Ray(o, d), max, mask))
            .Static("RaycastAll", (Ray r) => p.RaycastAll(r))
            .Static("RaycastAll", (Ray r, float max) => p.RaycastAll(r, max))
            .Static("RaycastAll", (Ray r, float max, int mask) => p.RaycastAll(r, max, mask))
            .Static("OverlapSphere", (Vector3 c, float r) => p.OverlapSphere(c, r))
            .Static("OverlapSphere", (Vector3 c, float r, int mask) => p.OverlapSphere(c, r, mask))
            .Static("OverlapBox", (Vector3 c, Vector3 half) => p.OverlapBox(c, half))
            .Static("OverlapBox", (Vector3 c, Vector3 half, int mask) => p.OverlapBox(c, half, mask));
        // Uses the same world as Physics but its separate Gravity2D, so setting one gravity leaves
        // the other alone. Origin and direction are passed as two vectors, as there is no ray
        // overload here.
        b.StaticClass("Physics2D")
            .StaticProperty("gravity", () => p.Gravity2D, v => p.Gravity2D = v)
            .Static("Raycast", (Vector2 o, Vector2 d) => Hit2D(p, o, d, float.PositiveInfinity, PhysicsWorld.AllLayers))
            .Static("Raycast", (Vector2 o, Vector2 d, float max) => Hit2D(p, o, d, max, PhysicsWorld.AllLayers))
            .Static("Raycast", (Vector2 o, Vector2 d, float max, int mask) => Hit2D(p, o, d, max, mask))
            .Static("OverlapCircle", (Vector2 c, float r) => p.OverlapCircle(c, r))
            .Static("OverlapCircle", (Vector2 c, float r, int mask) => p.OverlapCircle(c, r, mask))
            .Static("OverlapPoint", (Vector2 c) => p.OverlapPoint(c))
            .Static("OverlapPoint", (Vector2 c, int mask) => p.OverlapPoint(c, mask));
    }

    /// <summary>
    /// Turns a script's number into a force mode for Rigidbody. The accepted numbers are 0, 1, 2
    /// and 5; others, such as 3, throw, so a wrong constant shows up at the call instead of acting
    /// as a different force.
    /// </summary>
    private static ForceMode Mode(int mode) => mode switch
    {
        1 => ForceMode.Impulse,
        2 => ForceMode.VelocityChange,
        5 => ForceMode.Acceleration,
        0 => ForceMode.Force,
        _ => throw new ArgumentException($"unknown force mode {mode}"),
    };

    /// <summary>
    /// Gives the ray unit direction, for example (0, 3, 4) becomes (0, 0.6, 0.8). A zero direction
    /// is returned unchanged, since normalising it would divide by zero and fill the vector with
    /// NaN.
    /// </summary>
    private static Ray Normalised(Ray r) => r.Direction == Vector3.Zero ? r : r with { Direction = Vector3.Normalize(r.Direction) };

    /// <summary>
    /// The zero test comes first and short-circuits, so a ray without direction counts as a miss
    /// and never reaches the world. Returning object lets a miss be null, which a script sees as
    /// nil.
    /// </summary>
    private static object? Hit(PhysicsWorld p, Ray r, float max, int mask) =>
        r.Direction != Vector3.Zero && p.Raycast(Normalised(r), out var hit, max, mask) ? hit : null;

    /// <summary>
    /// The 2D counterpart of Hit: the bool from the world decides between the hit and null, so
    /// scripts test the result against nil and need no second return value.
    /// </summary>
    private static object? Hit2D(PhysicsWorld p, Vector2 o, Vector2 d, float max, int mask) =>
        p.Raycast2D(o, d, out var hit, max, mask) ? hit : null;
}

/*
 * Runs short Lua scripts against the physics classes and checks the numbers they return. The
 * constructor starts a host with an empty Main.lua, and the tests then send their code through
 * Lua.Run, moving time on with engine.Step where a body or controller has to move. The abstract
 * base holds the tests, and its two nested classes run them once on LuaJIT and once on Lua 5.4.
 * Results go through Of first, so that whole numbers compare alike on both VMs.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Scripting.Engine.Tests;

/// <summary>Physics as scripts use it, on both VMs: bodies, queries and controllers, and their classes bound on first use.</summary>
public abstract class PhysicsScriptTests : IDisposable
{
    /// <summary>
    /// xUnit does not run an abstract class, so these two subclasses are what put the inherited
    /// tests on a VM.
    /// </summary>
    public sealed class LuaJit() : PhysicsScriptTests(LuaBackend.LuaJit);
    public sealed class Lua54() : PhysicsScriptTests(LuaBackend.Lua54);

    private readonly string scripts = Directory.CreateTempSubdirectory("tessel-physics-").FullName;
    private readonly EngineHost engine = new(new EngineOptions { Log = Log.Quiet() });
    private readonly LogCapture log;
    private readonly ScriptHost host;

    protected PhysicsScriptTests(LuaBackend backend)
    {
        log = new LogCapture(engine.Log);
        // The host looks for an entry script when it starts; an empty one lets it start without an
        // error and without touching a physics class.
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), "");
        host = (ScriptHost)new GameObject("boot", engine).AddComponent(new ScriptHost(
            new ScriptHostOptions { DefaultSearchPaths = [Path.Combine(scripts, "?.lua")], Backend = backend }));
    }

    public void Dispose()
    {
        engine.Dispose();
        Directory.Delete(scripts, true);
    }

    private LuaState Lua => host.Lua!;

    [Fact]
    public void A_script_that_never_touches_3D_bodies_binds_none_and_one_handed_a_body_first_gets_a_working_one()
    {
        // These classes are bound on first use. The floor made below has no collider, so it must
        // leave them all unbound.
        string[] lazy = ["Rigidbody", "BoxCollider", "SphereCollider", "CapsuleCollider", "MeshCollider", "CharacterController"];
        Lua.Run("local floor = GameObject.New('floor') floor.transform.position = Vector3.New(0, -0.5, 0)");
        Assert.All(lazy, n => Assert.False(Lua.IsBound(n), n));

        // The body's class is bound by the object reaching Lua, before any script names it.
        var r = Lua.Run("""
            local ball = GameObject.New('ball')
            local body = ball:AddComponent('Rigidbody')
            ball:AddComponent('SphereCollider')
            body.mass = 2
            body.useGravity = false
            body:AddForce(Vector3.New(4, 0, 0), ForceMode.Impulse)
            return body.mass, rawget(_G, 'Rigidbody') ~= nil, body.velocity.x
            """);
        // An impulse of 4 on a mass of 2 gives a velocity of 2. rawget skips a metatable on _G, so
        // true means the class is stored there and was not bound by the lookup itself.
        Assert.Equal([2L, true, 2L], r.Select(Of));
        Assert.True(Lua.IsBound("Rigidbody"));
        Assert.True(Lua.IsBound("SphereCollider"));
        Assert.False(Lua.IsBound("CharacterController"));
        engine.Step(0.02f);
        // One step at velocity 2 moves the ball 2 * 0.02 = 0.04, with gravity turned off.
        Assert.Equal(0.04f, engine.Find("ball")!.Transform.Position.X, 4);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Queries_answer_hits_with_point_normal_distance_and_collider_and_nil_for_a_miss()
    {
        // The box spans -1 to 1, so the ray from -5 hits at -1 after 4 units; its direction has
        // length 2, which must not scale the distance. Mask 1 holds just layer 0 and the box is on
        // layer 5, so that ray misses. The sphere at 1.5 with radius 0.6 reaches 0.9, inside the
        // box. In 2D the disc's top is at y = 1, 4 below the start, and its edge at x = 11 is out
        // of reach of the last circle, which begins at 12.1.
        var r = Lua.Run("""
            local box = GameObject.New('box')
            box:AddComponent('BoxCollider').size = Vector3.New(2, 2, 2)
            box.layer = 5
            local disc = GameObject.New('disc')
            disc.transform.position = Vector3.New(10, 0, 0)
            disc:AddComponent('CircleCollider2D').radius = 1
            local hit = Physics.Raycast(Vector3.New(-5, 0, 0), Vector3.New(2, 0, 0), 100)
            local miss = Physics.Raycast(Vector3.New(-5, 0, 0), Vector3.New(-1, 0, 0))
            local masked = Physics.Raycast(Vector3.New(-5, 0, 0), Vector3.New(1, 0, 0), 100, 1)
            local all = Physics.RaycastAll(Vector3.New(-5, 0, 0), Vector3.New(1, 0, 0))
            local near = Physics.OverlapSphere(Vector3.New(1.5, 0, 0), 0.6)
            local hit2 = Physics2D.Raycast(Vector2.New(10, 5), Vector2.New(0, -1))
            return hit.point.x, hit.normal.x, hit.distance, hit.collider.gameObject.name, miss, masked, #all, near[1].gameObject.name,
              hit2.point.y, hit2.normal.y, hit2.distance, Physics2D.OverlapPoint(Vector2.New(10.5, 0.5)).gameObject.name,
              Physics2D.OverlapCircle(Vector2.New(12.5, 0), 0.4)
            """);
        Assert.Equal([-1L, -1L, 4L, "box", null, null, 1L, "box", 1L, 1L, 4L, "disc", null], r.Select(Of));
    }

    [Fact]
    public void A_controller_moved_from_a_script_stops_at_a_wall_and_stands_on_the_floor()
    {
        // The floor's top is at y = 0 and the wall's near face at x = 2.5. player and cc are
        // globals because later Lua.Run calls use them.
        Lua.Run("""
            local floor = GameObject.New('floor')
            floor.transform.position = Vector3.New(0, -0.5, 0)
            floor:AddComponent('BoxCollider').size = Vector3.New(20, 1, 20)
            local wall = GameObject.New('wall')
            wall.transform.position = Vector3.New(3, 1, 0)
            wall:AddComponent('BoxCollider').size = Vector3.New(1, 2, 20)
            player = GameObject.New('player')
            player.transform.position = Vector3.New(0, 1.2, 0)
            cc = player:AddComponent('CharacterController')
            """);
        // 100 steps of 0.02 s at speed 3 would cover 6 units, well past the wall. The move follows
        // the step, so the flags and position read afterwards are those the last SimpleMove left.
        for (var i = 0; i < 100; i++)
        {
            engine.Step(0.02f);
            Lua.Run("cc:SimpleMove(Vector3.New(3, 0, 0))");
        }
        var r = Lua.Run("return cc.isGrounded, cc.collisionFlags, player.transform.position.x, player.transform.position.y");
        Assert.Equal(true, r[0]);
        Assert.Equal((long)(CollisionFlags.Below | CollisionFlags.Sides), Of(r[1]));
        // The centre stops one radius of 0.5 short of the wall face at 2.5, with up to 0.1 of gap
        // allowed.
        Assert.InRange(Convert.ToDouble(r[2]), 2.5 - 0.5 - 0.1, 2.5 - 0.5);
        Assert.InRange(Convert.ToDouble(r[3]), 1.0, 1.1);
    }

    /// <summary>
    /// Turns a double within 1e-4 of a whole number into a long, so 3.99999 compares equal to 4L.
    /// Other values, such as null, strings and booleans, pass through unchanged.
    /// </summary>
    private static object? Of(object? v) => v switch
    {
        double d when Math.Abs(d - Math.Round(d)) < 1e-4 => (long)Math.Round(d),
        _ => v,
    };
}

/*
 * Drives the Eventer component with injected pointer input and moving physics bodies, and checks
 * which Lua callbacks run, in what order and with what arguments. World builds the scene, a Lua
 * chunk attaches callbacks that append to the global calls table, Tap or plain host steps cause
 * the events, and Take returns and empties the record. Several tests also hold callbacks in a weak
 * Lua table to see whether they are released.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Shell.Script;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Script;

/// <summary>
/// A world box under the middle of a 1334x750 screen (orthographic camera, 75 px per unit) and,
/// with the UI, a button over its left half; Lua callbacks append to calls.
/// </summary>
public sealed class EventerTests : IDisposable
{
    private readonly ScriptRig rig = new();
    private readonly LogCapture log;
    private GameObject box = null!;

    public EventerTests()
    {
        log = new LogCapture(rig.Log);
        // rec builds a callback that notes its name and position, such as "down(600,400)". take
        // swaps in an empty table before joining the old one, so each check sees only what
        // happened since the last.
        rig.Start("""
            calls = {}
            function rec(name) return function(v) calls[#calls + 1] = name .. "(" .. v.x .. "," .. v.y .. ")" end end
            function take() local t = calls calls = {} return table.concat(t, " ") end
            """);
    }

    public void Dispose()
    {
        log.Dispose();
        rig.Dispose();
    }

    /// <summary>
    /// The camera shows 10 units over 750 pixels, hence 75 per unit: the 4-unit box at the centre
    /// (667, 375) reaches 150 pixels each way, x 517 to 817 and y 225 to 525. Without the UI there
    /// is no scene to return, and the result is null.
    /// </summary>
    private UiScene World(bool ui = true)
    {
        var cam = rig.Host.CreateObject("Main Camera");
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 5;
        box = rig.Host.CreateObject("Box");
        box.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);
        rig.Lua.Run("box = GameObject.Find('Box')");
        if (!ui) return null!;
        var scene = new UiScene(host: rig.Host);
        var button = scene.Rect("Button", 400, 300, 267, 150);
        button.AddComponent<Button>().OnClick.AddListener(() => rig.Lua.Run("calls[#calls + 1] = 'button'"));
        return scene;
    }

    /// <summary>
    /// Takes three frames: press, hold and release. The pointer moves to releaseX in the middle
    /// frame, while the button is down, so a drag is seen there and the release happens at the new
    /// place.
    /// </summary>
    private void Tap(float x, float y, float? releaseX = null)
    {
        var input = rig.Host.Input;
        input.InjectPointer(new Vector2(x, y));
        input.InjectButton(0, true);
        rig.Host.Step(1 / 30f);
        input.InjectPointer(new Vector2(releaseX ?? x, y));
        rig.Host.Step(1 / 30f);
        input.InjectButton(0, false);
        rig.Host.Step(1 / 30f);
    }

    private string Take() => (string)rig.Lua.Run("return take()")[0]!;

    /// <summary>
    /// The drag callback is set in every case, whether or not the first argument names it. In the
    /// fourth row the pointer stays put and a drag is still reported, since holding the button is
    /// enough; the last row misses both box and button.
    /// </summary>
    [Theory]
    // The box spans x 517..817 and y 225..525 on screen; the button covers x 400..667, y 300..450.
    [InlineData("down up click", 600, 400, null, "button")]
    [InlineData("down up click", 750, 400, 760f, "down(750,400) drag(760,400) up(760,400) click(760,400)")]
    [InlineData("up click", 600, 400, null, "button")]
    [InlineData("click", 750, 300, null, "drag(750,300) click(750,300)")]
    [InlineData("down", 100, 100, null, "")]
    public void Pointer_callbacks_run_off_the_UI_and_never_under_it(string set, float x, float y, float? releaseX, string expected)
    {
        using var ui = World();
        var names = new Dictionary<string, string> { ["down"] = "onMouseDown", ["up"] = "onMouseUp", ["click"] = "onMouseClick" };
        rig.Lua.Run("e = box:AddComponent('Eventer') e.onMouseDrag = rec('drag')");
        foreach (var n in set.Split(' ')) rig.Lua.Run($"e.{names[n]} = rec('{n}')");
        Tap(x, y, releaseX);
        Assert.Equal(expected, Take());
    }

    [Fact]
    public void Every_press_decides_whether_it_is_over_the_UI_also_with_only_a_click_callback()
    {
        using var ui = World();
        rig.Lua.Run("e = box:AddComponent('Eventer') e.onMouseClick = rec('click')");
        Tap(750, 400);
        // The point (600, 400) lies on the box as well as on the button, so only the UI check can
        // keep the box from hearing this click.
        Tap(600, 400); // on the button: the flag of the earlier press must not let the click through
        Tap(750, 400);
        Assert.Equal("click(750,400) button click(750,400)", Take());
    }

    [Fact]
    public void Without_an_event_system_or_canvas_presses_count_as_off_the_UI_with_one_warning_until_they_appear()
    {
        World(ui: false);
        rig.Lua.Run("e = box:AddComponent('Eventer') e.onMouseDown = rec('down')");
        Tap(600, 400);
        // The second tap repeats the failed lookup, which must let the press through again but not
        // log another warning.
        Tap(600, 400);
        Assert.Equal("down(600,400) down(600,400)", Take());
        Assert.Single(log.StartingWith("Eventer.isOnUI missing"));

        // The UI appears later (a scene load); the next press finds it and is suppressed.
        using var ui = new UiScene(host: rig.Host);
        ui.Rect("Button", 400, 300, 267, 150);
        Tap(600, 400);
        Assert.Equal("", Take());

        // A scene switch replaces the canvas: the destroyed raycaster is not used, the new one is found.
        GameObject.Destroy(ui.CanvasObject);
        // With its canvas gone the button no longer covers the box, and the press counts as off
        // the UI again.
        Tap(600, 400);
        Assert.Equal("down(600,400)", Take());
        var canvas = rig.Host.CreateObject("Canvas");
        canvas.EnsureRectTransform();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        ui.Rect("Button", 400, 300, 267, 150, canvas);
        Tap(600, 400);
        Assert.Equal("", Take());
    }

    /// <summary>
    /// The tap at (500, 350) is on the button but left of the box, which starts at x 517, so the
    /// record holds only what was attached to the button.
    /// </summary>
    [Fact]
    public void Add_makes_one_eventer_entries_accumulate_and_remove_drops_and_releases_them()
    {
        using var ui = World();
        // The functions are locals of this chunk and the table holds its values weakly, so after
        // the chunk ends only the registered entries keep them alive.
        rig.Lua.Run("""
            local button = GameObject.Find('Canvas/Button'):GetComponent('Button')
            weak = setmetatable({}, { __mode = 'v' })
            local f1 = function(d) calls[#calls + 1] = 'first ' .. d.pointerPress.name end
            local f2 = function(d) calls[#calls + 1] = 'second' end
            weak[1], weak[2] = f1, f2
            Eventer.add(button, EventTriggerType.PointerClick, f1)
            Eventer.add(button, EventTriggerType.PointerClick, f2)
            """);
        var buttonObj = rig.Host.Find("Canvas/Button")!;
        Assert.Single(buttonObj.Components.OfType<Eventer>());
        Tap(500, 350);
        Assert.Equal("button first Button second", Take()); // the button comes first on its object

        rig.Lua.Run("Eventer.remove(GameObject.Find('Canvas/Button'):GetComponent('Button')) collectgarbage() collectgarbage()");
        Tap(500, 350);
        Assert.Equal("button", Take());
        // Both slots are empty only if remove gave up the references on the host side too; one
        // kept there would survive the collections.
        Assert.Equal([null, null], rig.Lua.Run("return weak[1], weak[2]"));
    }

    /// <summary>
    /// The press callback destroys its own box, so the drag, release and click that follow in the
    /// same tap must find no listener.
    /// </summary>
    [Fact]
    public void Callbacks_are_released_when_replaced_and_at_destruction_and_a_destroyed_eventer_hears_nothing()
    {
        World(ui: false);
        rig.Lua.Run("""
            weak = setmetatable({}, { __mode = 'v' })
            e = box:AddComponent('Eventer')
            weak[1] = rec('old') e.onMouseDown = weak[1]
            e.onMouseDown = function(v) calls[#calls + 1] = 'down' GameObject.Destroy(box) end
            weak[2] = e.onMouseDown
            e.onMouseUp = rec('up') e.onMouseClick = rec('click') e.onMouseDrag = rec('drag')
            collectgarbage() collectgarbage()
            """);
        // Assigning a new onMouseDown has to release the previous function while the eventer is
        // still alive.
        Assert.Equal([null], rig.Lua.Run("return weak[1]"));
        Tap(700, 400, 710);
        Assert.Equal("down", Take());
        // The Lua variable is dropped first, so that it cannot be what keeps the second callback
        // alive.
        rig.Lua.Run("e = nil collectgarbage() collectgarbage()");
        Assert.Equal([null], rig.Lua.Run("return weak[2]"));
    }

    [Fact]
    public void Collision_callbacks_receive_the_other_object_and_where_it_touched()
    {
        World(ui: false);
        var ball = rig.Host.CreateObject("Ball");
        // Starting 0.05 off a multiple of the 0.1 step keeps the ball's positions clear of the
        // exact touching points at -2.5 and 2.5, where rounding would decide the count.
        ball.Transform.LocalPosition = new Vector3(-3.05f, 0, 0);
        ball.AddComponent<SphereCollider>();
        // Kinematic: it keeps its way through the box, which only hears it pass.
        var body = ball.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Velocity = new Vector3(5, 0, 0);
        rig.Lua.Run("""
            e = box:AddComponent('Eventer')
            e.onCollisionEnter = function(c)
              local p = c:GetContact(0)
              calls[#calls + 1] = string.format('enter %s %d normal %g', c.gameObject.name, c.contactCount, p.normal.x)
            end
            e.onCollisionStay = function(c) stays = (stays or 0) + 1 end
            e.onCollisionExit = function(c) calls[#calls + 1] = 'exit ' .. c.gameObject.name end
            """);
        for (var i = 0; i < 100; i++) rig.Host.Step(0.02f);
        // The ball touches the 4-unit box from x = -2.5 to 2.5: 5 units at 0.1 per step; seen from the
        // box, the ball pushes on its left side, so the normal (from the ball toward the box) is +x.
        Assert.Equal("enter Ball 1 normal 1 exit Ball", Take());
        // The ball touches at the positions -2.45 to 2.45, which is 50 steps; the first is
        // reported as enter, leaving 49 for stay.
        Assert.Equal(49L, rig.Eval("stays"));
    }

    [Fact]
    public void Trigger_callbacks_hear_a_body_enter_stay_and_leave_once_each()
    {
        World(ui: false);
        var ball = rig.Host.CreateObject("Ball");
        ball.Transform.LocalPosition = new Vector3(-3.05f, 0, 0);
        ball.AddComponent<SphereCollider>();
        var body = ball.AddComponent<Rigidbody>();
        // This body is not kinematic, so gravity would pull it off its straight path through the
        // box.
        body.UseGravity = false;
        body.Velocity = new Vector3(5, 0, 0);
        rig.Lua.Run("""
            box:GetComponent('BoxCollider').isTrigger = true
            e = box:AddComponent('Eventer')
            e.onTriggerEnter = function(c) calls[#calls + 1] = 'in ' .. c.gameObject.name end
            e.onTriggerStay = function(c) stays = (stays or 0) + 1 end
            e.onTriggerExit = function(c) calls[#calls + 1] = 'out ' .. c.gameObject.name end
            """);
        for (var i = 0; i < 100; i++) rig.Host.Step(0.02f);
        Assert.Equal("in Ball out Ball", Take());
        Assert.Equal(49L, rig.Eval("stays"));
        // 100 steps of 0.02 s at 5 units per second make 10 units: the trigger has neither stopped
        // nor slowed the ball.
        Assert.Equal(-3.05f + 10, ball.Transform.Position.X, 2);
    }
}

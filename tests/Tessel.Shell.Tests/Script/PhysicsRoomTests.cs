using Tessel.Engine;
using Tessel.Scripting;
using Tessel.Shell.Tests.Boot;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Script;

/// <summary>The sample's physics room, built by its world module and stepped for a few seconds, on both VMs.</summary>
public abstract class PhysicsRoomTests : IDisposable
{
    public sealed class LuaJit() : PhysicsRoomTests(LuaBackend.LuaJit);
    public sealed class Lua54() : PhysicsRoomTests(LuaBackend.Lua54);

    private readonly ScriptRig rig;
    private readonly LogCapture log;

    protected PhysicsRoomTests(LuaBackend backend)
    {
        rig = new ScriptRig(backend);
        log = new LogCapture(rig.Log);
        var module = Path.Combine(RepositoryRoot.Path, "samples", "Tiles", "content", "Lua", "world", "physics.lua");
        Directory.CreateDirectory(Path.Combine(rig.Scripts, "world"));
        File.Copy(module, Path.Combine(rig.Scripts, "world", "physics.lua"));
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Crates_settle_on_the_floor_the_ball_bounces_and_the_zone_logs_the_runner_in_and_out()
    {
        rig.Start("""
            local room = require("world.physics")
            title = room.title
            room.build(GameObject.New("room"), {})
            """);
        var ball = rig.Host.Find("room/ball")!;
        var heights = new List<float>();
        for (var i = 0; i < 400; i++)
        {
            rig.Step();
            heights.Add(ball.Transform.Position.Y);
        }

        Assert.Equal("Physics", rig.Eval("title"));
        // Four 0.8 crates, each resting on the floor or on another crate: tops at 0.8, 1.6, 2.4, 3.2.
        var tops = Enumerable.Range(1, 4).Select(i => rig.Host.Find($"room/crate{i}")!.Transform.Position.Y + 0.4f).Order().ToList();
        Assert.All(tops.Zip([0.8f, 1.6f, 2.4f, 3.2f]), t => Assert.InRange(t.First, t.Second - 0.04f, t.Second + 0.01f));
        // The ball came back up after its first landing, and rests by the end.
        var firstLanding = heights.FindIndex(h => h < 0.45f);
        Assert.True(heights.Skip(firstLanding).Max() > 2, "the ball did not bounce");
        Assert.InRange(heights[^1], 0.38f, 0.41f);
        Assert.Equal(["physics ray from above meets crate4", "physics zone enter runner", "physics zone exit runner"], log.StartingWith("physics "));
    }
}

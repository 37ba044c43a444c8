using Tessel.Engine;
using Tessel.Scripting;
using Tessel.Shell.Tests.Boot;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Script;

/// <summary>The sample's animation room (Lua/world/animation.lua) built and stepped, without bundles.</summary>
public abstract class AnimationRoomTests : IDisposable
{
    public sealed class LuaJit() : AnimationRoomTests(LuaBackend.LuaJit);
    public sealed class Lua54() : AnimationRoomTests(LuaBackend.Lua54);

    private readonly ScriptRig rig;
    private readonly LogCapture log;

    protected AnimationRoomTests(LuaBackend backend)
    {
        rig = new ScriptRig(backend);
        log = new LogCapture(rig.Log);
        Directory.CreateDirectory(Path.Combine(rig.Scripts, "world"));
        File.Copy(Path.Combine(RepositoryRoot.Path, "samples", "Tiles", "content", "Lua", "world", "animation.lua"), Path.Combine(rig.Scripts, "world", "animation.lua"));
    }

    public void Dispose()
    {
        log.Dispose();
        rig.Dispose();
    }

    [Fact]
    public void The_room_bobs_its_bobber_and_each_tick_moves_the_walker_on()
    {
        rig.Start("""
            local room = require("world.animation")
            title = room.title
            made = room.build(GameObject.New("Room"), {})
            """);
        Assert.Equal("Animation", rig.Eval("title"));
        var bobber = rig.Host.Find("Room/Bobber")!;
        var animator = rig.Host.Find("Room/Walker")!.GetComponent<Animator>()!;
        var heights = new List<float>();
        var turns = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            rig.Host.Step(0.25f);
            heights.Add(bobber.Transform.LocalPosition.Y);
            turns.Add(bobber.Transform.LocalRotation);
        }
        Assert.Equal([0.25f, 0.5f, 0], [heights[1], heights[3], heights[7]]); // eased halfway up, the top, back down
        Assert.Equal([90f, 180f, 0f], [turns[1], turns[3], turns[7]]); // a turn a lap, from 0 again
        // The tick at the end of the first lap set "moving": the walker heads for its walk.
        Assert.True(animator.GetBool("moving"));
        rig.Host.Step(0.25f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("walk"));
        // Two laps more: the second tick stops it, the third makes it hop.
        for (var i = 0; i < 16; i++) rig.Host.Step(0.25f);
        Assert.False(animator.GetBool("moving"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("jump"));
        Assert.DoesNotContain(log.Messages, m => m.Type is LogType.Error or LogType.Exception);
    }
}

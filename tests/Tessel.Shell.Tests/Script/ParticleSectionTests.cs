using System.Numerics;
using Tessel.Engine;
using Tessel.Scripting;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Script;

/// <summary>The sample's particle section, built under a room object as the world scene builds its sections.</summary>
public abstract class ParticleSectionTests : IDisposable
{
    public sealed class LuaJit() : ParticleSectionTests(LuaBackend.LuaJit);
    public sealed class Lua54() : ParticleSectionTests(LuaBackend.Lua54);

    private readonly ScriptRig rig;
    private readonly LogCapture log;

    protected ParticleSectionTests(LuaBackend backend)
    {
        rig = new ScriptRig(backend);
        log = new LogCapture(rig.Log);
        var camera = rig.Host.CreateObject("Main Camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        Directory.CreateDirectory(Path.Combine(rig.Scripts, "world"));
        File.Copy(Path.Combine(RepositoryRoot.Path, "samples", "Tiles", "content", "Lua", "world", "particles.lua"), Path.Combine(rig.Scripts, "world", "particles.lua"));
        rig.Start("""
            section = require('world.particles')
            room = GameObject.New('room')
            section.build(room, {})
            """);
    }

    public void Dispose()
    {
        log.Dispose();
        rig.Dispose();
    }

    private ParticleSystem System(string name) => rig.Host.Find("room/" + name)!.GetComponent<ParticleSystem>()!;

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) rig.Host.Step(1 / 30f);
    }

    [Fact]
    public void The_fountain_runs_the_ring_bursts_on_its_timer_and_a_click_bursts_the_stars()
    {
        Assert.Equal("Particles", rig.Eval("section.title"));
        Frames(3);
        var fountain = System("fountain");
        var ring = System("ring");
        var stars = System("stars");
        // Prewarmed: the fountain is full from its first frame; the ring's first burst is out.
        Assert.InRange(fountain.ParticleCount, 150, 400);
        Assert.Equal(48, ring.ParticleCount);
        Assert.Equal(0, stars.ParticleCount);

        // The ring's sparks last 0.9 s; the next burst comes two seconds after the first.
        Frames(30);
        Assert.Equal(0, ring.ParticleCount);
        Frames(30);
        Assert.Equal(48, ring.ParticleCount);

        // A click on the stars' box: world (3, -2.5) through the camera, 75 px a unit.
        var at = new Vector2(1334 / 2f + 3 * 75, 750 / 2f + 2.5f * 75);
        rig.Host.Input.InjectPointer(at);
        rig.Host.Input.InjectButton(0, true);
        Frames(1);
        rig.Host.Input.InjectButton(0, false);
        Frames(1);
        Assert.Equal(60, stars.ParticleCount);

        Assert.Equal(3, rig.Host.Frame.QuadBatches.Length);
        Assert.DoesNotContain(log.Messages, m => m.Type is LogType.Error or LogType.Exception);
    }
}

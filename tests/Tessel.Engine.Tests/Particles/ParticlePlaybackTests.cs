/*
 * Checks the life of a particle system from outside: play, pause, stop, clear, simulate, stop
 * actions, and what reaches the renderer and camera. State tests call a control method, run rig
 * frames of 0.125 s, and compare the flags, clock and particle count. Drawing tests read the
 * host's quad batches, which are refreshed by running a frame, so each change to a renderer,
 * camera or hook is followed by one. Steps within a test build on each other's state and cannot be
 * reordered freely.
 */
using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.Particles;

public sealed class ParticlePlaybackTests
{
    /// <summary>
    /// One particle a frame, each living four frames, so births and deaths can be counted by hand.
    /// </summary>
    private static void Rate8(ParticleSystem s)
    {
        s.Emission.RateOverTime = 8f;
        s.Main.StartLifetime = 0.5f;
        s.Main.StartSpeed = 1f;
    }

    [Fact]
    public void Play_pause_stop_clear_and_emit_move_the_system_between_its_states()
    {
        using var rig = new ParticleRig();
        var stops = 0;
        var s = rig.System(s =>
        {
            Rate8(s);
            s.Main.PlayOnAwake = false;
            s.OnStopped = () => stops++;
        });
        rig.Frames(4);
        Assert.True(s.IsStopped);
        Assert.Equal(0, s.ParticleCount);

        // Emit works on a stopped system, whose particles still live out their lives.
        s.Emit(3);
        Assert.Equal(3, s.ParticleCount);
        Assert.True(s.IsStopped);
        // Four frames are 0.5 s, the whole life of the emitted particles. The system was stopped
        // all along, so their end does not call OnStopped, as the count of 0 further down
        // confirms.
        rig.Frames(4);
        Assert.Equal(0, s.ParticleCount);

        s.Play();
        rig.Frames(2);
        Assert.True(s.IsPlaying && s.IsEmitting);
        Assert.Equal(2, s.ParticleCount);
        // An exact comparison works because 0.125 and its multiples have exact binary values.
        Assert.Equal(0.25f, s.Time);

        s.Pause();
        var frozen = s.Particles.ToArray();
        rig.Frames(3);
        Assert.True(s.IsPaused);
        Assert.False(s.IsPlaying);
        Assert.Equal(frozen, s.Particles.ToArray());
        Assert.Equal(0.25f, s.Time);

        // Play after a pause carries on from 0.25 s with the particles kept; two more frames reach
        // 0.5 s and four particles.
        s.Play();
        rig.Frames(2);
        Assert.Equal(0.5f, s.Time);
        Assert.Equal(4, s.ParticleCount);

        // Stopping from emitting lets the particles out finish; the system stops with the last.
        s.Stop();
        // A system that has stopped emitting still counts as playing while it has live particles,
        // so IsPlaying and IsEmitting differ here.
        Assert.True(s.IsPlaying);
        Assert.False(s.IsEmitting);
        rig.Frames(1);
        Assert.InRange(s.ParticleCount, 1, 3);
        Assert.Equal(0, stops);
        // The youngest particle lives 0.5 s at most, so these frames see out the last one and
        // OnStopped is called once.
        rig.Frames(4);
        Assert.True(s.IsStopped);
        Assert.Equal(0, s.ParticleCount);
        Assert.Equal(1, stops);

        // A new start begins a new cycle.
        s.Play();
        rig.Frames(1);
        // After a full stop the clock starts again from 0, unlike the resume after a pause.
        Assert.Equal(0.125f, s.Time);
        Assert.Equal(1, s.ParticleCount);

        // Clear removes the particles but leaves emission running, so the next two frames add two.
        s.Clear();
        Assert.Equal(0, s.ParticleCount);
        Assert.True(s.IsEmitting);
        rig.Frames(2);
        Assert.Equal(2, s.ParticleCount);

        // With clearing there is nothing to wait for: the system is stopped and OnStopped has been
        // called before Stop returns, with no frame run.
        s.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(s.IsStopped);
        Assert.Equal(0, s.ParticleCount);
        Assert.Equal(2, stops);
        rig.Frames(2);
        Assert.Equal(0, s.ParticleCount);
    }

    [Fact]
    public void Simulate_fast_forwards_from_the_start_and_leaves_the_system_paused()
    {
        using var rig = new ParticleRig();
        var s = rig.System(s => { s.Emission.RateOverTime = 8f; s.Main.PlayOnAwake = false; });
        s.Simulate(1f);
        Assert.True(s.IsPaused);
        // Simulate runs the full second within the call, at 8 a second, without help from the
        // host's frames.
        Assert.Equal(8, s.ParticleCount);
        Assert.Equal(1f, s.Time, 4);
        // The system is left paused, so host frames add nothing until it is simulated or played
        // again.
        rig.Frames(3);
        Assert.Equal(8, s.ParticleCount);
        // Without a restart the time is added to what is there: 8 + 0.5 * 8 = 12.
        s.Simulate(0.5f, restart: false);
        Assert.Equal(12, s.ParticleCount);
        // Restart is the default, so the 12 are thrown away and 0.25 s from the start gives 2.
        s.Simulate(0.25f);
        Assert.Equal(2, s.ParticleCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Simulate(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Simulate(-1));
    }

    [Fact]
    public void Control_calls_reach_the_systems_under_one_unless_told_otherwise()
    {
        using var rig = new ParticleRig();
        var parent = rig.System(s => { Rate8(s); s.Main.PlayOnAwake = false; });
        // The child is a system on an object of its own under the parent's, which is how control
        // calls find it.
        var child = rig.System(s => { Rate8(s); s.Main.PlayOnAwake = false; }, "spark", parent.GameObject);
        parent.Play();
        rig.Frames(1);
        Assert.True(child.IsPlaying);
        // The child must keep playing here, so that the stop below has something to show.
        parent.Pause(withChildren: false);
        Assert.True(parent.IsPaused);
        Assert.True(child.IsPlaying);
        parent.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(parent.IsStopped && child.IsStopped);
    }

    [Theory]
    [InlineData(ParticleSystemStopAction.Disable)]
    [InlineData(ParticleSystemStopAction.Destroy)]
    public void The_stop_action_runs_when_a_one_shot_system_is_done(ParticleSystemStopAction action)
    {
        using var rig = new ParticleRig();
        var s = rig.System(s =>
        {
            s.Main.Loop = false;
            s.Main.Duration = 0.25f;
            s.Main.StartLifetime = 0.25f;
            s.Main.StopAction = action;
            s.Emission.SetBursts([new Burst(0, 5)]);
        });
        // The object is kept in a local so it can still be checked once the stop action has
        // destroyed it.
        var go = s.GameObject;
        // After two frames the 0.25 s cycle is over but the particles are aged only 0.125 s, so
        // the action must not have run yet.
        rig.Frames(2);
        Assert.True(go.ActiveSelf && !go.IsDestroyed);
        rig.Frames(2);
        Assert.Equal(action == ParticleSystemStopAction.Destroy, go.IsDestroyed);
        Assert.False(go.ActiveInHierarchy);
        // Disabled or destroyed, the system also leaves the host's list of particle systems.
        Assert.Equal(0, rig.Host.Particles.Count);
    }

    [Fact]
    public void A_running_system_of_5000_particles_allocates_nothing_per_frame_drawn_or_not()
    {
        using var rig = new ParticleRig();
        var s = rig.System(s =>
        {
            s.Main.MaxParticles = 5000;
            s.Main.StartLifetime = new MinMaxCurve(1f, 2f);
            s.Main.StartSpeed = new MinMaxCurve(1f, 3f);
            s.Main.StartColor = new MinMaxGradient(new Color(1, 0, 0), new Color(1, 1, 0));
            s.Main.GravityModifier = 0.3f;
            s.Main.Duration = 1;
            // At 4000 a second and an average life of 1.5 s about 6000 would be alive, more than
            // the cap, so the count stays at 5000 while particles keep dying and being replaced.
            s.Emission.RateOverTime = 4000f;
            s.Emission.SetBursts([new Burst(0.5f, 100)]);
            s.SizeOverLifetime.Enabled = true;
            s.SizeOverLifetime.Size = new MinMaxCurve(1f, ParticleCurve.Linear(1, 0));
            s.ColorOverLifetime.Enabled = true;
            s.ColorOverLifetime.Color = new MinMaxGradient(Gradient.Between(Color.White, Color.Clear));
        });
        // Several cycles in, every buffer (the particles, the draw list's batch) has its size.
        rig.Frames(40);
        Assert.Equal(5000, s.ParticleCount);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // These 3.75 s include cycle wraps, the burst at 0.5, births and deaths. Nothing else may
        // run between the two readings, since any allocation on this thread is counted.
        rig.Frames(30);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // One quad for each particle shows that the measured frames did draw.
        Assert.Equal(s.ParticleCount, rig.Host.Frame.QuadBatches[0].Count);
    }

    [Fact]
    public void The_batch_shows_the_sprite_else_the_materials_texture_else_the_soft_dot()
    {
        using var rig = new ParticleRig();
        var s = rig.System(s => s.Emission.SetBursts([new Burst(0, 2)]));
        var renderer = s.GetComponent<ParticleSystemRenderer>()!;
        rig.Frames(1);
        var batch = rig.Host.Frame.QuadBatches[0];
        // A batch names its image in one of two ways: Pixels holds a texture made in memory,
        // Texture holds a key or path, and the other is null.
        Assert.Same(rig.Host.Particles.DefaultTexture, batch.Pixels);
        Assert.Null(batch.Texture);
        var dot = rig.Host.Particles.DefaultTexture;
        Assert.True(dot.GetPixel(dot.Width / 2, dot.Height / 2).A > 0.9f);
        // The dot is nearly opaque in the middle and fully clear at its corner.
        Assert.Equal(0f, dot.GetPixel(0, 0).A);

        renderer.Material = new Material { MainTexture = Texture2D.FromFile("/content/spark.png") };
        rig.Frames(1);
        batch = rig.Host.Frame.QuadBatches[0];
        Assert.Equal("/content/spark.png", batch.Texture);
        Assert.Null(batch.Pixels);

        var texture = Texture.FromPng(rig.Host.Textures, "atlas", Content.BundleTestFiles.Png, out _)!;
        // The material stays set, so this shows that the sprite takes precedence over it.
        renderer.Sprite = new Sprite("spark", texture, new RectF(0, 0, 2, 1), default);
        // From here the texture stays loaded only through the renderer's hold on it, which the two
        // unloads below test.
        texture.Store.Drop(texture);
        rig.Frames(1);
        batch = rig.Host.Frame.QuadBatches[0];
        Assert.Equal(texture.Key, batch.Texture);
        // The sprite covers 2 by 1 pixels; divided by the texture's size that is the full width
        // and half the height.
        Assert.All(batch.Quads.ToArray(), q => Assert.Equal(new RectF(0, 0, 1, 0.5f), q.Uv));
        // The renderer holds what it shows: an unload between frames keeps it.
        rig.Host.UnloadUnusedAssets();
        Assert.True(texture.IsLoaded);
        GameObject.Destroy(s.GameObject);
        // This frame draws without the destroyed system, which empties the batches; the unload
        // after it can then let the texture go.
        rig.Frames(1);
        rig.Host.UnloadUnusedAssets();
        Assert.False(texture.IsLoaded);
        Assert.Empty(rig.Host.Frame.QuadBatches.ToArray());
    }

    [Fact]
    public void The_camera_maps_world_units_to_pixels_and_a_hook_replaces_it()
    {
        using var rig = new ParticleRig();
        var cam = rig.Host.CreateObject("Main Camera").AddComponent<Camera>();
        // The size is half the visible height, so 3 shows 6 units.
        cam.OrthographicSize = 3;
        cam.Transform.LocalPosition = new Vector3(1, 1, -10);
        var s = rig.System(s => { s.Main.StartSpeed = 0f; s.Main.StartSize = 1f; s.Shape.ShapeType = ParticleSystemShapeType.Point; });
        s.Transform.LocalPosition = new Vector3(2, 1, 0);
        rig.Frames(1);
        s.Emit(1);
        rig.Frames(1);
        var batch = rig.Host.Frame.QuadBatches[0];
        Span<Vector2> corners = stackalloc Vector2[4];
        // ScreenCorners writes into the caller's span, which needs room for four points: index 0
        // is the top left and index 2 the bottom right.
        batch.ScreenCorners(0, corners);
        // 300 pixels show 6 units: 50 a unit; one unit right of the camera is 50 px right of the centre.
        Assert.Equal(new Vector2(225, 125), corners[0]);
        Assert.Equal(new Vector2(275, 175), corners[2]);

        // The scale comes first, so the translation by the screen's 400 by 300 is not scaled: 1.5
        // * 10 + 400 = 415 and 1.5 * 10 + 300 = 315.
        rig.Host.Particles.WorldToScreen = (_, w, h) => Matrix3x2.CreateScale(10) * Matrix3x2.CreateTranslation(w, h);
        rig.Frames(1);
        rig.Host.Frame.QuadBatches[0].ScreenCorners(0, corners);
        // No flip in this one: the quad's top left is world (1.5, 1.5).
        Assert.Equal(new Vector2(415, 315), corners[0]);
    }

    /// <summary>
    /// The rows vary one kind of projection at a time, then combine perspective, a turn and an
    /// off-centre viewport that is not as wide as it is high.
    /// </summary>
    public static TheoryData<bool, float, float, RectF> Cameras => new()
    {
        // orthographic?, size or field of view, turn about z, viewport
        { true, 3, 0, new RectF(0, 0, 1, 1) },
        { true, 5, 30, new RectF(0, 0, 1, 1) },
        { true, 2, 0, new RectF(0.5f, 0, 0.5f, 0.5f) },
        { false, 60, 0, new RectF(0, 0, 1, 1) },
        { false, 40, -45, new RectF(0.25f, 0.25f, 0.5f, 0.75f) },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Particles_land_where_the_world_camera_draws_the_same_point(bool orthographic, float size, float turn, RectF viewport)
    {
        using var rig = new ParticleRig();
        var cam = rig.Host.CreateObject("Main Camera").AddComponent<Camera>();
        cam.Orthographic = orthographic;
        // The size column means half the visible height for an orthographic camera and an angle
        // for a perspective one.
        if (orthographic) cam.OrthographicSize = size; else cam.FieldOfView = size;
        cam.Rect = viewport;
        cam.Transform.LocalPosition = new Vector3(1, -0.5f, -10);
        cam.Transform.LocalRotation = turn;
        var s = rig.System(s => { s.Main.StartSpeed = 0f; s.Main.StartSize = 1f; s.Shape.ShapeType = ParticleSystemShapeType.Point; });
        s.Transform.LocalPosition = new Vector3(2, 1, 0);
        rig.Frames(1);
        s.Emit(1);
        rig.Frames(1);
        Span<Vector2> corners = stackalloc Vector2[4];
        rig.Host.Frame.QuadBatches[0].ScreenCorners(0, corners);
        // The mean of the four corners is the quad's centre however the camera is turned, so no
        // corner order is assumed.
        var centre = (corners[0] + corners[1] + corners[2] + corners[3]) / 4;
        var sprite = cam.WorldToScreenPoint(new Vector3(2, 1, 0), 400, 300);
        Assert.Equal(sprite.X, centre.X, 2);
        Assert.Equal(sprite.Y, centre.Y, 2);
        // A unit of world is as many pixels across as the camera gives it there.
        var edge = cam.WorldToScreenPoint(new Vector3(2.5f, 1, 0), 400, 300);
        // The edge point is half a unit from the centre, hence the doubling to compare it with the
        // quad's one-unit side. Distances are used so that a turned camera gives the same answer,
        // and all points lie at z 0, so perspective scales them alike.
        Assert.Equal(Vector2.Distance(new Vector2(sprite.X, sprite.Y), new Vector2(edge.X, edge.Y)) * 2, Vector2.Distance(corners[0], corners[1]), 2);
    }
}

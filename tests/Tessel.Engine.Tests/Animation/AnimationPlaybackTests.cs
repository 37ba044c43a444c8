/*
 * Plays clips on an Animation component and checks where they move an object, frame by frame, on a
 * clock the test drives by hand. Tests add clips through Animate, start them with Play, Blend,
 * CrossFade or PlayQueued, step the rig in frames of 0.25 s and then read the target's
 * localPosition.x. A ramp from 0 to 1 over one second makes x equal to the clip's time, while
 * clips that hold fixed values make x tell the blend weights. The last test adds its component
 * directly, because it needs the automatic start that Animate switches off.
 */
using System.Numerics;

namespace Tessel.Engine.Tests;

public sealed class AnimationPlaybackTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test case, so no host, object or warning is
    /// carried from one case to the next.
    /// </summary>
    private readonly AnimationRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Registers the clips under their own names, so a test reaches the state of a clip as
    /// a["name"]. The component sits on the rig's target, whose x is the value under test.
    /// </summary>
    private Animation Animate(params AnimationClip[] clips)
    {
        var a = rig.Target.AddComponent<Animation>();
        // A component left at its default starts its Clip on the first frame. With this off, only
        // the calls a test makes start anything.
        a.PlayAutomatically = false;
        foreach (var c in clips) a.AddClip(c, c.Name);
        return a;
    }

    /// <summary>
    /// Columns are the wrap mode, frames to run, expected x and whether the state still plays. Five
    /// frames are 1.25 s: Loop folds that to 0.25 and PingPong, on its way back, to 0.75. Nine
    /// frames are 2.25 s, a full trip there and back plus 0.25. Once stops on reaching 1 s but has
    /// written its last value by then, so x stays at 1; ClampForever shows the same x and keeps
    /// playing.
    /// </summary>
    public static TheoryData<WrapMode, int, float, bool> Wraps => new()
    {
        // A 1 s clip from 0 to 1, frames of 0.25 s.
        { WrapMode.Loop, 2, 0.5f, true },
        { WrapMode.Loop, 5, 0.25f, true },
        { WrapMode.PingPong, 5, 0.75f, true },
        { WrapMode.PingPong, 9, 0.25f, true },
        { WrapMode.Once, 4, 1, false },
        { WrapMode.Once, 6, 1, false },
        { WrapMode.Default, 6, 1, false },
        { WrapMode.ClampForever, 6, 1, true },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Wrap_modes_fold_playing_time_into_the_clip(WrapMode wrap, int frames, float x, bool stillPlaying)
    {
        var a = Animate(AnimationRig.MoveX("ramp", AnimationCurve.Linear(0, 0, 1, 1), wrap));
        a.Play("ramp");
        rig.Frames(frames);
        Assert.Equal(x, rig.X, 4);
        Assert.Equal(stillPlaying, a.IsPlayingState("ramp"));
    }

    [Fact]
    public void The_animation_wrap_mode_applies_where_clip_and_state_leave_theirs_at_default()
    {
        // The clip is made without a wrap mode, so it carries Default and leaves the choice to the
        // component.
        var a = Animate(AnimationRig.MoveX("ramp", AnimationCurve.Linear(0, 0, 1, 1)));
        a.WrapMode = WrapMode.Loop;
        a.Play("ramp");
        rig.Frames(5);
        Assert.Equal(0.25f, rig.X, 4);
        // The state's own mode outranks the component's. Four more frames are one whole lap, so x
        // would be 0.25 again if Loop were still in force; clamped at the end it is 1.
        a["ramp"]!.WrapMode = WrapMode.ClampForever;
        rig.Frames(4);
        Assert.Equal(1, rig.X, 4);
    }

    [Fact]
    public void A_cross_fade_moves_the_weights_over_its_duration_and_stops_the_faded_state()
    {
        // With the clips holding 0 and 10, x is ten times the weight of "right" during the fade.
        var a = Animate(AnimationRig.HoldX("left", 0), AnimationRig.HoldX("right", 10));
        a.Play("left");
        rig.Frames(1);
        Assert.Equal(0, rig.X);
        a.CrossFade("right", 1);
        // A fade of 1 s moves the weight by 0.25 a frame, giving 2.5, 5, 7.5 and 10. The fifth
        // frame shows that the weight stops at 1.
        float[] expected = [2.5f, 5, 7.5f, 10, 10];
        foreach (var x in expected)
        {
            rig.Frames(1);
            Assert.Equal(x, rig.X, 4);
        }
        // A finished cross-fade stops the state it faded out as well as taking its weight to 0.
        Assert.False(a.IsPlayingState("left"));
        Assert.Equal(0, a["left"]!.Weight);
        Assert.Equal(1, a["right"]!.Weight);
    }

    [Fact]
    public void Blend_weights_mix_states_and_leave_the_rest_value_under_a_total_below_one()
    {
        // The rest value has to be in place before the clips first write x, since it fills
        // whatever share of the weight they leave free.
        rig.Target.Transform.LocalPosition = new Vector3(2, 0, 0);
        var a = Animate(AnimationRig.HoldX("left", 0), AnimationRig.HoldX("right", 10));
        // A fade length of 0 gives the full target weight by the next frame: 2 + 0.5 * (10 - 2) =
        // 6.
        a.Blend("right", 0.5f, 0);
        rig.Frames(1);
        Assert.Equal(6, rig.X, 4); // half of the way from the rest value 2 to 10
        a.Blend("left", 1, 0);
        rig.Frames(1);
        Assert.Equal(10 * 0.5f / 1.5f, rig.X, 4); // weights above one in total are scaled to one
        // Going from 0.5 to 0 over 0.5 s leaves a weight of 0.25 after one frame. The total is
        // then 1.25, so x is 2.5 / 1.25 = 2.
        a.Blend("right", 0, 0.5f);
        rig.Frames(1);
        Assert.Equal(10 * 0.25f / 1.25f, rig.X, 4);
        rig.Frames(1);
        Assert.Equal(0, rig.X, 4);
        Assert.True(a.IsPlayingState("right")); // a blend to zero keeps the state, unlike a cross-fade
    }

    [Fact]
    public void A_queued_clip_starts_when_the_playing_clip_reaches_its_end()
    {
        var a = Animate(AnimationRig.MoveX("once", AnimationCurve.Linear(0, 0, 1, 1), WrapMode.Once),
            AnimationRig.HoldX("next", 5), AnimationRig.HoldX("last", 7));
        a.Play("once");
        // The returned state is the one registered under the clip's name, not a copy made for the
        // queue.
        Assert.Same(a["next"], a.PlayQueued("next"));
        // Queued behind "next", so it must not start together with it when "once" ends.
        a.PlayQueued("last");
        rig.Frames(3);
        Assert.Equal(0.75f, rig.X, 4);
        Assert.False(a.IsPlayingState("next"));
        // The fourth frame brings "once" to 1 s. The change happens within that frame, so x is
        // already 5 and not the ramp's final 1.
        rig.Frames(1);
        Assert.True(a.IsPlayingState("next"));
        Assert.False(a.IsPlayingState("once"));
        Assert.Equal(5, rig.X, 4);
        // "next" loops: "last" waits for the end of its lap.
        rig.Frames(3);
        Assert.False(a.IsPlayingState("last"));
        // "next" began at time 0 in the fourth frame, so its one-second lap ends in the eighth,
        // which is this one.
        rig.Frames(1);
        Assert.True(a.IsPlayingState("last"));
        Assert.Equal(7, rig.X, 4);
    }

    [Fact]
    public void PlayNow_and_an_idle_animation_start_a_queued_clip_at_once()
    {
        var a = Animate(AnimationRig.HoldX("a", 1), AnimationRig.HoldX("b", 2));
        // No frame is stepped in this test: with nothing playing, the call itself must start the
        // clip.
        a.PlayQueued("a");
        Assert.True(a.IsPlayingState("a"));
        // PlayNow does not wait for "a" to end but stops it and takes its place.
        a.PlayQueued("b", QueueMode.PlayNow);
        Assert.True(a.IsPlayingState("b"));
        Assert.False(a.IsPlayingState("a"));
        // An unknown name gives null and a warning rather than an exception.
        Assert.Null(a.PlayQueued("missing"));
        Assert.Contains(rig.Warnings, w => w.Contains("no clip named missing"));
    }

    /// <summary>
    /// Columns are the wrap mode, speed, frames and names expected in firing order. Six looped
    /// frames are 1.5 s: the lap boundary at 1 s fires "end" and then "start", and 1.5 s fires
    /// "mid". Ten PingPong frames are 2.5 s, passing "mid" at 0.5, 1.5 and 2.5. At speed 4 one
    /// frame covers 4 * 0.25 = 1 s. ClampForever runs on past the end without firing "end" again.
    /// </summary>
    public static TheoryData<WrapMode, float, int, string> EventRuns => new()
    {
        // Events at 0, 0.5 and 1 s of a 1 s clip; frames of 0.25 s.
        { WrapMode.Loop, 1, 6, "start mid end start mid" },
        // One frame covers the whole clip: each event once, then the clip has stopped.
        { WrapMode.Once, 4, 3, "start mid end" },
        // The turn at the end and the return to 0 fire once each.
        { WrapMode.PingPong, 1, 10, "start mid end mid start mid" },
        { WrapMode.ClampForever, 1, 8, "start mid end" },
    };

    [Theory]
    [MemberData(nameof(EventRuns))]
    public void Events_fire_once_each_time_playing_time_passes_them(WrapMode wrap, float speed, int frames, string expected)
    {
        var clip = AnimationRig.MoveX("clip", AnimationCurve.Linear(0, 0, 1, 1), wrap);
        // The events are added from last to first, so the expected order can only come from their
        // times, not from the order of adding.
        clip.AddEvent(new AnimationEvent { Time = 1, FunctionName = "end" });
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "mid" });
        clip.AddEvent(new AnimationEvent { Time = 0, FunctionName = "start" });
        var a = Animate(clip);
        var fired = new List<string>();
        a.OnEvent = e =>
        {
            // An exception in a handler is logged and not passed on, as the next test shows. A
            // mismatch here still fails the test, because the name is then not added to the list
            // compared at the end.
            Assert.Same(a["clip"], e.AnimationState);
            fired.Add(e.FunctionName);
        };
        a.Play("clip");
        // Time moves only when a frame is stepped, so a speed set after Play still covers the
        // whole run.
        a["clip"]!.Speed = speed;
        rig.Frames(frames);
        Assert.Equal(expected, string.Join(' ', fired));
    }

    [Fact]
    public void A_handler_that_fails_is_logged_and_the_clip_plays_on()
    {
        var clip = AnimationRig.MoveX("clip", AnimationCurve.Linear(0, 0, 1, 1), WrapMode.Loop);
        // The event lies inside the first frame, 0 to 0.25 s, so the second frame shows that
        // playback went on after the failure.
        clip.AddEvent(new AnimationEvent { Time = 0.1f, FunctionName = "boom" });
        var a = Animate(clip);
        a.OnEvent = _ => throw new InvalidOperationException("handler broke");
        a.Play("clip");
        rig.Frames(2);
        Assert.Equal(0.5f, rig.X, 4);
        Assert.Contains(rig.Warnings, w => w.Contains("handler broke"));
    }

    [Fact]
    public void Curves_drive_children_by_path_colours_and_sprites_and_miss_quietly_what_is_not_there()
    {
        // Curve paths start below the animated object: "Arm" is its child and "Arm/Hand" its
        // grandchild.
        var child = new GameObject("Arm", rig.Target);
        var image = new GameObject("Hand", child).AddComponent<Image>();
        var red = new Sprite("red", null, new RectF(0, 0, 1, 1), default);
        var clip = new AnimationClip("mixed");
        clip.SetCurve("Arm", "Transform", "localEulerAngles.z", AnimationCurve.Linear(0, 0, 1, 90));
        clip.SetCurve("Arm/Hand", "Image", "color.a", AnimationCurve.Linear(0, 1, 1, 0));
        clip.SetCurve("Arm/Hand", "Image", "fillAmount", AnimationCurve.Linear(0, 0, 1, 1));
        // No object has this path. The curve costs one kind of warning, and the other curves of
        // the clip must still be applied.
        clip.SetCurve("Nobody", "Transform", "localPosition.x", AnimationCurve.Constant(0, 1, 3));
        clip.SetObjectCurve("Arm/Hand", "Image", "sprite", [new ObjectKeyframe(0, null), new ObjectKeyframe(0.5f, red)]);
        var a = Animate(clip);
        a.Play("mixed");
        rig.Frames(1);
        // After 0.25 s, a quarter of 90 degrees is 22.5, alpha has fallen to 0.75 and the sprite
        // is still the null of the key at 0.
        Assert.Equal(22.5f, child.Transform.LocalRotation, 3);
        Assert.Equal(0.75f, image.Color.A, 4);
        Assert.Equal(0.25f, image.FillAmount, 4);
        Assert.Null(image.Sprite);
        rig.Frames(1);
        Assert.Equal(0.5f, image.FillAmount, 4);
        Assert.Contains(rig.Warnings, w => w.Contains("Nobody"));
    }

    [Fact]
    public void Clips_drive_a_sprite_renderers_colour_alpha_and_sprite()
    {
        var renderer = rig.Target.AddComponent<SpriteRenderer>();
        Sprite first = new("first", null, new RectF(0, 0, 100, 100), default), second = new("second", null, new RectF(0, 0, 50, 50), default);
        var clip = new AnimationClip("glow");
        // This path points at the animated object itself. Green falls while alpha rises, so
        // swapped channels would show.
        clip.SetCurve("", "SpriteRenderer", "color.g", AnimationCurve.Linear(0, 1, 1, 0));
        clip.SetCurve("", "SpriteRenderer", "color.a", AnimationCurve.Linear(0, 0, 1, 1));
        clip.SetObjectCurve("", "SpriteRenderer", "sprite", [new ObjectKeyframe(0, first), new ObjectKeyframe(0.5f, second)]);
        Animate(clip).Play("glow");
        (float g, float a, Sprite sprite)[] expected = [(0.75f, 0.25f, first), (0.5f, 0.5f, second), (0.25f, 0.75f, second)];
        // Sprites switch at their keys without blending, and a key counts from its exact time: the
        // frame at 0.5 s already shows the second. Quarters are exact in a float, so the colours
        // are compared without a tolerance.
        foreach (var (g, a, sprite) in expected)
        {
            rig.Frames(1);
            Assert.Equal((g, a), (renderer.Color.G, renderer.Color.A));
            Assert.Equal(1, renderer.Color.R); // an unkeyed channel keeps its value
            Assert.Same(sprite, renderer.Sprite);
        }
        Assert.Empty(rig.Warnings);
    }

    [Fact]
    public void A_curve_changed_while_its_clip_plays_drives_its_own_property()
    {
        var clip = AnimationRig.MoveX("c", AnimationCurve.Constant(0, 1, 3), WrapMode.Loop);
        clip.SetCurve("", "Transform", "localScale.y", AnimationCurve.Constant(0, 1, 2));
        var a = Animate(clip);
        a.Play("c");
        rig.Frames(1);
        // Removing the first curve moves the second into its place in the clip.
        clip.SetCurve("", "Transform", "localPosition.x", null);
        // A value set by hand shows whether anything still writes x. If the remaining curve were
        // applied by its old position in the clip, it would overwrite this 7.
        rig.Target.Transform.LocalPosition = new Vector3(7, 0, 0);
        clip.SetCurve("", "Transform", "localScale.y", AnimationCurve.Constant(0, 1, 5));
        rig.Frames(1);
        Assert.Equal(7, rig.X);
        Assert.Equal(5, rig.Target.Transform.LocalScale.Y);
    }

    [Fact]
    public void Play_keeps_the_time_of_a_playing_state_and_Stop_rewinds()
    {
        var a = Animate(AnimationRig.MoveX("ramp", AnimationCurve.Linear(0, 0, 1, 1), WrapMode.Loop));
        a.Play("ramp");
        rig.Frames(2);
        // A second Play on a running state must not restart it. The clip lasts 1 s, so its time
        // and normalized time are the same number.
        a.Play("ramp");
        Assert.Equal(0.5f, a["ramp"]!.Time, 4);
        Assert.Equal(0.5f, a["ramp"]!.NormalizedTime, 4);
        a.Stop();
        Assert.False(a.IsPlaying);
        Assert.Equal(0, a["ramp"]!.Time);
        // Sample writes the pose of the states' times without playing: a stopped animation writes nothing.
        rig.Target.Transform.LocalPosition = new Vector3(9, 0, 0);
        a.Sample();
        Assert.Equal(9, rig.X);
    }

    [Fact]
    public void The_default_clip_plays_automatically_on_the_first_frame()
    {
        var a = rig.Target.AddComponent<Animation>();
        // Setting Clip also registers it under its own name, so its state can be looked up before
        // any frame has run.
        a.Clip = AnimationRig.MoveX("auto", AnimationCurve.Linear(0, 0, 1, 1), WrapMode.Loop);
        Assert.Same(a.Clip, a["auto"]!.Clip);
        // The frame that starts the clip also advances it, so x is 0.25 and not 0.
        rig.Frames(1);
        Assert.True(a.IsPlayingState("auto"));
        Assert.Equal(0.25f, rig.X, 4);
    }
}

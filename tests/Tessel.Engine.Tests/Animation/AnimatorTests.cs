/*
 * Checks the state machine of an Animator by setting parameters, stepping frames of 0.25 s and
 * reading the current state, the transition flag and the target's x. The constructor attaches the
 * Animator and its callbacks, and each test then assigns a controller, in several cases the one
 * built by Moves. Its clips hold one x per state, so x identifies the state, or the mix of two
 * during a fade. Entries and exits collect in events as "enter state@layer" and "exit
 * state@layer".
 */
namespace Tessel.Engine.Tests;

public sealed class AnimatorTests : IDisposable
{
    private readonly AnimationRig rig = new();
    private readonly List<string> events = [];
    private readonly Animator animator;

    public AnimatorTests()
    {
        animator = rig.Target.AddComponent<Animator>();
        // The callbacks are set before a controller is assigned, so entering the first state is
        // recorded too.
        animator.OnStateEnter = (state, layer) => events.Add($"enter {state}@{layer}");
        animator.OnStateExit = (state, layer) => events.Add($"exit {state}@{layer}");
    }

    public void Dispose() => rig.Dispose();

    // idle (x 0) -> walk (x 10) when speed > 0.5, over 0.5 s; walk -> idle on "stop"; idle -> special (x 30)
    // when mode == 2; from any state to jump (x 50, 1 s, not looping) on the trigger, and back to idle at its end.
    private static AnimatorController Moves()
    {
        var c = new AnimatorController("moves");
        c.AddParameter("speed", AnimatorControllerParameterType.Float);
        c.AddParameter("stop", AnimatorControllerParameterType.Bool);
        c.AddParameter("jump", AnimatorControllerParameterType.Trigger);
        c.AddParameter("mode", AnimatorControllerParameterType.Int);
        var layer = c.AddLayer("Base");
        // No start state is named: the layer begins in the first one added, so idle must stay
        // ahead of the others.
        var idle = layer.AddState("idle", AnimationRig.HoldX("idle", 0));
        var walk = layer.AddState("walk", AnimationRig.HoldX("walk", 10));
        var jump = layer.AddState("jump", AnimationRig.HoldX("jump", 50, WrapMode.Once));
        layer.AddState("special", AnimationRig.HoldX("special", 30));
        // When returns the transition itself, which lets the duration be set in the same
        // statement.
        idle.AddTransition("walk").When(AnimatorConditionMode.Greater, "speed", 0.5f).Duration = 0.5f;
        // Without a duration the change is a cut: x is 30 in the very frame that sees mode 2.
        idle.AddTransition("special").When(AnimatorConditionMode.Equals, "mode", 2);
        walk.AddTransition("idle").When(AnimatorConditionMode.If, "stop");
        // This transition belongs to the layer and not to one state, so it is built apart and put
        // in the any-state list.
        var toJump = new AnimatorStateTransition("jump").When(AnimatorConditionMode.If, "jump");
        layer.AnyStateTransitions.Add(toJump);
        // There is no condition here, so reaching the exit time, which is 1 by default, is enough
        // to leave.
        jump.AddTransition("idle").HasExitTime = true;
        return c;
    }

    /// <summary>
    /// Steps first and checks afterwards, so a parameter set before the call has had its effect by
    /// then. During a fade the current state is still the one being left.
    /// </summary>
    private void Frame(float x, string state, bool inTransition = false)
    {
        rig.Frames(1);
        Assert.Equal(x, rig.X, 4);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(state), $"in {animator.GetCurrentAnimatorStateInfo(0).Name}, not {state}");
        Assert.Equal(inTransition, animator.IsInTransition(0));
    }

    [Fact]
    public void A_float_condition_starts_a_cross_fade_that_ends_after_its_duration()
    {
        animator.RuntimeAnimatorController = Moves();
        Frame(0, "idle");
        // Greater is strict: exactly 0.5 does not pass.
        animator.SetFloat("speed", 0.5f); // not above the threshold
        Frame(0, "idle");
        animator.SetFloat("speed", 1);
        // The frame that starts the fade shows it at weight 0. The 0.5 s then take two more
        // frames, which gives x 0, 5 and 10.
        Frame(0, "idle", inTransition: true);
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("walk"));
        Frame(5, "idle", inTransition: true);
        Frame(10, "walk");
        // The new state's entry is reported ahead of the old one's exit.
        Assert.Equal(["enter idle@0", "enter walk@0", "exit idle@0"], events);
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_it_lets_through_and_an_exit_time_ends_the_state()
    {
        animator.RuntimeAnimatorController = Moves();
        Frame(0, "idle");
        animator.SetTrigger("jump");
        Assert.True(animator.GetTrigger("jump"));
        // The cut happens in this frame, with jump at time 0. Its 1 s therefore ends four frames
        // later, in the first frame that expects idle.
        Frame(50, "jump");
        Assert.False(animator.GetTrigger("jump"));
        // 1 s at 0.25 s a frame: the exit time (normalized 1) is reached on the fourth.
        Frame(50, "jump");
        Frame(50, "jump");
        Frame(50, "jump");
        Frame(0, "idle");
        Frame(0, "idle");
        // The any-state transition also applies while jump itself plays, so a trigger left set
        // could enter it again.
        Assert.Single(events, "enter jump@0");
        Assert.Equal(["enter idle@0", "enter jump@0", "exit idle@0", "enter idle@0", "exit jump@0"], events);
    }

    [Fact]
    public void Bool_and_int_conditions_move_between_states()
    {
        animator.RuntimeAnimatorController = Moves();
        animator.SetInteger("mode", 1);
        Frame(0, "idle");
        animator.SetInteger("mode", 2);
        Frame(30, "special");
        // Play goes to a state directly; special has no transition of its own that leads to walk.
        animator.Play("walk");
        Frame(10, "walk");
        animator.SetBool("stop", true);
        Frame(0, "idle");
        // Unlike a trigger, a Bool or Int keeps its value after letting a transition through.
        Assert.True(animator.GetBool("stop"));
        Assert.Equal(2, animator.GetInteger("mode"));
    }

    [Fact]
    public void An_exit_time_below_one_on_a_loop_comes_round_every_lap()
    {
        var c = new AnimatorController("blink");
        c.AddParameter("go", AnimatorControllerParameterType.Bool);
        var layer = c.AddLayer("Base");
        var open = layer.AddState("open", AnimationRig.HoldX("open", 1));
        layer.AddState("shut", AnimationRig.HoldX("shut", 2));
        var t = open.AddTransition("shut").When(AnimatorConditionMode.If, "go");
        // The condition and the exit time must both be met.
        t.HasExitTime = true;
        // On a loop this point comes at 0.5, 1.5, 2.5 and so on. The condition turns true at 0.75,
        // after the first of them, so the state holds until 1.5.
        t.ExitTime = 0.5f;
        animator.RuntimeAnimatorController = c;
        rig.Frames(3); // 0.75 s: past this lap's exit time
        animator.SetBool("go", true);
        Frame(1, "open"); // 1.0
        Frame(1, "open"); // 1.25
        Frame(2, "shut"); // 1.5: the next lap's exit time
    }

    [Fact]
    public void A_layer_covers_the_ones_below_by_its_weight()
    {
        var c = new AnimatorController("layers");
        c.AddLayer("Base").AddState("idle", AnimationRig.HoldX("idle", 0));
        var top = c.AddLayer("Top");
        // At half weight the result is half of 0 plus half of 20, which is 10.
        top.DefaultWeight = 0.5f;
        top.AddState("lift", AnimationRig.HoldX("lift", 20));
        animator.RuntimeAnimatorController = c;
        rig.Frames(1);
        Assert.Equal(10, rig.X, 4);
        animator.SetLayerWeight(1, 1);
        rig.Frames(1);
        Assert.Equal(20, rig.X, 4);
        animator.SetLayerWeight(1, 0);
        animator.SetLayerWeight(0, 0); // the first layer always counts fully
        rig.Frames(1);
        Assert.Equal(0, rig.X, 4);
        // Layers enter their states independently, and taking a layer's weight to 0 neither leaves
        // nor re-enters its state.
        Assert.Equal(["enter idle@0", "enter lift@1"], events);
        Assert.Equal(1, animator.GetLayerIndex("Top"));
    }

    [Fact]
    public void State_info_tells_the_state_its_time_and_length_and_speed_scales_time()
    {
        animator.RuntimeAnimatorController = Moves();
        animator.Speed = 2;
        rig.Frames(1);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("idle"));
        // A state answers to its own name or to layer and name joined by a dot, but not to part of
        // a name.
        Assert.True(info.IsName("Base.idle"));
        Assert.False(info.IsName("dle"));
        // One frame at speed 2 is 0.5 s, half of the one-second clip.
        Assert.Equal(0.5f, info.NormalizedTime, 4);
        Assert.Equal(1, info.Length);
        Assert.True(info.Loop);
        // A fade asked for by a call moves on in its first frame, unlike one started by a
        // condition. Half of its 1 s passes at speed 2, so x is halfway from 0 to 30.
        animator.CrossFadeInFixedTime("special", 1);
        rig.Frames(1); // half a second at speed 2
        Assert.Equal(15, rig.X, 4);
    }

    [Fact]
    public void Misuse_is_logged_and_changes_nothing()
    {
        animator.RuntimeAnimatorController = Moves();
        animator.SetBool("speed", true);
        animator.SetFloat("nothing", 1);
        Assert.False(animator.Play("nowhere"));
        rig.Frames(1);
        Assert.Equal(0, animator.GetFloat("speed"));
        Assert.Contains(rig.Warnings, w => w.Contains("\"speed\" is a Float, not a Bool"));
        Assert.Contains(rig.Warnings, w => w.Contains("\"nothing\" does not exist"));
        Assert.Contains(rig.Warnings, w => w.Contains("no state \"nowhere\""));

        var broken = new AnimatorController("broken");
        // The transition leads to "b", a state the layer does not have.
        broken.AddLayer("Base").AddState("a").AddTransition("b").HasExitTime = true;
        animator.RuntimeAnimatorController = broken;
        // A refused controller is not kept, and neither is the one that was assigned before it.
        Assert.Null(animator.RuntimeAnimatorController);
        Assert.Contains(rig.Warnings, w => w.Contains("refuses controller broken") && w.Contains("\"b\""));
    }
}

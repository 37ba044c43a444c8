/*
 * Runs a layered state machine over animation clips and writes the blended result to components.
 * Assigning a controller validates it and builds the playing state: one Layer per controller
 * layer, and a float per parameter. Update calls Step, which advances each layer, lets it take at
 * most one transition, and then mixes all layers through AnimationChannels. Script calls such as
 * Play and CrossFade change the same layers and values between steps, and CrossFade shares Begin
 * and Finish with the controller's own transitions. State times are kept in unwrapped seconds, so
 * that exit times can be compared across laps, and are wrapped only for sampling.
 */
namespace Tessel.Engine;

/// <summary>
/// Plays a controller: each layer is in one state (or crossing from one to the next), moved on by
/// transitions whose conditions read the parameters scripts set. Steps in the frame update with the
/// host's frame time times <see cref="Speed"/>; layers mix top over bottom by their weights. A state
/// is entered (<see cref="OnStateEnter"/>) when a transition into it begins and left
/// (<see cref="OnStateExit"/>) when the transition out of it ends.
/// </summary>
public sealed partial class Animator : Component
{
    private RuntimeAnimatorController? controller;
    private AnimatorController? graph;
    private Layer[] layers = [];
    private float[] values = [];
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private AnimationChannels? channels;
    /// <summary>
    /// Made once in the constructor, because converting Fire to a delegate at each call would
    /// allocate.
    /// </summary>
    private readonly Action<AnimationEvent> fireEvent;
    private bool entered;

    public Animator() => fireEvent = Fire;

    [NotSerialized]
    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => controller;
        set
        {
            controller = value;
            graph = value as AnimatorController;
            // A refused controller clears both fields, so the Reset below leaves no layers and
            // Step does nothing. One that passes has at least one layer, a state in each, and
            // transitions whose destinations and parameters exist, which the indexing below relies
            // on.
            if (graph?.Problem() is { } problem)
            {
                Log.Error($"Animator {GameObject.Name} refuses controller {value!.Name}: {problem}");
                graph = null;
                controller = null;
            }
            Reset();
        }
    }

    public float Speed { get; set; } = 1;

    [NotSerialized] public Action<string, int>? OnStateEnter { get; set; }
    [NotSerialized] public Action<string, int>? OnStateExit { get; set; }

    /// <summary>Called with each event the clips of playing states pass.</summary>
    [NotSerialized] public Action<AnimationEvent>? OnEvent { get; set; }

    public int LayerCount => layers.Length;
    public bool HasController => graph is not null;

    private AnimationChannels Channels => channels ??= new AnimationChannels(GameObject);

    /// <summary>
    /// Drops all playing state without calling OnStateExit for the states that were playing. The
    /// new start states are entered only at the first Step, Play or CrossFade, so handlers attached
    /// after the controller still hear of them.
    /// </summary>
    private void Reset()
    {
        channels?.Rebind();
        parameterIndex.Clear();
        entered = false;
        if (graph is null)
        {
            layers = [];
            values = [];
            return;
        }
        // Every parameter type is stored as a float: bools and triggers as 1 or 0, ints exactly up
        // to 16,777,216.
        values = new float[graph.Parameters.Count];
        for (var i = 0; i < values.Length; i++)
        {
            var p = graph.Parameters[i];
            parameterIndex[p.Name] = i;
            values[i] = p.Type switch
            {
                AnimatorControllerParameterType.Float => p.DefaultFloat,
                AnimatorControllerParameterType.Int => p.DefaultInt,
                _ => p.DefaultBool ? 1 : 0,
            };
        }
        layers = new Layer[graph.Layers.Count];
        for (var i = 0; i < layers.Length; i++)
        {
            var def = graph.Layers[i];
            var start = def.DefaultState is { } d ? def.States.FindIndex(s => s.Name == d) : 0;
            layers[i] = new Layer(def, def.States.Count) { Current = System.Math.Max(0, start), Weight = i == 0 ? 1 : def.DefaultWeight };
        }
    }

    /// <summary>Forgets which components the clips drive; the next frame finds them again.</summary>
    public void Rebind()
    {
        channels?.Rebind();
        // An empty slot makes Sample bind the clip again; current states, times and parameters
        // stay as they are.
        foreach (var l in layers) Array.Clear(l.Slots);
    }

    protected internal override void Update() => Step(Host.Time.DeltaTime);

    /// <summary>One frame of <paramref name="dt"/> seconds: states advance, transitions are tested, layers mix.</summary>
    internal void Step(float dt)
    {
        if (graph is null) return;
        if (!entered)
        {
            // Set before the callbacks run: a handler that calls Play reaches EnsureEntered, which
            // would otherwise enter the start states again.
            entered = true;
            for (var i = 0; i < layers.Length; i++) Enter(i, layers[i].Current);
        }
        dt *= Speed;
        for (var i = 0; i < layers.Length; i++) StepLayer(i, dt);
        Mix();
    }

    private void StepLayer(int index, float dt)
    {
        var layer = layers[index];
        var from = layer.Def.States[layer.Current];
        // Taken before the time moves, since Holds needs both ends of the frame to tell whether a
        // looping state crossed its exit time.
        var prevNormalized = Normalized(from, layer.Time);
        Advance(from, ref layer.Time, dt);
        if (layer.Next >= 0)
        {
            Advance(layer.Def.States[layer.Next], ref layer.NextTime, dt);
            // The absolute value lets a fade finish when Speed is negative; at Speed 0 it stands
            // still.
            layer.Elapsed += System.Math.Abs(dt);
            if (layer.Elapsed >= layer.Duration) Finish(index);
            // No transition is tested during a fade, nor in the frame that ends it; only a script
            // call can interrupt one.
            return;
        }
        if (Choose(layer, from, prevNormalized, Normalized(from, layer.Time)) is not { } t) return;
        var to = IndexOf(layer.Def.States, t.Destination);
        // Triggers are consumed before Begin, so one set again from OnStateEnter survives. Layers
        // step in order, so a later layer no longer sees a trigger that an earlier one used in
        // this frame.
        foreach (var c in t.Conditions)
            if (graph!.Parameters[parameterIndex[c.Parameter]].Type == AnimatorControllerParameterType.Trigger) values[parameterIndex[c.Parameter]] = 0;
        Begin(index, to, t.Duration, t.Offset);
    }

    // A plain loop: a lambda over the transition would allocate its closure on every step, taken or not.
    private static int IndexOf(List<AnimatorState> states, string name)
    {
        for (var i = 0; i < states.Count; i++)
            if (states[i].Name == name) return i;
        return -1;
    }

    /// <summary>
    /// The first transition that holds wins, in list order, any-state ones first. Without the self
    /// check, a condition that stays true would keep restarting the state.
    /// </summary>
    private AnimatorStateTransition? Choose(Layer layer, AnimatorState from, float prevNormalized, float normalized)
    {
        foreach (var t in layer.Def.AnyStateTransitions)
            if ((t.CanTransitionToSelf || t.Destination != from.Name) && Holds(t, from, prevNormalized, normalized)) return t;
        foreach (var t in from.Transitions)
            if (Holds(t, from, prevNormalized, normalized)) return t;
        return null;
    }

    private bool Holds(AnimatorStateTransition t, AnimatorState from, float prevNormalized, float normalized)
    {
        if (t.HasExitTime)
        {
            if (from.Loops)
            {
                // Below 1 on a loop, the exit time comes round every lap: it must be crossed in this frame.
                var lap = System.Math.Floor(normalized - t.ExitTime);
                // With exit time 0.75 and a frame from 1.70 to 1.80, lap is floor(1.05) = 1 and
                // the exit point 1.75, which lies inside the frame. The start is excluded and the
                // end included, so a point on a frame boundary counts once. A negative lap means
                // the first exit point is still ahead.
                var at = lap + t.ExitTime;
                if (lap < 0 || at <= prevNormalized || at > normalized) return false;
            }
            else if (normalized < t.ExitTime) return false;
        }
        foreach (var c in t.Conditions)
        {
            var v = values[parameterIndex[c.Parameter]];
            var ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Begin(int index, int to, float duration, float offset)
    {
        var layer = layers[index];
        var state = layer.Def.States[to];
        // Reached when a script fades during a fade: the abandoned destination was already
        // entered, so it gets its exit, while the current state stays the source of the new fade.
        if (layer.Next >= 0) Exit(index, layer.Next);
        layer.Next = to;
        // An offset of 0.5 into a 2-second clip starts at 1 second; a state without a clip starts
        // at 0 whatever the offset.
        layer.NextTime = offset * Length(state);
        layer.Elapsed = 0;
        layer.Duration = duration;
        Enter(index, to);
        if (duration <= 0) Finish(index);
    }

    private void Finish(int index)
    {
        var layer = layers[index];
        var left = layer.Current;
        layer.Current = layer.Next;
        layer.Time = layer.NextTime;
        layer.Next = -1;
        // Called last, so a handler that asks for the current state already sees the new one.
        Exit(index, left);
    }

    private void Advance(AnimatorState state, ref float time, float dt)
    {
        var from = time;
        time += dt * state.Speed;
        // Time that stands still or runs backwards passes no events.
        if (OnEvent is null || state.Clip is not { } clip || time <= from) return;
        firingClip = clip;
        ClipTime.PassEvents(clip, state.Loops ? WrapMode.Loop : WrapMode.ClampForever, from, time, from == 0, fireEvent);
        firingClip = null;
    }

    /// <summary>
    /// Carries the clip to Fire, as the shared delegate receives only the event; set only while
    /// PassEvents runs.
    /// </summary>
    private AnimationClip? firingClip;

    private void Fire(AnimationEvent e)
    {
        e.AnimationState = null;
        e.Clip = firingClip;
        // A throwing handler is logged here, so the rest of the step and the mix still run.
        try { OnEvent?.Invoke(e); }
        catch (Exception x) { Log.Exception(x); }
    }

    private void Enter(int layer, int state)
    {
        try { OnStateEnter?.Invoke(layers[layer].Def.States[state].Name, layer); }
        catch (Exception x) { Log.Exception(x); }
    }

    private void Exit(int layer, int state)
    {
        try { OnStateExit?.Invoke(layers[layer].Def.States[state].Name, layer); }
        catch (Exception x) { Log.Exception(x); }
    }

    private static float Length(AnimatorState s) => s.Clip?.Length ?? 0;

    // A state without a clip (or of length 0) counts its normalized time in seconds.
    private static float Normalized(AnimatorState s, float time) => Length(s) is var l and > 0 ? time / l : time;

    /// <summary>
    /// A ping-pong clip counts as looping in AnimatorState.Loops, so here it plays as a plain loop.
    /// </summary>
    private static float SampleTime(AnimatorState s, float time) =>
        ClipTime.Local(time, Length(s), s.Loops ? WrapMode.Loop : WrapMode.ClampForever);

    private void Mix()
    {
        var ch = Channels;
        ch.BeginFrame();
        for (var i = 0; i < layers.Length; i++)
        {
            var layer = layers[i];
            ch.BeginLayer();
            // With 0.1 of 0.4 seconds elapsed, blend is 0.25: the state being left weighs 0.75 and
            // the next one 0.25.
            var blend = layer.Next >= 0 && layer.Duration > 0 ? System.Math.Clamp(layer.Elapsed / layer.Duration, 0, 1) : 0;
            Sample(ch, layer, layer.Current, layer.Time, 1 - blend);
            if (layer.Next >= 0) Sample(ch, layer, layer.Next, layer.NextTime, blend);
            ch.EndLayer(i == 0 ? 1 : layer.Weight);
        }
        ch.Apply();
    }

    private static void Sample(AnimationChannels ch, Layer layer, int index, float time, float weight)
    {
        var state = layer.Def.States[index];
        if (state.Clip is not { } clip || weight <= 0) return;
        var slots = layer.Slots[index];
        // Bindings are kept per state and made again once the clip's version has changed.
        if (slots is null || slots.Version != clip.Version) layer.Slots[index] = slots = ch.Bind(clip);
        ch.Sample(clip, slots, SampleTime(state, time), weight);
    }

    /// <summary>
    /// One animator's playing state for a layer; Def belongs to the controller and may be shared.
    /// Current and Next index Def.States, and Next is -1 outside a transition.
    /// </summary>
    private sealed class Layer(AnimatorControllerLayer def, int states)
    {
        public AnimatorControllerLayer Def { get; } = def;
        public AnimationChannels.ClipSlots?[] Slots { get; } = new AnimationChannels.ClipSlots?[states];
        public int Current;
        public float Time;
        public int Next = -1;
        public float NextTime, Elapsed, Duration;
        public float Weight;
    }
}

/*
 * Registers animation classes with the Lua binder, so that scripts can build clips and
 * controllers, play them and hear their events. Declare is the way in; it passes one binder
 * through four private steps: constants, clip data, the legacy player, then animators. Nothing is
 * stored here, as the lambdas get the engine object they act on as an argument and forward to it.
 * Wrap modes cross to Lua as integers and are cast back on write, while other enum arguments are
 * typed in the lambda and left to the binder. The handler properties hand the old delegate to
 * LuaDelegates before they take the new one.
 */
using Tessel.Engine;

namespace Tessel.Scripting.Engine;

/// <summary>
/// Legacy animation (clips, curves, states, events) and animator controllers. Events reach Lua
/// through a function the script gives: animation.onEvent = function(e) ... end (e.functionName,
/// e.stringParameter, ...); animators have onStateEnter and onStateExit (state name, layer) too.
/// </summary>
public static class AnimationBindings
{
    /// <summary>
    /// EngineBindings.Declare calls this as its last step. The lambdas declared from here work on
    /// the object the script passes in, so nothing depends on which host the binder serves.
    /// </summary>
    public static void Declare(LuaBinder b, EngineHost host)
    {
        DeclareEnums(b);
        DeclareClips(b);
        DeclareAnimation(b);
        DeclareAnimator(b);
    }

    /// <summary>
    /// Constants reach Lua as plain integers, through getters that return an int. That is the form
    /// the wrapMode properties further down return and accept, so a script can compare
    /// clip.wrapMode with WrapMode.Loop directly.
    /// </summary>
    private static void DeclareEnums(LuaBinder b)
    {
        // Written out by hand, so a new WrapMode member stays invisible to scripts until it gets a
        // line here. Numbers would not be an equal replacement if two members ever shared a value:
        // it takes names from ToString, which gives one name per value, and the other name would
        // be lost.
        b.StaticClass("WrapMode")
            .StaticProperty("Default", () => (int)WrapMode.Default)
            .StaticProperty("Once", () => (int)WrapMode.Once)
            .StaticProperty("Clamp", () => (int)WrapMode.Clamp)
            .StaticProperty("Loop", () => (int)WrapMode.Loop)
            .StaticProperty("PingPong", () => (int)WrapMode.PingPong)
            .StaticProperty("ClampForever", () => (int)WrapMode.ClampForever);
        // These four take their names from the C# enums, so renaming an enum member also renames
        // it for the scripts and breaks those that use the old name.
        Numbers<QueueMode>(b, "QueueMode");
        Numbers<PlayMode>(b, "PlayMode");
        Numbers<AnimatorControllerParameterType>(b, "AnimatorControllerParameterType");
        Numbers<AnimatorConditionMode>(b, "AnimatorConditionMode");
    }

    /// <summary>
    /// Turns a whole enum into a Lua table by walking its values: the name comes from ToString and
    /// the number from Convert.ToInt32. Convert throws an OverflowException for a value that does
    /// not fit an int, so the enum must stay within that range.
    /// </summary>
    private static void Numbers<TEnum>(LuaBinder b, string name) where TEnum : struct, Enum
    {
        var table = b.StaticClass(name);
        foreach (var v in Enum.GetValues<TEnum>())
        {
            // Converted once, ahead of the lambda. The variable belongs to this pass of the loop,
            // so each getter captures its own number and later reads neither convert nor see
            // another member's value.
            var n = Convert.ToInt32(v);
            table.StaticProperty(v.ToString(), () => n);
        }
    }

    /// <summary>
    /// The data side of animation: keys make up curves, and curves and events go into clips.
    /// Playing them is left to the classes of the next two steps.
    /// </summary>
    private static void DeclareClips(LuaBinder b)
    {
        // The setters take the key by ref, so that the assignment lands in the storage the binder
        // holds and not in a copy. To change a key that sits on a curve, change the key and then
        // write it back with MoveKey or curve[i] = key; setting a field on a key read from the
        // curve should not be relied on to do it.
        b.Class<Keyframe>("Keyframe")
            .Constructor(() => new Keyframe())
            .Constructor((float time, float value) => new Keyframe(time, value))
            .Constructor((float time, float value, float inTangent, float outTangent) => new Keyframe(time, value, inTangent, outTangent))
            .Field("time", k => k.Time, (ref Keyframe k, float v) => k.Time = v)
            .Field("value", k => k.Value, (ref Keyframe k, float v) => k.Value = v)
            .Field("inTangent", k => k.InTangent, (ref Keyframe k, float v) => k.InTangent = v)
            .Field("outTangent", k => k.OutTangent, (ref Keyframe k, float v) => k.OutTangent = v);

        // Writing curve[i] is the very same call as MoveKey(i, key), so it replaces a key that is
        // already there; new keys come in through AddKey, either as a time and a value or as a
        // whole Keyframe. With a length of 3 the keys are 0, 1 and 2, and a Lua loop has to run
        // from 0 to length - 1.
        b.Class<AnimationCurve>("AnimationCurve")
            .Constructor(() => new AnimationCurve())
            .Static("Constant", (float t0, float t1, float value) => AnimationCurve.Constant(t0, t1, value))
            .Static("Linear", (float t0, float v0, float t1, float v1) => AnimationCurve.Linear(t0, v0, t1, v1))
            .Static("EaseInOut", (float t0, float v0, float t1, float v1) => AnimationCurve.EaseInOut(t0, v0, t1, v1))
            .Property("length", c => c.Length)
            .Method("Evaluate", (AnimationCurve c, float t) => c.Evaluate(t))
            .Method("AddKey", (AnimationCurve c, float t, float v) => c.AddKey(t, v))
            .Method("AddKey", (AnimationCurve c, Keyframe k) => c.AddKey(k))
            .Method("MoveKey", (AnimationCurve c, int i, Keyframe k) => c.MoveKey(i, k))
            .Method("RemoveKey", (AnimationCurve c, int i) => c.RemoveKey(i))
            // Lua counts keys from 0 here, as the engine's scripts do: curve[0] is the first key.
            .Indexer((AnimationCurve c, int i) => c[i], (AnimationCurve c, int i, Keyframe k) => c.MoveKey(i, k));

        // A nil given for functionName or stringParameter is stored as an empty string, so the
        // engine does not receive null from these setters. The properties animationState and clip
        // have no setter: a script can read them from an event it receives but cannot fill them in
        // on one it builds.
        b.Class<AnimationEvent>("AnimationEvent")
            .Constructor(() => new AnimationEvent())
            .Property("time", e => e.Time, (e, v) => e.Time = v)
            .Property("functionName", e => e.FunctionName, (e, v) => e.FunctionName = v ?? "")
            .Property("stringParameter", e => e.StringParameter, (e, v) => e.StringParameter = v ?? "")
            .Property("floatParameter", e => e.FloatParameter, (e, v) => e.FloatParameter = v)
            .Property("intParameter", e => e.IntParameter, (e, v) => e.IntParameter = v)
            .Property("animationState", e => e.AnimationState)
            .Property("clip", e => e.Clip);

        // The chain is handed over as a callback instead of being run on the spot, so its lambdas
        // must not count on anything that is true only during Declare. A wrapMode number is cast
        // without a range check, as C# enum casts do none; scripts should take it from the
        // WrapMode table. SetCurve accepts nil for the curve and passes it on as null.
        b.LazyClass<AnimationClip>("AnimationClip", cls => cls
            .Constructor(() => new AnimationClip())
            .Constructor((string name) => new AnimationClip(name))
            .Property("length", c => c.Length, (c, v) => c.Length = v)
            .Property("frameRate", c => c.FrameRate, (c, v) => c.FrameRate = v)
            .Property("wrapMode", c => (int)c.WrapMode, (c, v) => c.WrapMode = (WrapMode)v)
            .Property("empty", c => c.Empty)
            .Method("SetCurve", (AnimationClip c, string path, string type, string property, AnimationCurve? curve) => c.SetCurve(path, type, property, curve))
            .Method("AddEvent", (AnimationClip c, AnimationEvent e) => c.AddEvent(e))
            .Method("ClearCurves", c => c.ClearCurves()));
    }

    /// <summary>
    /// The legacy player and the states it plays. A script reaches a state by name, as
    /// animation:GetState("walk") or animation["walk"]; both end in the same engine indexer.
    /// </summary>
    private static void DeclareAnimation(LuaBinder b)
    {
        // There is no constructor, because a state belongs to a clip on an Animation and is
        // fetched from there or from an event. Name, clip and length are read-only; the rest
        // steers playback.
        b.LazyClass<AnimationState>("AnimationState", cls => cls
            .Property("name", s => s.Name)
            .Property("clip", s => s.Clip)
            .Property("length", s => s.Length)
            .Property("speed", s => s.Speed, (s, v) => s.Speed = v)
            .Property("time", s => s.Time, (s, v) => s.Time = v)
            .Property("normalizedTime", s => s.NormalizedTime, (s, v) => s.NormalizedTime = v)
            .Property("weight", s => s.Weight, (s, v) => s.Weight = v)
            .Property("wrapMode", s => (int)s.WrapMode, (s, v) => s.WrapMode = (WrapMode)v)
            .Property("enabled", s => s.Enabled, (s, v) => s.Enabled = v));

        // Each shorter overload calls the engine's own shorter form, so defaults for fade, weight
        // or mode stay in the engine and are not repeated here. Setting onEvent releases the old
        // delegate first, since after the assignment nothing here could reach it; setting nil
        // therefore releases and clears. The property isPlaying asks about the whole component,
        // the method IsPlaying(name) about one state. AddClip has a block body so that nothing is
        // returned to Lua.
        b.LazyClass<Animation>("Animation", cls => cls
            .Property("clip", a => a.Clip, (a, v) => a.Clip = v)
            .Property("playAutomatically", a => a.PlayAutomatically, (a, v) => a.PlayAutomatically = v)
            .Property("wrapMode", a => (int)a.WrapMode, (a, v) => a.WrapMode = (WrapMode)v)
            .Property("isPlaying", a => a.IsPlaying)
            .Property("onEvent", a => a.OnEvent, (a, v) => { LuaDelegates.Release(a.OnEvent); a.OnEvent = v; })
            .Method("Play", a => a.Play())
            .Method("Play", (Animation a, string name) => a.Play(name))
            .Method("Play", (Animation a, string name, PlayMode mode) => a.Play(name, mode))
            .Method("CrossFade", (Animation a, string name) => a.CrossFade(name))
            .Method("CrossFade", (Animation a, string name, float fade) => a.CrossFade(name, fade))
            .Method("CrossFade", (Animation a, string name, float fade, PlayMode mode) => a.CrossFade(name, fade, mode))
            .Method("Blend", (Animation a, string name) => a.Blend(name))
            .Method("Blend", (Animation a, string name, float weight) => a.Blend(name, weight))
            .Method("Blend", (Animation a, string name, float weight, float fade) => a.Blend(name, weight, fade))
            .Method("PlayQueued", (Animation a, string name) => a.PlayQueued(name))
            .Method("PlayQueued", (Animation a, string name, QueueMode queue) => a.PlayQueued(name, queue))
            .Method("PlayQueued", (Animation a, string name, QueueMode queue, PlayMode mode) => a.PlayQueued(name, queue, mode))
            .Method("Stop", a => a.Stop())
            .Method("Stop", (Animation a, string name) => a.Stop(name))
            .Method("IsPlaying", (Animation a, string name) => a.IsPlayingState(name))
            .Method("Sample", a => a.Sample())
            .Method("Rewind", a => a.Rewind())
            .Method("Rewind", (Animation a, string name) => a.Rewind(name))
            .Method("AddClip", (Animation a, AnimationClip clip, string name) => { a.AddClip(clip, name); })
            .Method("RemoveClip", (Animation a, string name) => a.RemoveClip(name))
            .Method("GetClipCount", a => a.GetClipCount())
            .Method("GetState", (Animation a, string name) => a[name])
            .Method("Rebind", a => a.Rebind())
            .NamedIndexer((Animation a, string name) => a[name]));
    }

    /// <summary>
    /// Controllers are built from the top down: a controller gives layers, a layer gives states and
    /// any-state transitions, and a state gives its own transitions. Animator then runs the
    /// controller it is assigned.
    /// </summary>
    private static void DeclareAnimator(LuaBinder b)
    {
        // ToArray makes a new array on each read, so a script that changes the array does not
        // change the controller, and a loop should read the property once.
        b.Class<RuntimeAnimatorController>("RuntimeAnimatorController")
            .Property("animationClips", c => c.AnimationClips.ToArray());
        // GetLayer counts from 0 and indexes the list directly: with a layerCount of 2, the layers
        // are 0 and 1, and any other number fails in the list's range check. Layers and parameters
        // are added by name.
        b.Class<AnimatorController>("AnimatorController")
            .Constructor(() => new AnimatorController())
            .Constructor((string name) => new AnimatorController(name))
            .Property("layerCount", c => c.Layers.Count)
            .Method("AddLayer", (AnimatorController c, string name) => c.AddLayer(name))
            .Method("GetLayer", (AnimatorController c, int i) => c.Layers[i])
            .Method("AddParameter", (AnimatorController c, string name, AnimatorControllerParameterType type) => c.AddParameter(name, type));
        // The clip of AddState may be left out or nil, for a state whose motion is set later.
        // Transitions name their destination by a string.
        b.Class<AnimatorControllerLayer>("AnimatorControllerLayer")
            .Property("name", l => l.Name)
            .Property("defaultWeight", l => l.DefaultWeight, (l, v) => l.DefaultWeight = v)
            .Property("defaultState", l => l.DefaultState, (l, v) => l.DefaultState = v)
            .Method("AddState", (AnimatorControllerLayer l, string name) => l.AddState(name))
            .Method("AddState", (AnimatorControllerLayer l, string name, AnimationClip? clip) => l.AddState(name, clip))
            .Method("AddAnyStateTransition", (AnimatorControllerLayer l, string destination) =>
            {
                // The destination stays a name; no state is looked up in this lambda.
                var t = new AnimatorStateTransition(destination);
                // Creating the transition does not attach it: without this line the script would
                // configure an object the layer does not hold. The same object is returned, so
                // conditions and timing set on it afterwards apply to the layer's transition.
                l.AnyStateTransitions.Add(t);
                return t;
            });
        // Loop is nullable in the engine, and an unset value reads as false in Lua. Writing stores
        // a definite true or false, so state.loop = state.loop is not neutral: it turns unset into
        // false, and a script has no way back to unset.
        b.Class<AnimatorState>("AnimatorState")
            .Property("name", s => s.Name)
            .Property("motion", s => s.Clip, (s, v) => s.Clip = v)
            .Property("speed", s => s.Speed, (s, v) => s.Speed = v)
            .Property("loop", s => s.Loop ?? false, (s, v) => s.Loop = v)
            .Method("AddTransition", (AnimatorState s, string destination) => s.AddTransition(destination));
        // AddCondition takes the threshold before the parameter name, while the engine's When
        // wants the name first, so the arguments are swapped on the way: AddCondition(mode, 0.5,
        // "speed") becomes When(mode, "speed", 0.5). Keep the two orders apart when touching this
        // line. The block body drops the result of When.
        b.Class<AnimatorStateTransition>("AnimatorStateTransition")
            .Property("destination", t => t.Destination)
            .Property("hasExitTime", t => t.HasExitTime, (t, v) => t.HasExitTime = v)
            .Property("exitTime", t => t.ExitTime, (t, v) => t.ExitTime = v)
            .Property("duration", t => t.Duration, (t, v) => t.Duration = v)
            .Property("offset", t => t.Offset, (t, v) => t.Offset = v)
            .Property("canTransitionToSelf", t => t.CanTransitionToSelf, (t, v) => t.CanTransitionToSelf = v)
            .Method("AddCondition", (AnimatorStateTransition t, AnimatorConditionMode mode, float threshold, string parameter) => { t.When(mode, parameter, threshold); });

        // Read-only and without a constructor: scripts get it from GetCurrentAnimatorStateInfo or
        // GetNextAnimatorStateInfo.
        b.Class<AnimatorStateInfo>("AnimatorStateInfo")
            .Property("name", i => i.Name)
            .Property("normalizedTime", i => i.NormalizedTime)
            .Property("length", i => i.Length)
            .Property("speed", i => i.Speed)
            .Property("loop", i => i.Loop)
            .Method("IsName", (AnimatorStateInfo i, string name) => i.IsName(name));

        // The three handler properties follow the same rule as Animation.onEvent: release the old
        // delegate, then store the new one, with nil to clear. Mind the argument orders, which
        // differ: Play takes the layer right after the state, CrossFade takes the duration first.
        // So Play("run", 1) means layer 1, but CrossFade("run", 0.2, 1) means 0.2 as the duration
        // on layer 1. Parameters are addressed by name here, not by number.
        b.Class<Animator>("Animator")
            .Property("runtimeAnimatorController", a => a.RuntimeAnimatorController, (a, v) => a.RuntimeAnimatorController = v)
            .Property("speed", a => a.Speed, (a, v) => a.Speed = v)
            .Property("layerCount", a => a.LayerCount)
            .Property("onStateEnter", a => a.OnStateEnter, (a, v) => { LuaDelegates.Release(a.OnStateEnter); a.OnStateEnter = v; })
            .Property("onStateExit", a => a.OnStateExit, (a, v) => { LuaDelegates.Release(a.OnStateExit); a.OnStateExit = v; })
            .Property("onEvent", a => a.OnEvent, (a, v) => { LuaDelegates.Release(a.OnEvent); a.OnEvent = v; })
            .Method("SetBool", (Animator a, string name, bool v) => a.SetBool(name, v))
            .Method("SetInteger", (Animator a, string name, int v) => a.SetInteger(name, v))
            .Method("SetFloat", (Animator a, string name, float v) => a.SetFloat(name, v))
            .Method("SetTrigger", (Animator a, string name) => a.SetTrigger(name))
            .Method("ResetTrigger", (Animator a, string name) => a.ResetTrigger(name))
            .Method("GetBool", (Animator a, string name) => a.GetBool(name))
            .Method("GetInteger", (Animator a, string name) => a.GetInteger(name))
            .Method("GetFloat", (Animator a, string name) => a.GetFloat(name))
            .Method("Play", (Animator a, string state) => a.Play(state))
            .Method("Play", (Animator a, string state, int layer) => a.Play(state, layer))
            .Method("Play", (Animator a, string state, int layer, float normalizedTime) => a.Play(state, layer, normalizedTime))
            .Method("CrossFade", (Animator a, string state, float duration) => a.CrossFade(state, duration))
            .Method("CrossFade", (Animator a, string state, float duration, int layer) => a.CrossFade(state, duration, layer))
            .Method("CrossFade", (Animator a, string state, float duration, int layer, float normalizedTime) => a.CrossFade(state, duration, layer, normalizedTime))
            .Method("CrossFadeInFixedTime", (Animator a, string state, float seconds) => a.CrossFadeInFixedTime(state, seconds))
            .Method("CrossFadeInFixedTime", (Animator a, string state, float seconds, int layer) => a.CrossFadeInFixedTime(state, seconds, layer))
            .Method("GetCurrentAnimatorStateInfo", (Animator a, int layer) => a.GetCurrentAnimatorStateInfo(layer))
            .Method("GetNextAnimatorStateInfo", (Animator a, int layer) => a.GetNextAnimatorStateInfo(layer))
            .Method("IsInTransition", (Animator a, int layer) => a.IsInTransition(layer))
            .Method("GetLayerWeight", (Animator a, int layer) => a.GetLayerWeight(layer))
            .Method("SetLayerWeight", (Animator a, int layer, float weight) => a.SetLayerWeight(layer, weight))
            .Method("GetLayerName", (Animator a, int layer) => a.GetLayerName(layer))
            .Method("GetLayerIndex", (Animator a, string name) => a.GetLayerIndex(name))
            .Method("Rebind", a => a.Rebind());
    }
}

/*
 * Turns the JSON of a clip or controller file into an AnimationClip or AnimatorController,
 * refusing the first thing that breaks a rule. ReadClip and ReadController both start at Header,
 * which parses the bytes into a LineJson tree and checks format and version, then walk that tree,
 * so the order of keys in the file does not matter. Small helpers each check one kind of value and
 * throw with the line of the node at fault. Controllers need a second pass per layer, because a
 * transition may name a state that is declared after it. No state is kept between calls, and a
 * failed read returns nothing.
 */
using System.Text.Json;

namespace Tessel.Engine;

/// <summary>
/// Reads clip and controller files (docs/animation-format.md): JSON with "format" and "version".
/// The same reader checks a file at build time and decodes it from a bundle, so a file the build
/// took always loads. Problems are <see cref="FormatException"/>s that start with the line.
/// </summary>
public static class AnimationFormat
{
    public const string ClipFormat = "tessel-clip", ControllerFormat = "tessel-controller";
    /// <summary>
    /// Header accepts exactly this number, so raising it makes files of the earlier version fail to
    /// load unless Header changes too.
    /// </summary>
    public const int Version = 1;

    /// <summary>Content files of these endings are clips and controllers; the asset is named by the file name before them.</summary>
    public const string ClipExtension = ".anim.json", ControllerExtension = ".controller.json";

    /// <summary>
    /// Finds the asset a reference names (the text after "@": "Folder/name" in content, "file:name"
    /// in a bundle). False when there is none; <paramref name="value"/> may be null at build time,
    /// when only existence is checked.
    /// </summary>
    public delegate bool ReferenceResolver(string reference, AssetType type, out object? value);

    /// <summary>
    /// The asset's name comes from the caller, not from the file. Without a resolver, references
    /// are checked for form only and sprite keys hold null.
    /// </summary>
    public static AnimationClip ReadClip(byte[] utf8, string name, ReferenceResolver? resolve = null)
    {
        var root = Header(utf8, ClipFormat);
        // An absent optional member leaves the clip's own default in place, here and below.
        root.OnlyKeys("a clip", "format", "version", "length", "frameRate", "wrapMode", "curves", "sprites", "events");
        var clip = new AnimationClip(name);
        if (root["frameRate"] is { } fr) clip.FrameRate = Positive(fr, "frameRate");
        if (root["wrapMode"] is { } wm) clip.WrapMode = Wrap(wm);
        // Only an absent key gives the empty list. A written null is a node of its own, and Array
        // refuses it.
        foreach (var c in root["curves"]?.Array("curves") ?? [])
        {
            // Object has to come before OnlyKeys, which reads Members without a null check; the
            // same pair opens each element read below.
            c.Object("a curve").OnlyKeys("a curve", "path", "component", "property", "keys", "tangents");
            var b = Binding(c);
            var mode = c["tangents"]?.Text("tangents") ?? "linear";
            // The forgiving operator holds because an absent "tangents" became "linear", which
            // passes the test.
            if (mode is not ("linear" or "flat" or "constant")) throw c["tangents"]!.Error($"tangents \"{mode}\" is not linear, flat or constant");
            var keys = Keys(c["keys"] ?? throw c.Error("a curve needs \"keys\""), mode);
            clip.SetCurve(b.Path, b.Component, b.Property, new AnimationCurve(keys));
        }
        foreach (var c in root["sprites"]?.Array("sprites") ?? [])
        {
            c.Object("a sprite curve").OnlyKeys("a sprite curve", "path", "component", "property", "keys");
            var b = Binding(c);
            var keys = new List<ObjectKeyframe>();
            // Starts below any time so that a first key at 0 passes the order test. Keys at 0, 0.5
            // and 0.5 fail at the third, as equal times are refused too.
            var last = float.NegativeInfinity;
            foreach (var k in (c["keys"] ?? throw c.Error("a sprite curve needs \"keys\"")).Array("keys"))
            {
                k.Object("a sprite key").OnlyKeys("a sprite key", "time", "sprite");
                var time = Time(k["time"] ?? throw k.Error("a sprite key needs \"time\""));
                if (time <= last) throw k.Error("keys must be in increasing time order");
                last = time;
                var sprite = k["sprite"] ?? throw k.Error("a sprite key needs \"sprite\"");
                // A written null is a valid key that shows no sprite, while a missing "sprite" was
                // refused above.
                keys.Add(new ObjectKeyframe(time, sprite.Kind == JsonValueKind.Null ? null : Reference(sprite, AssetType.Sprite, resolve)));
            }
            clip.SetObjectCurve(b.Path, b.Component, b.Property, keys);
        }
        foreach (var e in root["events"]?.Array("events") ?? [])
        {
            e.Object("an event").OnlyKeys("an event", "time", "function", "string", "float", "int");
            var fn = (e["function"] ?? throw e.Error("an event needs \"function\"")).Text("function");
            if (fn.Length == 0) throw e["function"]!.Error("an event's function name is empty");
            clip.AddEvent(new AnimationEvent
            {
                Time = Time(e["time"] ?? throw e.Error("an event needs \"time\"")),
                FunctionName = fn,
                StringParameter = e["string"]?.Text("string") ?? "",
                FloatParameter = e["float"]?.Float("float") ?? 0,
                IntParameter = e["int"]?.Int("int") ?? 0,
            });
        }
        // Applied after the curves, sprites and events are in, and only when the file gives a
        // length; 0 is accepted.
        if (root["length"] is { } len) clip.Length = Time(len);
        return clip;
    }

    /// <summary>
    /// Parameters are read before layers so that conditions can be checked against the full list.
    /// As in ReadClip, a null resolver checks only the form of clip references.
    /// </summary>
    public static AnimatorController ReadController(byte[] utf8, string name, ReferenceResolver? resolve = null)
    {
        var root = Header(utf8, ControllerFormat);
        root.OnlyKeys("a controller", "format", "version", "parameters", "layers");
        var controller = new AnimatorController(name);
        foreach (var p in root["parameters"]?.Array("parameters") ?? [])
        {
            p.Object("a parameter").OnlyKeys("a parameter", "name", "type", "default");
            var pname = (p["name"] ?? throw p.Error("a parameter needs \"name\"")).Text("name");
            var typeNode = p["type"] ?? throw p.Error("a parameter needs \"type\"");
            var type = typeNode.Text("type") switch
            {
                "float" => AnimatorControllerParameterType.Float,
                "int" => AnimatorControllerParameterType.Int,
                "bool" => AnimatorControllerParameterType.Bool,
                "trigger" => AnimatorControllerParameterType.Trigger,
                var other => throw typeNode.Error($"parameter type \"{other}\" is not float, int, bool or trigger"),
            };
            // Conditions find their parameter by name alone, so a second one of the same name
            // could not be told apart. The comparison is case-sensitive.
            if (controller.Parameters.Exists(x => x.Name == pname)) throw p.Error($"parameter \"{pname}\" is declared twice");
            // The default must suit the declared type: 1.5 is refused for an int, and a trigger
            // takes true or false like a bool.
            var d = p["default"];
            controller.Parameters.Add(type switch
            {
                AnimatorControllerParameterType.Float => new AnimatorControllerParameter(pname, type, DefaultFloat: d?.Float("default") ?? 0),
                AnimatorControllerParameterType.Int => new AnimatorControllerParameter(pname, type, DefaultInt: d?.Int("default") ?? 0),
                _ => new AnimatorControllerParameter(pname, type, DefaultBool: d?.Bool("default") ?? false),
            });
        }
        var layers = (root["layers"] ?? throw root.Error("a controller needs \"layers\"")).Array("layers");
        if (layers.Count == 0) throw root["layers"]!.Error("a controller needs a layer");
        foreach (var l in layers)
        {
            l.Object("a layer").OnlyKeys("a layer", "name", "weight", "defaultState", "states", "anyState");
            var layer = controller.AddLayer((l["name"] ?? throw l.Error("a layer needs \"name\"")).Text("name"));
            if (l["weight"] is { } w) layer.DefaultWeight = Unit(w, "weight");
            var states = (l["states"] ?? throw l.Error("a layer needs \"states\"")).Array("states");
            if (states.Count == 0) throw l["states"]!.Error("a layer needs a state");
            // Holds each transition of this layer with its node until all the layer's states are
            // known, so that a bad destination can still be reported at the transition's line.
            var pending = new List<(LineJson Node, AnimatorStateTransition T)>();
            foreach (var s in states)
            {
                s.Object("a state").OnlyKeys("a state", "name", "clip", "speed", "loop", "transitions");
                var sname = (s["name"] ?? throw s.Error("a state needs \"name\"")).Text("name");
                if (layer.States.Exists(x => x.Name == sname)) throw s.Error($"layer \"{layer.Name}\" has two states named \"{sname}\"");
                var state = layer.AddState(sname);
                // An absent or null clip leaves the state without one. When a resolver finds the
                // reference but hands back null or something other than a clip, the state gets an
                // empty AnimationClip; with no resolver it gets null.
                if (s["clip"] is { Kind: not JsonValueKind.Null } c) state.Clip = Reference(c, AssetType.AnimationClip, resolve) as AnimationClip ?? (resolve is null ? null : new AnimationClip());
                // Any finite speed is taken, 0 and negative ones included.
                if (s["speed"] is { } sp) state.Speed = sp.Float("speed");
                if (s["loop"] is { } lp) state.Loop = lp.Bool("loop");
                // Transition itself adds to the state's list; pending only remembers what is still
                // to be checked.
                foreach (var t in s["transitions"]?.Array("transitions") ?? []) pending.Add((t, Transition(t, state.Transitions)));
            }
            foreach (var t in l["anyState"]?.Array("anyState") ?? []) pending.Add((t, Transition(t, layer.AnyStateTransitions)));
            if (l["defaultState"] is { } ds)
            {
                // Stored before it is checked, which does no harm because a failed check throws
                // and the controller is never returned.
                layer.DefaultState = ds.Text("defaultState");
                if (!layer.States.Exists(x => x.Name == layer.DefaultState)) throw ds.Error($"default state \"{layer.DefaultState}\" is not a state of layer \"{layer.Name}\"");
            }
            // Runs after all states of the layer are added, so a transition may point forwards.
            // Destinations are looked up in this layer only.
            foreach (var (node, t) in pending)
            {
                if (!layer.States.Exists(x => x.Name == t.Destination)) throw node.Error($"transition to \"{t.Destination}\", which is not a state of layer \"{layer.Name}\"");
                // A bad condition is reported at the line where its transition starts, since that
                // is the node kept.
                foreach (var c in t.Conditions) CheckCondition(node, controller, c);
            }
        }
        // What the line checks above do not cover (it should be nothing) still stops the file.
        if (controller.Problem() is { } problem) throw root.Error(problem);
        return controller;
    }

    /// <summary>
    /// Checks format before version, and both before the callers look at other keys, so a
    /// controller passed as a clip is reported as the wrong format and not as a list of unknown
    /// members.
    /// </summary>
    private static LineJson Header(byte[] utf8, string format)
    {
        var root = LineJson.Parse(utf8).Object("the file");
        var f = root["format"] ?? throw root.Error($"no \"format\"; a {(format == ClipFormat ? "clip" : "controller")} file says \"format\": \"{format}\"");
        if (f.Text("format") != format) throw f.Error($"format \"{f.String}\" is not \"{format}\"");
        var v = root["version"] ?? throw root.Error("no \"version\"");
        if (v.Int("version") != Version) throw v.Error($"version {v.Number} is not supported (this reader knows version {Version})");
        return root;
    }

    /// <summary>
    /// Shared by float and sprite curves. An absent path becomes "", the animated object itself,
    /// while component and property must be present and not empty.
    /// </summary>
    private static CurveBinding Binding(LineJson c)
    {
        var path = c["path"]?.Text("path") ?? "";
        var component = (c["component"] ?? throw c.Error("a curve needs \"component\"")).Text("component");
        var property = (c["property"] ?? throw c.Error("a curve needs \"property\"")).Text("property");
        if (component.Length == 0 || property.Length == 0) throw c.Error("a curve's component and property must not be empty");
        return new CurveBinding(path, component, property);
    }

    /// <summary>
    /// Works in two passes, because a linear tangent needs the key after it. The caller has already
    /// limited mode to linear, flat or constant.
    /// </summary>
    private static Keyframe[] Keys(LineJson node, string mode)
    {
        var list = node.Array("keys");
        if (list.Count == 0) throw node.Error("a curve needs at least one key");
        var keys = new Keyframe[list.Count];
        // Marks keys with written tangents; the values alone cannot tell, as a written 0 equals
        // the constructor's default.
        var explicitTangents = new bool[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            var k = list[i].Array("a key");
            if (k.Count is not (2 or 4)) throw list[i].Error("a key is [time, value] or [time, value, inTangent, outTangent]");
            keys[i] = new Keyframe(Time(k[0]), k[1].Float("a key's value"));
            if (k.Count == 4)
            {
                keys[i].InTangent = Tangent(k[2]);
                keys[i].OutTangent = Tangent(k[3]);
                explicitTangents[i] = true;
            }
            // Strictly increasing times also keep the divisor of the linear slopes below above
            // zero.
            if (i > 0 && keys[i].Time <= keys[i - 1].Time) throw list[i].Error("keys must be in increasing time order");
        }
        for (var i = 0; i < keys.Length; i++)
        {
            // A key of four numbers keeps both its tangents whatever the mode, but its time and
            // value still shape its neighbours' slopes.
            if (explicitTangents[i]) continue;
            // "flat" has no case: the constructor already set both tangents to 0.
            switch (mode)
            {
                case "constant":
                    // An infinite tangent stands for a step, the same value that a written "inf"
                    // gives.
                    keys[i].InTangent = keys[i].OutTangent = float.PositiveInfinity;
                    break;
                case "linear":
                    // Each side gets the slope of the straight line to its neighbour. For keys [0,
                    // 0], [2, 4], [3, 4] the middle one gets (4 - 0) / (2 - 0) = 2 coming in and
                    // (4 - 4) / (3 - 2) = 0 going out. The first key's in tangent and the last
                    // key's out tangent stay 0.
                    if (i > 0) keys[i].InTangent = (keys[i].Value - keys[i - 1].Value) / (keys[i].Time - keys[i - 1].Time);
                    if (i < keys.Length - 1) keys[i].OutTangent = (keys[i + 1].Value - keys[i].Value) / (keys[i + 1].Time - keys[i].Time);
                    break;
            }
        }
        return keys;
    }

    // A tangent may be "inf" for a step: JSON has no infinity.
    private static float Tangent(LineJson t) =>
        t.Kind == JsonValueKind.String && t.String is "inf" or "infinity" ? float.PositiveInfinity : t.Float("a tangent");

    /// <summary>
    /// Builds one transition and adds it to the given list only once its own checks pass. Whether
    /// its destination and parameters exist is left to ReadController.
    /// </summary>
    private static AnimatorStateTransition Transition(LineJson node, List<AnimatorStateTransition> into)
    {
        node.Object("a transition").OnlyKeys("a transition", "to", "conditions", "hasExitTime", "exitTime", "duration", "offset", "canTransitionToSelf");
        var t = new AnimatorStateTransition((node["to"] ?? throw node.Error("a transition needs \"to\"")).Text("to"));
        if (node["hasExitTime"] is { } h) t.HasExitTime = h.Bool("hasExitTime");
        if (node["exitTime"] is { } e)
        {
            // May exceed 1, unlike the offset below.
            t.ExitTime = NonNegative(e, "exitTime");
            // An exit time alone switches the exit on: {"exitTime": 0.9} sets HasExitTime. A
            // written "hasExitTime": false wins, and the time is merely stored.
            if (node["hasExitTime"] is null) t.HasExitTime = true;
        }
        if (node["duration"] is { } d) t.Duration = NonNegative(d, "duration");
        if (node["offset"] is { } o) t.Offset = Unit(o, "offset");
        if (node["canTransitionToSelf"] is { } self) t.CanTransitionToSelf = self.Bool("canTransitionToSelf");
        foreach (var c in node["conditions"]?.Array("conditions") ?? [])
        {
            c.Object("a condition").OnlyKeys("a condition", "parameter", "mode", "threshold");
            var modeNode = c["mode"] ?? throw c.Error("a condition needs \"mode\"");
            var mode = modeNode.Text("mode") switch
            {
                "if" => AnimatorConditionMode.If,
                "ifNot" => AnimatorConditionMode.IfNot,
                "greater" => AnimatorConditionMode.Greater,
                "less" => AnimatorConditionMode.Less,
                "equals" => AnimatorConditionMode.Equals,
                "notEqual" => AnimatorConditionMode.NotEqual,
                var other => throw modeNode.Error($"condition mode \"{other}\" is not if, ifNot, greater, less, equals or notEqual"),
            };
            // An absent threshold is 0, and it is a float even when the parameter is an int.
            t.Conditions.Add(new AnimatorCondition(mode, (c["parameter"] ?? throw c.Error("a condition needs \"parameter\"")).Text("parameter"), c["threshold"]?.Float("threshold") ?? 0));
        }
        // With neither, nothing would say when the transition is due. This must come after the
        // conditions and both exit keys are read.
        if (!t.HasExitTime && t.Conditions.Count == 0) throw node.Error("a transition needs an exit time or a condition");
        into.Add(t);
        return t;
    }

    /// <summary>
    /// The parameter must be declared and its type must allow the mode: "greater" on a bool is
    /// refused, and so is "equals" on a float.
    /// </summary>
    private static void CheckCondition(LineJson node, AnimatorController controller, AnimatorCondition c)
    {
        var p = controller.Parameters.Find(x => x.Name == c.Parameter) ?? throw node.Error($"condition on \"{c.Parameter}\", which is not a parameter");
        if (!AnimatorCondition.Applies(c.Mode, p.Type)) throw node.Error($"condition \"{c.Mode}\" does not apply to the {p.Type.ToString().ToLowerInvariant()} parameter \"{p.Name}\"");
    }

    private static object? Reference(LineJson node, AssetType type, ReferenceResolver? resolve)
    {
        var text = node.Text(type == AssetType.Sprite ? "a sprite" : "a clip");
        // The length test refuses a bare prefix. It and the slice below count on the prefix being
        // one character long.
        if (!text.StartsWith(AssetCodec.ReferencePrefix, StringComparison.Ordinal) || text.Length == 1)
            throw node.Error($"\"{text}\" is not a reference (\"@Folder/name\")");
        // Comes after the form check, so a malformed reference fails even without a resolver.
        if (resolve is null) return null;
        if (!resolve(text[1..], type, out var value)) throw node.Error($"\"{text}\" names no {(type == AssetType.Sprite ? "sprite" : "clip")}");
        return value;
    }

    /// <summary>
    /// "once" and "clamp" give the same value, as they do in the enum. Names are case-sensitive.
    /// </summary>
    private static WrapMode Wrap(LineJson node) => node.Text("wrapMode") switch
    {
        "default" => WrapMode.Default,
        "once" or "clamp" => WrapMode.Once,
        "loop" => WrapMode.Loop,
        "pingPong" => WrapMode.PingPong,
        "clampForever" => WrapMode.ClampForever,
        var other => throw node.Error($"wrapMode \"{other}\" is not once, loop, pingPong, clampForever or default"),
    };

    /// <summary>
    /// Float has already refused NaN and infinity, so only the sign is left to test.
    /// </summary>
    private static float Time(LineJson node)
    {
        var t = node.Float("a time");
        return t >= 0 ? t : throw node.Error("a time must be 0 or more");
    }

    private static float NonNegative(LineJson node, string what)
    {
        var v = node.Float(what);
        return v >= 0 ? v : throw node.Error($"{what} must be 0 or more");
    }

    /// <summary>
    /// Tests the value after rounding to float, so 1e-60, which becomes 0, is refused as well.
    /// </summary>
    private static float Positive(LineJson node, string what)
    {
        var v = node.Float(what);
        return v > 0 ? v : throw node.Error($"{what} must be more than 0");
    }

    /// <summary>
    /// Both ends, 0 and 1, are allowed.
    /// </summary>
    private static float Unit(LineJson node, string what)
    {
        var v = node.Float(what);
        return v is >= 0 and <= 1 ? v : throw node.Error($"{what} must be between 0 and 1");
    }
}

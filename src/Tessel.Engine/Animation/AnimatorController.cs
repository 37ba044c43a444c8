namespace Tessel.Engine;

/// <summary>What an <see cref="Animator"/> plays: the asset type scripts load ("RuntimeAnimatorController" or "AnimatorController").</summary>
public abstract class RuntimeAnimatorController(string name) : Asset(name)
{
    public override AssetType Type => AssetType.AnimatorController;

    /// <summary>Every clip its states play.</summary>
    public abstract IReadOnlyList<AnimationClip> AnimationClips { get; }
}

/// <summary>
/// Layers of states with transitions between them, on a set of parameters. Made in code or read
/// from a controller file (docs/animation-format.md); it holds no playing state, so any number of
/// animators share one.
/// </summary>
public sealed class AnimatorController(string name = "") : RuntimeAnimatorController(name)
{
    public List<AnimatorControllerParameter> Parameters { get; } = [];
    public List<AnimatorControllerLayer> Layers { get; } = [];

    public override IReadOnlyList<AnimationClip> AnimationClips =>
        Layers.SelectMany(l => l.States).Select(s => s.Clip).OfType<AnimationClip>().Distinct().ToList();

    public AnimatorControllerLayer AddLayer(string layerName)
    {
        var layer = new AnimatorControllerLayer(layerName) { DefaultWeight = Layers.Count == 0 ? 1 : 0 };
        Layers.Add(layer);
        return layer;
    }

    public void AddParameter(string parameterName, AnimatorControllerParameterType type) =>
        Parameters.Add(new AnimatorControllerParameter(parameterName, type));

    /// <summary>Why the controller cannot play (a transition to a state that is not there, an unknown parameter), or null.</summary>
    public string? Problem()
    {
        if (Layers.Count == 0) return "a controller needs a layer";
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in Parameters)
            if (!names.Add(p.Name)) return $"parameter \"{p.Name}\" is declared twice";
        foreach (var layer in Layers)
        {
            if (layer.States.Count == 0) return $"layer \"{layer.Name}\" has no states";
            var states = new HashSet<string>(StringComparer.Ordinal);
            foreach (var s in layer.States)
                if (!states.Add(s.Name)) return $"layer \"{layer.Name}\" has two states named \"{s.Name}\"";
            if (layer.DefaultState is { } d && !states.Contains(d)) return $"layer \"{layer.Name}\": default state \"{d}\" is not one of its states";
            foreach (var (from, t) in layer.States.SelectMany(s => s.Transitions.Select(t => (s.Name, t))).Concat(layer.AnyStateTransitions.Select(t => ("any state", t))))
            {
                if (!states.Contains(t.Destination)) return $"layer \"{layer.Name}\": transition from {from} to \"{t.Destination}\", which is not one of its states";
                if (!t.HasExitTime && t.Conditions.Count == 0) return $"layer \"{layer.Name}\": transition from {from} to {t.Destination} has neither an exit time nor a condition";
                foreach (var c in t.Conditions)
                {
                    var p = Parameters.Find(x => x.Name == c.Parameter);
                    if (p is null) return $"layer \"{layer.Name}\": transition from {from} to {t.Destination} tests \"{c.Parameter}\", which is not a parameter";
                    if (!AnimatorCondition.Applies(c.Mode, p.Type)) return $"layer \"{layer.Name}\": condition {c.Mode} does not apply to the {p.Type} parameter \"{p.Name}\"";
                }
            }
        }
        return null;
    }
}

public sealed class AnimatorControllerLayer(string name)
{
    public string Name { get; } = name;

    /// <summary>How much the layer covers the ones below (the first layer always counts fully).</summary>
    public float DefaultWeight { get; set; } = 1;

    /// <summary>The state the layer starts in; the first state when null.</summary>
    public string? DefaultState { get; set; }

    public List<AnimatorState> States { get; } = [];

    /// <summary>Transitions tested from whichever state the layer is in, before that state's own.</summary>
    public List<AnimatorStateTransition> AnyStateTransitions { get; } = [];

    public AnimatorState AddState(string stateName, AnimationClip? clip = null)
    {
        var s = new AnimatorState(stateName) { Clip = clip };
        States.Add(s);
        return s;
    }
}

/// <summary>A state of a layer: a clip played at a speed, looping or not, and the ways out of it.</summary>
public sealed class AnimatorState(string name)
{
    public string Name { get; } = name;
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1;

    /// <summary>Whether the clip loops in this state; the clip's own wrap mode decides when null.</summary>
    public bool? Loop { get; set; }

    public List<AnimatorStateTransition> Transitions { get; } = [];

    internal bool Loops => Loop ?? Clip?.WrapMode is WrapMode.Loop or WrapMode.PingPong;

    public AnimatorStateTransition AddTransition(string destination)
    {
        var t = new AnimatorStateTransition(destination);
        Transitions.Add(t);
        return t;
    }
}

/// <summary>
/// A way from one state to another: taken once all its conditions hold and, with an exit time, once
/// the source has played that far (normalized time; below 1 on a loop, in every lap). The two
/// states cross-fade over <see cref="Duration"/> seconds; the destination starts at <see cref="Offset"/>.
/// </summary>
public sealed class AnimatorStateTransition(string destination)
{
    public string Destination { get; } = destination;
    public List<AnimatorCondition> Conditions { get; } = [];
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1;
    public float Duration { get; set; }

    /// <summary>Normalized time at which the destination starts.</summary>
    public float Offset { get; set; }

    /// <summary>For any-state transitions: whether one may lead into the state the layer is already in.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorStateTransition When(AnimatorConditionMode mode, string parameter, float threshold = 0)
    {
        Conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }
}

namespace Tessel.Engine;

// What scripts call: parameters, jumps and fades between states, and where each layer stands.
public sealed partial class Animator
{
    public void SetFloat(string name, float value) => Set(name, AnimatorControllerParameterType.Float, value);
    public void SetInteger(string name, int value) => Set(name, AnimatorControllerParameterType.Int, value);
    public void SetBool(string name, bool value) => Set(name, AnimatorControllerParameterType.Bool, value ? 1 : 0);

    /// <summary>Sets a trigger: it stays set until a transition it lets through consumes it, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorControllerParameterType.Trigger, 1);
    public void ResetTrigger(string name) => Set(name, AnimatorControllerParameterType.Trigger, 0);

    public float GetFloat(string name) => Get(name, AnimatorControllerParameterType.Float);
    public int GetInteger(string name) => (int)Get(name, AnimatorControllerParameterType.Int);
    public bool GetBool(string name) => Get(name, AnimatorControllerParameterType.Bool) != 0;

    /// <summary>Whether a trigger is set and not yet consumed.</summary>
    public bool GetTrigger(string name) => Get(name, AnimatorControllerParameterType.Trigger) != 0;

    private int Parameter(string name, AnimatorControllerParameterType type)
    {
        if (graph is null || !parameterIndex.TryGetValue(name, out var i))
        {
            Log.Warning($"Animator {GameObject.Name}: parameter \"{name}\" does not exist");
            return -1;
        }
        var actual = graph.Parameters[i].Type;
        // A bool and a trigger are both flags; anything else must match.
        if (actual != type && !(actual is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger
                                && type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger))
        {
            Log.Warning($"Animator {GameObject.Name}: parameter \"{name}\" is a {actual}, not a {type}");
            return -1;
        }
        return i;
    }

    private void Set(string name, AnimatorControllerParameterType type, float value)
    {
        var i = Parameter(name, type);
        if (i >= 0) values[i] = value;
    }

    private float Get(string name, AnimatorControllerParameterType type)
    {
        var i = Parameter(name, type);
        return i >= 0 ? values[i] : 0;
    }

    /// <summary>Jumps to a state at once (no fade); layer -1 means the first layer that has it.</summary>
    public bool Play(string stateName, int layer = -1, float normalizedTime = 0)
    {
        if (!Locate(stateName, layer, out var l, out var s)) return false;
        EnsureEntered();
        var at = layers[l];
        if (at.Next >= 0) Exit(l, at.Next);
        at.Next = -1;
        var left = at.Current;
        at.Current = s;
        at.Time = normalizedTime * Length(at.Def.States[s]);
        Exit(l, left);
        Enter(l, s);
        return true;
    }

    /// <summary>Fades to a state over <paramref name="normalizedDuration"/> of the current state's length.</summary>
    public bool CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedTime = 0)
    {
        if (!Locate(stateName, layer, out var l, out var s)) return false;
        var current = layers[l].Def.States[layers[l].Current];
        return CrossFadeAt(l, s, normalizedDuration * (Length(current) is var len and > 0 ? len : 1), normalizedTime);
    }

    /// <summary>Fades to a state over <paramref name="fixedDuration"/> seconds.</summary>
    public bool CrossFadeInFixedTime(string stateName, float fixedDuration, int layer = -1, float normalizedTime = 0) =>
        Locate(stateName, layer, out var l, out var s) && CrossFadeAt(l, s, fixedDuration, normalizedTime);

    private bool CrossFadeAt(int layer, int state, float seconds, float normalizedTime)
    {
        EnsureEntered();
        Begin(layer, state, System.Math.Max(0, seconds), normalizedTime);
        return true;
    }

    private void EnsureEntered()
    {
        if (entered) return;
        entered = true;
        for (var i = 0; i < layers.Length; i++) Enter(i, layers[i].Current);
    }

    private bool Locate(string stateName, int layer, out int l, out int s)
    {
        l = s = -1;
        for (var i = 0; i < layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            s = layers[i].Def.States.FindIndex(x => x.Name == stateName || x.Name.Length < stateName.Length && new AnimatorStateInfo(x.Name, 0, 0, 0, false).IsName(stateName));
            if (s >= 0) { l = i; return true; }
        }
        Log.Warning($"Animator {GameObject.Name}: no state \"{stateName}\"{(layer >= 0 ? " in layer " + layer : "")}");
        return false;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) =>
        (uint)layer < (uint)layers.Length ? Info(layers[layer].Def.States[layers[layer].Current], layers[layer].Time) : default;

    /// <summary>The state a layer is fading into; a blank info when it is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) =>
        (uint)layer < (uint)layers.Length && layers[layer].Next >= 0 ? Info(layers[layer].Def.States[layers[layer].Next], layers[layer].NextTime) : default;

    public bool IsInTransition(int layer) => (uint)layer < (uint)layers.Length && layers[layer].Next >= 0;

    private AnimatorStateInfo Info(AnimatorState s, float time) => new(s.Name, Normalized(s, time), Length(s), s.Speed * Speed, s.Loops);

    public float GetLayerWeight(int layer) => (uint)layer < (uint)layers.Length ? layers[layer].Weight : 0;

    /// <summary>Sets how much a layer covers those below; the first layer always counts fully.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if ((uint)layer < (uint)layers.Length && layer > 0) layers[layer].Weight = System.Math.Clamp(weight, 0, 1);
    }

    public string? GetLayerName(int layer) => (uint)layer < (uint)layers.Length ? layers[layer].Def.Name : null;

    public int GetLayerIndex(string name) => Array.FindIndex(layers, l => l.Def.Name == name);
}

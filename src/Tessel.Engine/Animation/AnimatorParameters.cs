namespace Tessel.Engine;

/// <summary>The kinds of animator parameter; the numbers are those scripts know.</summary>
public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    /// <summary>A bool that a transition it lets through sets back to false.</summary>
    Trigger = 9,
}

/// <summary>A parameter a controller declares, with the value an animator starts from.</summary>
public sealed record AnimatorControllerParameter(string Name, AnimatorControllerParameterType Type, float DefaultFloat = 0, int DefaultInt = 0, bool DefaultBool = false);

/// <summary>How a condition compares its parameter with its threshold.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool or trigger is true.</summary>
    If = 1,
    /// <summary>A bool is false.</summary>
    IfNot = 2,
    Greater = 3,
    Less = 4,
    Equals = 6,
    NotEqual = 7,
}

/// <summary>One test of a transition on a parameter.</summary>
public sealed record AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold = 0)
{
    /// <summary>Whether a condition of <paramref name="mode"/> can test a parameter of <paramref name="type"/>.</summary>
    public static bool Applies(AnimatorConditionMode mode, AnimatorControllerParameterType type) => type switch
    {
        AnimatorControllerParameterType.Trigger => mode == AnimatorConditionMode.If,
        AnimatorControllerParameterType.Bool => mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
        AnimatorControllerParameterType.Float => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
        _ => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual,
    };
}

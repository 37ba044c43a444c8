namespace Tessel.Engine;

/// <summary>Where a layer of an animator stands: its state's name, how far it has played and how long its clip is.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, float Speed, bool Loop)
{
    /// <summary>Whether the state is named <paramref name="name"/> (plain, or prefixed with its layer's name and a dot).</summary>
    public bool IsName(string name) =>
        name == Name || name.Length > Name.Length && name.EndsWith(Name, StringComparison.Ordinal) && name[name.Length - Name.Length - 1] == '.';
}

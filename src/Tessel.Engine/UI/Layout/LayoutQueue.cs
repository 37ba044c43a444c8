namespace Tessel.Engine;

/// <summary>
/// A host's layout work: the roots marked for a rebuild, the enabled groups the frame's check
/// looks at, and how many rebuilds have run (what tests and benchmarks watch).
/// </summary>
public sealed class LayoutQueue
{
    internal readonly List<RectTransform> Pending = new(8);
    internal readonly List<LayoutGroup> Groups = new(8);
    internal bool Running;

    /// <summary>Layout rebuilds run so far, one per root rebuilt.</summary>
    public int Rebuilds { get; internal set; }
}

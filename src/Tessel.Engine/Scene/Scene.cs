/*
 * Holds a scene's root objects in order and points each added one back at its scene; SceneManager
 * moves roots between scenes through it.
 */
namespace Tessel.Engine;

/// <summary>A loaded scene: its name, its build index and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = [];

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public IReadOnlyList<GameObject> RootObjects => roots;
    internal List<GameObject> Roots => roots;

    internal void AddRoot(GameObject obj)
    {
        obj.Scene = this;
        roots.Add(obj);
    }

    /// <summary>
    /// Leaves obj.Scene unchanged; the AddRoot on the receiving scene overwrites it.
    /// </summary>
    internal void RemoveRoot(GameObject obj) => roots.Remove(obj);
    internal int IndexOfRoot(GameObject obj) => roots.IndexOf(obj);

    internal void MoveRoot(GameObject obj, int index)
    {
        roots.Remove(obj);
        // Clamped after the removal, when Count is one lower: of three roots, index 5 becomes 2,
        // the end.
        roots.Insert(System.Math.Clamp(index, 0, roots.Count), obj);
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}

namespace Tessel.Engine;

/// <summary>
/// A node of the scene tree. Children keep their sibling order, which is also the draw order of
/// UI. Hierarchy lives here; position and layout live in the <see cref="Transform"/> component.
/// </summary>
public sealed partial class GameObject
{
    private readonly List<GameObject> children = [];
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    /// <summary>Creates an active object at the root of the host's active scene.</summary>
    public GameObject(string name, EngineHost host) : this(name, host, null) { }

    public GameObject(string name, GameObject parent) : this(name, parent.Host, parent) { }

    internal GameObject(string name, EngineHost host, GameObject? parent, bool rectTransform = false)
    {
        Name = name;
        Host = host;
        Scene = parent?.Scene ?? host.Scenes.ActiveScene;
        Transform t = rectTransform ? new RectTransform() : new Transform();
        t.GameObject = this;
        components.Add(t);
        Transform = t;
        if (parent is null) Scene.AddRoot(this);
        else { Parent = parent; parent.children.Add(this); }
        host.Lifecycle.Attached(t);
    }

    public string Name { get; set; }
    public EngineHost Host { get; }
    public Scene Scene { get; internal set; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public Transform Transform { get; private set; }
    public RectTransform? RectTransform => Transform as RectTransform;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Survives scene loads (only meaningful on root objects).</summary>
    public bool KeepAcrossLoads { get; private set; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (Parent?.ActiveInHierarchy ?? true);

    /// <summary>Activates or deactivates; enable and disable steps follow for the whole subtree.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        if (wasActive != ActiveInHierarchy) Host.Lifecycle.HierarchyActivationChanged(this);
    }

    public void DontDestroyOnLoad()
    {
        var root = this;
        while (root.Parent is not null) root = root.Parent;
        root.KeepAcrossLoads = true;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches an instance; at run time its creation and enable steps run at once.</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {Name}");
        if (component is Transform) throw new InvalidOperationException("an object has exactly one transform");
        component.GameObject = this;
        components.Add(component);
        Host.Lifecycle.Attached(component);
        return component;
    }

    /// <summary>Turns the plain transform into a UI rectangle transform (done by scene loading).</summary>
    public RectTransform EnsureRectTransform()
    {
        if (Transform is RectTransform r) return r;
        r = new RectTransform { GameObject = this, LocalPosition = Transform.LocalPosition, LocalScale = Transform.LocalScale };
        r.State = Transform.State;
        components[components.IndexOf(Transform)] = r;
        Transform = r;
        return r;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) yield return t;
        foreach (var child in children)
            foreach (var t in child.GetComponentsInChildren<T>())
                yield return t;
    }

    /// <summary>Finds a descendant by a relative path such as "progress/Image".</summary>
    public GameObject? FindChild(string path)
    {
        // Walks the segments as spans: screens look their parts up by path on every change.
        var node = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.IsEmpty) continue;
            GameObject? next = null;
            foreach (var c in node.children)
                if (!c.IsDestroyed && part.SequenceEqual(c.Name)) { next = c; break; }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    public void SetParent(GameObject? parent)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("an object cannot become its own descendant");
        var wasActive = ActiveInHierarchy;
        if (Parent is null) Scene.RemoveRoot(this); else Parent.children.Remove(this);
        Parent = parent;
        if (parent is null) Scene.AddRoot(this);
        else { parent.children.Add(this); Scene = parent.Scene; }
        if (wasActive != ActiveInHierarchy) Host.Lifecycle.HierarchyActivationChanged(this);
    }

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? Scene.IndexOfRoot(this);

    /// <summary>Moves to the last place among its siblings, so UI draws it over them.</summary>
    public void SetAsLastSibling()
    {
        if (Parent is null) { Scene.RemoveRoot(this); Scene.AddRoot(this); return; }
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    public void SetSiblingIndex(int index)
    {
        var list = Parent?.children;
        if (list is null) { Scene.MoveRoot(this, index); return; }
        list.Remove(this);
        list.Insert(System.Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Destroys the object, its components and its children; their destruction steps run now.</summary>
    public static void Destroy(GameObject obj) => obj.Host.Lifecycle.DestroyObject(obj);

    public static void Destroy(Component component) => component.GameObject.Host.Lifecycle.DestroyComponent(component);

    internal void DetachFromParent()
    {
        if (Parent is null) Scene.RemoveRoot(this);
        else Parent.children.Remove(this);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public override string ToString() => Name;
}

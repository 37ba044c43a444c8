namespace Tessel.Scripting.Binding;

/// <summary>
/// C# objects that Lua holds, by handle. A reference-type object has one handle however often it
/// is pushed; the handle lives while at least one Lua userdata carries it. Value types get a fresh
/// handle per push (they are copies anyway). Main thread only.
/// </summary>
internal sealed class ObjectTable
{
    private struct Entry
    {
        public object? Target;
        public ClassInfo? Class;
        public int Userdatas;
    }

    private Entry[] entries = new Entry[256];
    private readonly Stack<int> free = new();
    private readonly Dictionary<object, int> handles = new(ReferenceEqualityComparer.Instance);
    private int next = 1;

    /// <summary>Boxes of structs whose userdatas are gone, kept for the next structs this state pushes.</summary>
    public BoxPools Boxes { get; } = new();

    public int Count => handles.Count + ValueCount;
    private int ValueCount { get; set; }

    /// <summary>The existing handle of a reference-type object, or 0.</summary>
    public int Find(object target) => handles.TryGetValue(target, out var h) ? h : 0;

    public int Add(object target, ClassInfo cls)
    {
        var h = free.Count > 0 ? free.Pop() : next++;
        if (h >= entries.Length) Array.Resize(ref entries, entries.Length * 2);
        entries[h] = new Entry { Target = target, Class = cls };
        if (target.GetType().IsValueType || target is IValueBox) ValueCount++;
        else handles[target] = h;
        return h;
    }

    public void AddUserdata(int h) => entries[h].Userdatas++;

    public object? Get(int h) => (uint)h < (uint)entries.Length ? entries[h].Target : null;

    public ClassInfo? ClassOf(int h) => (uint)h < (uint)entries.Length ? entries[h].Class : null;

    /// <summary>Called from a userdata's finaliser; the last one frees the handle.</summary>
    public void ReleaseUserdata(int h)
    {
        if ((uint)h >= (uint)entries.Length) return;
        ref var e = ref entries[h];
        if (e.Target is null || --e.Userdatas > 0) return;
        if (e.Target.GetType().IsValueType || e.Target is IValueBox) ValueCount--;
        else handles.Remove(e.Target);
        var box = e.Target as IValueBox;
        e = default;
        free.Push(h);
        // No userdata refers to it any more, and boxes never leave the binding: it can carry the next value.
        box?.Recycle();
    }

    public void Clear()
    {
        Array.Clear(entries);
        handles.Clear();
        free.Clear();
        Boxes.Clear();
        ValueCount = 0;
        next = 1;
    }
}

/// <summary>
/// One state's spare boxes, a stack per struct type. Structs returned to Lua every frame (a
/// colour, a vector) would each cost a box; the boxes of collected userdatas carry the next ones.
/// Main thread only, like the state.
/// </summary>
internal sealed class BoxPools
{
    private readonly Dictionary<Type, object> pools = [];

    public Stack<ValueBox<T>> Of<T>() where T : struct
    {
        if (pools.TryGetValue(typeof(T), out var p)) return (Stack<ValueBox<T>>)p;
        var made = new Stack<ValueBox<T>>(256);
        pools[typeof(T)] = made;
        return made;
    }

    public void Clear() => pools.Clear();
}

/// <summary>A boxed struct that Lua can change in place (v.x = 1).</summary>
internal interface IValueBox
{
    object BoxedValue { get; }

    /// <summary>Set when the same box is pushed once more: two userdatas share it, so it is never reused.</summary>
    bool Shared { get; set; }

    /// <summary>Called once its last userdata is gone.</summary>
    void Recycle();
}

internal sealed class ValueBox<T>(T value) : IValueBox, IBox<T> where T : struct
{
    private const int PoolLimit = 1024;
    // The pool of the state that rented it, which it goes back to; null for a box made elsewhere.
    private Stack<ValueBox<T>>? home;

    public T Value = value;

    public bool Shared { get; set; }

    /// <summary>A box for <paramref name="value"/>, reused from a collected userdata when there is one.</summary>
    public static ValueBox<T> Rent(T value, BoxPools pools)
    {
        var p = pools.Of<T>();
        if (p.Count > 0)
        {
            var box = p.Pop();
            box.Value = value;
            return box;
        }
        return new ValueBox<T>(value) { home = p };
    }

    public void Recycle()
    {
        if (home is not { } p || Shared || p.Count >= PoolLimit) return;
        Value = default;
        p.Push(this);
    }

    T IBox<T>.Value => Value;
    ref T IBox<T>.Ref => ref Value;
    public object BoxedValue => Value;
    public override string ToString() => Value.ToString() ?? "";
    public override bool Equals(object? obj) => obj is ValueBox<T> b && EqualityComparer<T>.Default.Equals(Value, b.Value);
    public override int GetHashCode() => Value.GetHashCode();
}

using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// The listener list behind a control's events. Listeners run in the order they were added; one
/// that throws is logged and the rest still run. A listener added during an invoke first runs at
/// the next one; one removed during an invoke is not called after its removal.
/// </summary>
public abstract class UiEventBase<TListener> where TListener : Delegate
{
    private readonly List<TListener> listeners = [];
    // Invokes walk a copy that is remade only after a change, so a steady invoke allocates nothing.
    private TListener[] snapshot = [];
    private bool stale;
    private int version;

    public int Count => listeners.Count;
    internal IReadOnlyList<TListener> Listeners => listeners;

    public void AddListener(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        Changed();
    }

    public void RemoveListener(TListener listener)
    {
        if (listeners.Remove(listener)) Changed();
    }

    public void RemoveAllListeners() => ReleaseAll(null);

    /// <summary>Removes every listener, handing each to <paramref name="release"/> first.</summary>
    public void ReleaseAll(Action<Delegate>? release)
    {
        if (listeners.Count == 0) return;
        if (release is not null) foreach (var l in listeners) release(l);
        listeners.Clear();
        Changed();
    }

    /// <summary>
    /// Removes the listeners <paramref name="match"/> picks (a script removes by the function it
    /// added, which is a new delegate each time it crosses over), handing each to
    /// <paramref name="release"/>; returns how many went.
    /// </summary>
    public int RemoveWhere(Func<Delegate, bool> match, Action<Delegate>? release)
    {
        var removed = 0;
        for (var i = listeners.Count - 1; i >= 0; i--)
        {
            var l = listeners[i];
            if (!match(l)) continue;
            listeners.RemoveAt(i);
            release?.Invoke(l);
            removed++;
        }
        if (removed > 0) Changed();
        return removed;
    }

    private void Changed()
    {
        stale = true;
        version++;
    }

    private protected void Run<TArg>(TArg arg, Action<TListener, TArg> call, Log? log)
    {
        if (stale) { snapshot = [.. listeners]; stale = false; }
        var current = snapshot;
        var start = version;
        for (var i = 0; i < current.Length; i++)
        {
            var l = current[i];
            if (version != start && !listeners.Contains(l)) continue;
            try { call(l, arg); }
            catch (Exception e) when (log is not null) { log.Exception(e); }
        }
    }
}

/// <summary>An event of no argument (a button's click).</summary>
public class UiEvent : UiEventBase<Action>
{
    private static readonly Action<Action, bool> Call = static (l, _) => l();
    public void Invoke(Log? log = null) => Run(false, Call, log);
}

/// <summary>An event of one argument (a toggle's bool, a slider's number, a dropdown's index).</summary>
public class UiEvent<T> : UiEventBase<Action<T>>
{
    private static readonly Action<Action<T>, T> Call = static (l, v) => l(v);
    public void Invoke(T value, Log? log = null) => Run(value, Call, log);
}

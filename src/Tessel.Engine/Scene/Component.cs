using System.Collections;

namespace Tessel.Engine;

/// <summary>Where a component is in its life; steps run only in the order these values give.</summary>
public enum ComponentState
{
    /// <summary>Attached, creation step not yet run (its object has never been active).</summary>
    Attached,
    /// <summary>Creation step done; first-frame step pending.</summary>
    Created,
    /// <summary>First-frame step done; per-frame steps run while enabled.</summary>
    Started,
    Destroyed,
}

/// <summary>
/// Behaviour attached to a scene object. The engine calls the lifecycle steps in this order:
/// <see cref="Awake"/> (creation), <see cref="OnEnable"/>, <see cref="Start"/> (before the first
/// per-frame step), then each frame <see cref="FixedUpdate"/> (zero or more times),
/// <see cref="Update"/> and <see cref="LateUpdate"/>; <see cref="OnDisable"/> whenever it stops
/// being active; <see cref="OnApplicationQuit"/> at quit; <see cref="OnDestroy"/> once.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public ComponentState State { get; internal set; }

    /// <summary>True while the enable step has run and the disable step has not.</summary>
    public bool IsEnabledInEngine { get; internal set; }

    public Transform Transform => GameObject.Transform;

    /// <summary>The host this component lives in.</summary>
    public EngineHost Host => GameObject.Host;

    /// <summary>The log of the host this component lives in.</summary>
    protected Log Log => GameObject.Host.Log;
    public string Name => GameObject.Name;
    public bool IsDestroyed => State == ComponentState.Destroyed;

    /// <summary>Disabling a component stops its per-frame steps; its object stays as it is.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            GameObject?.Host.Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>Active in the hierarchy and enabled: what decides whether steps run.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine owned by this component; it runs at once up to its first wait.</summary>
    public FrameTask StartTask(IEnumerator routine) => GameObject.Host.Tasks.Start(this, routine);

    public void StopTask(FrameTask task) => task.Stop();

    public void StopAllTasks() => GameObject.Host.Tasks.StopOwnedBy(this);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    public override string ToString() => $"{GameObject?.Name} ({GetType().Name})";
}

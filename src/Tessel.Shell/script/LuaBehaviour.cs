using Tessel.Engine;
using Tessel.Scripting;

namespace Tessel.Shell;

/// <summary>
/// Gives a scene object its behaviour from Lua. Its creation step calls the Lua global
/// bind(component); the script side fills in <see cref="component"/> and the callbacks, which
/// then receive the engine's steps with that table.
/// </summary>
public sealed class LuaBehaviour : Component
{
    [NotSerialized] public Action<LuaTableRef?>? onStart;
    [NotSerialized] public Action<LuaTableRef?>? onEnable;
    [NotSerialized] public Action<LuaTableRef?>? onDisable;
    [NotSerialized] public Action<LuaTableRef?>? onUpdate;
    [NotSerialized] public Action<LuaTableRef?>? onLateUpdate;
    [NotSerialized] public Action<LuaTableRef?>? onFixedUpdate;
    [NotSerialized] public Action<LuaTableRef?>? onDestroy;

    /// <summary>Kept for the scripts; the shell never calls it.</summary>
    [NotSerialized] public Action<LuaTableRef?>? onValueChanged;

    /// <summary>Authored per instance; read only by the scripts.</summary>
    public ValueData[] values = [];

    /// <summary>Authored per instance; read only by the scripts.</summary>
    public string luaPath = "";

    /// <summary>The script table bound to this component, passed to every callback.</summary>
    [NotSerialized] public LuaTableRef? component;

    /// <summary>A value authored on the component; what the fields mean is the scripts' convention.</summary>
    public sealed class ValueData
    {
        public string key = "";
        public float value;
        public string strValue = "";
        public object? objValue;
        public bool boolValue;
        public int type;
    }

    protected override void Awake()
    {
        var host = ScriptHost.Instance ?? throw new InvalidOperationException($"LuaBehaviour.Awake no ScriptHost object={Name}");
        using var bind = host.GetFunction("bind") ?? throw new InvalidOperationException($"LuaBehaviour.Awake missing bind object={Name}");
        bind.Call(this);
    }

    protected override void OnEnable() => onEnable?.Invoke(component);

    protected override void Start() => onStart?.Invoke(component);

    protected override void Update() => onUpdate?.Invoke(component);

    protected override void LateUpdate() => onLateUpdate?.Invoke(component);

    protected override void FixedUpdate() => onFixedUpdate?.Invoke(component);

    // At shutdown the host may be gone first: then no Lua runs, but references are still let go.
    protected override void OnDisable()
    {
        if (onDisable is not null && ScriptHost.Instance is not null) onDisable(component);
    }

    protected override void OnDestroy()
    {
        if (onDestroy is not null && ScriptHost.Instance is not null) onDestroy(component);
        if (component is not null)
        {
            component.Dispose();
            component = null;
        }
        foreach (var callback in new[] { onStart, onEnable, onDisable, onUpdate, onLateUpdate, onFixedUpdate, onDestroy, onValueChanged })
            LuaDelegates.Release(callback);
        onStart = onEnable = onDisable = onUpdate = onLateUpdate = onFixedUpdate = onDestroy = onValueChanged = null;
    }

    /// <summary>Replaces a callback, releasing the Lua function the old one held.</summary>
    internal static void Replace(ref Action<LuaTableRef?>? slot, Action<LuaTableRef?>? value)
    {
        if (!ReferenceEquals(slot, value)) LuaDelegates.Release(slot);
        slot = value;
    }

    internal void SetComponent(LuaTableRef? value)
    {
        if (!ReferenceEquals(component, value)) component?.Dispose();
        component = value;
    }
}

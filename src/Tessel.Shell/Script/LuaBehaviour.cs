using Tessel.Engine;
using Tessel.Scripting;
using Tessel.Scripting.Binding;
using Tessel.Scripting.Engine;

namespace Tessel.Shell.Script;

/// <summary>
/// Gives a scene object its behaviour from Lua. Its creation step calls the Lua global
/// bind(component); the script side fills in <see cref="Table"/> and the callbacks, which then
/// receive the engine's steps with that table.
/// </summary>
public sealed class LuaBehaviour : Component
{
    private Action<LuaTableRef?>? onStart, onEnable, onDisable, onUpdate, onLateUpdate, onFixedUpdate, onDestroy, onValueChanged;
    private LuaTableRef? table;

    [NotSerialized] public Action<LuaTableRef?>? OnStartCallback { get => onStart; set => Replace(ref onStart, value); }
    [NotSerialized] public Action<LuaTableRef?>? OnEnableCallback { get => onEnable; set => Replace(ref onEnable, value); }
    [NotSerialized] public Action<LuaTableRef?>? OnDisableCallback { get => onDisable; set => Replace(ref onDisable, value); }
    [NotSerialized] public Action<LuaTableRef?>? OnUpdateCallback { get => onUpdate; set => Replace(ref onUpdate, value); }
    [NotSerialized] public Action<LuaTableRef?>? OnLateUpdateCallback { get => onLateUpdate; set => Replace(ref onLateUpdate, value); }
    [NotSerialized] public Action<LuaTableRef?>? OnFixedUpdateCallback { get => onFixedUpdate; set => Replace(ref onFixedUpdate, value); }
    [NotSerialized] public Action<LuaTableRef?>? OnDestroyCallback { get => onDestroy; set => Replace(ref onDestroy, value); }

    /// <summary>Kept for the scripts; the shell never calls it.</summary>
    [NotSerialized] public Action<LuaTableRef?>? OnValueChangedCallback { get => onValueChanged; set => Replace(ref onValueChanged, value); }

    /// <summary>Authored per instance; read only by the scripts.</summary>
    public ValueData[] Values { get; set; } = [];

    /// <summary>Authored per instance; read only by the scripts.</summary>
    public string LuaPath { get; set; } = "";

    /// <summary>The script table bound to this component, passed to every callback; the component releases the one it replaces.</summary>
    [NotSerialized]
    public LuaTableRef? Table
    {
        get => table;
        set
        {
            if (!ReferenceEquals(table, value)) table?.Dispose();
            table = value;
        }
    }

    /// <summary>A value authored on the component; what the fields mean is the scripts' convention.</summary>
    public sealed class ValueData
    {
        public string Key { get; set; } = "";
        public float Value { get; set; }
        public string StrValue { get; set; } = "";
        public object? ObjValue { get; set; }
        public bool BoolValue { get; set; }
        public int Type { get; set; }
    }

    protected override void Awake()
    {
        var host = Host.Shell().Scripts ?? throw new InvalidOperationException($"LuaBehaviour.Awake no ScriptHost object={Name}");
        // A missing bind is the scripts' mistake, which the script host has logged: the component stays unbound.
        using var bind = host.GetFunction("bind");
        bind?.Call(this);
    }

    protected override void OnEnable() => onEnable?.Invoke(table);

    protected override void Start() => onStart?.Invoke(table);

    protected override void Update() => onUpdate?.Invoke(table);

    protected override void LateUpdate() => onLateUpdate?.Invoke(table);

    protected override void FixedUpdate() => onFixedUpdate?.Invoke(table);

    // At shutdown the script host may be gone first: then no Lua runs, but references are still let go.
    protected override void OnDisable()
    {
        if (onDisable is not null && Host.Shell().Scripts is not null) onDisable(table);
    }

    protected override void OnDestroy()
    {
        if (onDestroy is not null && Host.Shell().Scripts is not null) onDestroy(table);
        Table = null;
        foreach (var callback in new[] { onStart, onEnable, onDisable, onUpdate, onLateUpdate, onFixedUpdate, onDestroy, onValueChanged })
            LuaDelegates.Release(callback);
        onStart = onEnable = onDisable = onUpdate = onLateUpdate = onFixedUpdate = onDestroy = onValueChanged = null;
    }

    // Replacing a callback releases the Lua function the old one held.
    private static void Replace(ref Action<LuaTableRef?>? slot, Action<LuaTableRef?>? value)
    {
        if (!ReferenceEquals(slot, value)) LuaDelegates.Release(slot);
        slot = value;
    }
}

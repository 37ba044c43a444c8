/*
 * Registers LuaBehaviour and its ValueData entries on the binder as pairs of getter and setter
 * lambdas, so a script's read or write goes straight to the C# property, with nil replaced by an
 * empty value where the setter uses ??.
 */
using Tessel.Scripting;
using Tessel.Shell.Script;

namespace Tessel.Shell.Bindings;

/// <summary>LuaBehaviour and its authored values, under the names the scripts use.</summary>
public static class ScriptBindings
{
    public static void Declare(LuaBinder b)
    {
        // Callbacks and component take null as it comes, so a script can clear one by assigning
        // nil. A nil values or luaPath is stored as an empty collection or "" instead, which keeps
        // null out of those two.
        b.Class<LuaBehaviour>("LuaBehaviour")
            .Property("onStart", l => l.OnStartCallback, (l, v) => l.OnStartCallback = v)
            .Property("onEnable", l => l.OnEnableCallback, (l, v) => l.OnEnableCallback = v)
            .Property("onDisable", l => l.OnDisableCallback, (l, v) => l.OnDisableCallback = v)
            .Property("onUpdate", l => l.OnUpdateCallback, (l, v) => l.OnUpdateCallback = v)
            .Property("onLateUpdate", l => l.OnLateUpdateCallback, (l, v) => l.OnLateUpdateCallback = v)
            .Property("onFixedUpdate", l => l.OnFixedUpdateCallback, (l, v) => l.OnFixedUpdateCallback = v)
            .Property("onDestroy", l => l.OnDestroyCallback, (l, v) => l.OnDestroyCallback = v)
            .Property("onValueChanged", l => l.OnValueChangedCallback, (l, v) => l.OnValueChangedCallback = v)
            .Property("values", l => l.Values, (l, v) => l.Values = v ?? [])
            .Property("luaPath", l => l.LuaPath, (l, v) => l.LuaPath = v ?? "")
            .Property("component", l => l.Table, (l, v) => l.Table = v);

        // Nothing here ties type to the value properties: a script that creates an entry and sets
        // strValue to "a" must set type itself.
        b.Class<LuaBehaviour.ValueData>("LuaBehaviour.ValueData")
            .Constructor(() => new LuaBehaviour.ValueData())
            .Property("key", d => d.Key, (d, v) => d.Key = v ?? "")
            .Property("value", d => d.Value, (d, v) => d.Value = v)
            .Property("strValue", d => d.StrValue, (d, v) => d.StrValue = v ?? "")
            .Property("objValue", d => d.ObjValue, (d, v) => d.ObjValue = v)
            .Property("boolValue", d => d.BoolValue, (d, v) => d.BoolValue = v)
            .Property("type", d => d.Type, (d, v) => d.Type = v);
    }
}

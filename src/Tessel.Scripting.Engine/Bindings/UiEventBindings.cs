using System.Numerics;
using Tessel.Engine;

namespace Tessel.Scripting.Engine;

/// <summary>
/// The UI events scripts listen to: <c>UiEvent</c> of no argument and one class per argument type,
/// <c>UiEvent_string</c>, <c>UiEvent_int</c>, <c>UiEvent_bool</c>, <c>UiEvent_float</c> and
/// <c>UiEvent_Vector2</c>. <c>RemoveListener</c> takes the same Lua function that was added (each
/// crossing makes a new delegate, so the match is by the function itself) and releases it.
/// </summary>
public static class UiEventBindings
{
    public static void Declare(LuaBinder b, EngineHost host)
    {
        b.Class<UiEvent>("UiEvent")
            .Constructor(() => new UiEvent())
            .Method("AddListener", (UiEvent e, Action f) => e.AddListener(f))
            .Method("RemoveListener", (UiEvent e, LuaFunctionRef f) => Remove(e, f, host))
            .Method("RemoveAllListeners", e => e.ReleaseAll(host.Ui.ReleaseListener))
            .Method("Invoke", e => e.Invoke(host.Log));
        Declare<string>(b, host, "UiEvent_string");
        Declare<int>(b, host, "UiEvent_int");
        Declare<bool>(b, host, "UiEvent_bool");
        Declare<float>(b, host, "UiEvent_float");
        Declare<Vector2>(b, host, "UiEvent_Vector2");
        // An event trigger entry's callback.
        Declare<BaseEventData>(b, host, "UiEvent_BaseEventData");
    }

    private static void Declare<T>(LuaBinder b, EngineHost host, string luaName) =>
        b.Class<UiEvent<T>>(luaName)
            .Constructor(() => new UiEvent<T>())
            .Method("AddListener", (UiEvent<T> e, Action<T> f) => e.AddListener(f))
            .Method("RemoveListener", (UiEvent<T> e, LuaFunctionRef f) => Remove(e, f, host))
            .Method("RemoveAllListeners", e => e.ReleaseAll(host.Ui.ReleaseListener))
            .Method("Invoke", (UiEvent<T> e, T value) => e.Invoke(value, host.Log));

    private static void Remove<TListener>(UiEventBase<TListener> e, LuaFunctionRef f, EngineHost host) where TListener : Delegate
    {
        using (f) e.RemoveWhere(d => LuaDelegates.FunctionOf(d) is { } held && held.RefersToSameValue(f), host.Ui.ReleaseListener);
    }
}

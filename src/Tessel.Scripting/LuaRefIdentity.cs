using static Tessel.Scripting.Native.LuaNative;

namespace Tessel.Scripting;

/// <summary>Whether two references hold the same Lua value (a listener removed by the function that added it).</summary>
public static class LuaRefIdentity
{
    public static bool RefersToSameValue(this LuaRef a, LuaRef b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a.IsDisposed || b.IsDisposed || !ReferenceEquals(a.State, b.State)) return false;
        var s = a.State;
        s.EnsureOpenOnMainThread();
        var L = s.Handle;
        var top = lua_gettop(L);
        try
        {
            a.PushOnto(s, L);
            b.PushOnto(s, L);
            return lua_rawequal(L, -2, -1) != 0;
        }
        finally { lua_settop(L, top); }
    }
}

using Tessel.Scripting.Native;
using static Tessel.Scripting.Native.LuaNative;

namespace Tessel.Scripting;

/// <summary>
/// A registry reference to a value of a Lua state. The owner releases it with <see cref="Dispose"/>;
/// a reference that is only dropped is released later on the main thread (its finaliser queues it).
/// </summary>
public abstract class LuaRef : IDisposable
{
    private readonly LuaState state;
    private int reference;

    private protected LuaRef(LuaState state, LuaPtr L, int idx)
    {
        this.state = state;
        lua_pushvalue(L, idx);
        reference = luaL_ref(L, L.Registry);
    }

    /// <summary>The state the value lives in.</summary>
    public LuaState State => state;

    /// <summary>True once released, or once its state has closed.</summary>
    public bool IsDisposed => reference == LUA_NOREF || state.IsClosed;

    internal int Reference => reference;

    /// <summary>Pushes the value; throws if the reference is no longer usable.</summary>
    internal void PushOnto(LuaState s, LuaPtr L)
    {
        if (!ReferenceEquals(s, state)) throw new InvalidOperationException("a Lua reference can only be used in the state it came from");
        if (reference == LUA_NOREF) throw new ObjectDisposedException(GetType().Name, $"the {Kind} reference has been released");
        if (state.IsClosed) throw new ObjectDisposedException(GetType().Name, $"the Lua state of this {Kind} reference is closed");
        lua_rawgeti(L, L.Registry, reference);
    }

    private protected abstract string Kind { get; }

    /// <summary>Throws unless the reference can be used from the calling thread now.</summary>
    private protected void EnsureUsable()
    {
        if (reference == LUA_NOREF) throw new ObjectDisposedException(GetType().Name, $"the {Kind} reference has been released");
        state.EnsureOpenOnMainThread();
    }

    public void Dispose()
    {
        var r = Interlocked.Exchange(ref reference, LUA_NOREF);
        if (r != LUA_NOREF) state.Unref(r);
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        // Finalisers run on their own thread: the state releases the slot on its main thread later.
        var r = reference;
        if (r != LUA_NOREF) state.QueueUnref(r);
    }
}

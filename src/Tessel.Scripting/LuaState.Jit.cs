using Tessel.Scripting.Binding;
using Tessel.Scripting.Native;
using static Tessel.Scripting.Native.LuaNative;

namespace Tessel.Scripting;

public sealed unsafe partial class LuaState
{
    // The compiler's code goes in one area per state, made now while there is room next to the VM
    // (see JitCodeSpace); a flush lets that room go until the next trace is placed.
    private const string JitSetup = """
        local flushed, placed = ...
        if not (jit and jit.attach and jit.opt) then return end
        jit.opt.start("sizemcode=AREA", "maxmcode=AREA")
        jit.attach(function(what)
          if what == "flush" then flushed() elseif what == "stop" then placed() end
        end, "trace")
        local n = 0
        for i = 1, 200 do n = n + i end
        """;

    private void PrepareJit()
    {
        var flushed = Register(new RawFunction(this, "flushed", _ => { JitCodeSpace.Flushed(); return 0; }));
        var placed = Register(new RawFunction(this, "placed", _ => { JitCodeSpace.Placed(); return 0; }));
        var code = System.Text.Encoding.UTF8.GetBytes(JitSetup.Replace("AREA", JitCodeSpace.AreaKilobytes.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        JitCodeSpace.MakeArea(() =>
        {
            var top = BeginCall(L);
            LoadOrThrow(code, "=jit", top + 1);
            Dispatch.Push(L, flushed);
            Dispatch.Push(L, placed);
            if (PCall(L, 2, 0, top + 1) != LUA_OK) ThrowError(top);
            lua_settop(L, top);
        });
    }

    // jit.status, taken before the sandbox hides the jit table from scripts.
    private LuaFunctionRef? jitStatus;

    private void KeepJitStatus()
    {
        using var make = Load("local status = jit and jit.status return function() return status ~= nil and (status()) end", "=jit");
        jitStatus = make.Invoke<LuaFunctionRef>();
    }

    /// <summary>Whether LuaJIT's compiler is on in this state (false on Lua 5.4).</summary>
    public bool JitCompiles => jitStatus is not null && jitStatus.Invoke<bool>();
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace Tessel.Bench.Lua;

/// <summary>
/// The hand-written baseline as a KeraLua user writes it: [UnmanagedCallersOnly] C functions
/// pushed with lua_pushcclosure, using KeraLua's own API (Lua.FromIntPtr, ToNumber, PushNumber)
/// inside.
/// </summary>
internal static unsafe class RawKeraLua
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Add(nint L)
    {
        var lua = KeraLua.Lua.FromIntPtr(L);
        lua.PushNumber(BenchCalc.Add(lua.ToNumber(1), lua.ToNumber(2)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Mul(nint L)
    {
        var lua = KeraLua.Lua.FromIntPtr(L);
        var self = RawLua.Objects[Marshal.ReadInt32(lua.ToUserData(1))];
        lua.PushNumber(self.Mul(lua.ToNumber(2), lua.ToNumber(3)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Index(nint L)
    {
        var lua = KeraLua.Lua.FromIntPtr(L);
        if (lua.ToString(2, false) == "Value")
        {
            lua.PushNumber(RawLua.Objects[Marshal.ReadInt32(lua.ToUserData(1))].Value);
            return 1;
        }
        return 0;
    }

    /// <summary>Globals kAdd, kCalc (method table with Mul) and kPropObj (C __index reading Value).</summary>
    public static void Install(KeraLua.Lua lua)
    {
        var L = lua.Handle;
        RawLua.lua_pushcclosure(L, &Add, 0);
        lua.SetGlobal("kAdd");
        RawLua.lua_pushcclosure(L, &Mul, 0);
        lua.SetGlobal("kMul");
        RawLua.lua_pushcclosure(L, &Index, 0);
        lua.SetGlobal("kIndex");
        Marshal.WriteInt32(lua.NewUserData(4), 0);
        lua.SetGlobal("kCalc");
        Marshal.WriteInt32(lua.NewUserData(4), 0);
        lua.SetGlobal("kPropObj");
        lua.DoString("""
            debug.setmetatable(kCalc, { __index = { Mul = kMul } })
            debug.setmetatable(kPropObj, { __index = kIndex })
            """);
    }

    /// <summary>A Lua function held by a registry reference, called with KeraLua's API.</summary>
    public static double CallRef(KeraLua.Lua lua, int reference, double a, double b)
    {
        var top = lua.GetTop();
        lua.RawGetInteger(LuaRegistry.Index, reference);
        lua.PushNumber(a);
        lua.PushNumber(b);
        if (lua.PCall(2, 1, 0) != LuaStatus.OK) throw new InvalidOperationException("call failed");
        var r = lua.ToNumber(-1);
        lua.SetTop(top);
        return r;
    }
}

/*
 * Checks that a Lua state with a memory budget turns an overrun into a catchable out-of-memory
 * error and stays usable. The constructor makes a fresh state for each test case, with the sample
 * classes bound, and the nested subclasses choose the VM.
 */
namespace Tessel.Scripting.Tests;

public abstract class MemoryBudgetTests : IDisposable
{
    public sealed class LuaJit() : MemoryBudgetTests(LuaBackend.LuaJit);
    public sealed class Lua54() : MemoryBudgetTests(LuaBackend.Lua54);

    /// <summary>
    /// In bytes: 64 * 1,048,576 = 67,108,864.
    /// </summary>
    private const long Budget = 64 << 20;
    private readonly LuaState lua;

    protected MemoryBudgetTests(LuaBackend backend) =>
        lua = Samples.NewState(new LuaStateOptions { Backend = backend, Log = new LogCapture(), MemoryBudget = Budget });

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// The rows reach the limit in different ways: doubling a string towards 2^40 bytes, many small
    /// tables, strings or keys, one request of 1e9 bytes, and coroutines.
    /// </summary>
    [Theory]
    [InlineData("local s = 'x' for i = 1, 40 do s = s .. s end")]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = {i} end")]
    [InlineData("local t = {} for i = 1, 1e9 do t[#t + 1] = ('x'):rep(1000) .. i end")]
    [InlineData("local t = {} local i = 0 while true do i = i + 1 t['k' .. i] = i end")]
    [InlineData("local s = ('x'):rep(1e9)")]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = coroutine.create(function() end) end")]
    public void A_script_past_the_budget_gets_not_enough_memory_and_the_state_goes_on(string code)
    {
        var e = Assert.Throws<LuaScriptException>(() => lua.Run(code, "=Main.lua"));
        Assert.Equal(LuaState.OutOfMemoryMessage, e.Message);
        // Nothing the script asked for took the heap past the budget.
        Assert.InRange(lua.MemoryPeak, 1, Budget);
        // The garbage of the failed call is collected: the same work within the budget succeeds.
        Assert.Equal(1000L, Num.Of(lua.Run("local t = {} for i = 1, 1000 do t[i] = ('y'):rep(1000) .. i end return #t")[0]));
        // Recovery does not lift the limit: the same code fails again with the same message.
        Assert.Equal(LuaState.OutOfMemoryMessage, Assert.Throws<LuaScriptException>(() => lua.Run(code)).Message);
    }

    [Fact]
    public void Pcall_catches_it_and_the_hosts_own_values_still_cross()
    {
        // big is declared outside the pcall, so its strings stay referenced after the error. At
        // about 4 KB each, some 16,000 fit in the budget, well over the 1000 checked.
        var r = lua.Run("""
            local big = {}
            local ok, e = pcall(function() while true do big[#big + 1] = ('z'):rep(4096) .. #big end end)
            -- Still at the budget: what the host makes (an object, a string it returns) still comes in.
            local shape = Shape.New()
            return ok, e, shape:Describe(), #big > 1000
            """);
        Assert.Equal([false, LuaState.OutOfMemoryMessage, "shape shape", true], r);
    }
}

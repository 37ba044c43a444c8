namespace Tessel.Scripting.Tests;

/// <summary>
/// LuaJIT with its compiler on, as the host runs it: loops that leave compiled code now and then
/// (a bound call, a closure the compiler does not handle) are stopped by the
/// budget as interpreted ones are. A compiled endless loop is not; the player's tests cover that.
/// </summary>
public sealed class JitWatchdogTests : IDisposable
{
    // A second's budget: the follow-up call below must not meet it when a loaded machine stalls
    // the test for a few hundred milliseconds (it did with 200 ms); a stop left armed from the
    // stopped loop would still fail it at once.
    private readonly LuaState lua = Samples.NewState(new LuaStateOptions { Backend = LuaBackend.LuaJit, Log = new LogCapture(), TimeBudget = TimeSpan.FromSeconds(1) });

    public void Dispose() => lua.Dispose();

    [Theory]
    [InlineData("local function spin() while true do Sample.add(1, 2) end end spin()")]
    [InlineData("while true do pcall(function() local t = {} end) end")]
    public void A_loop_that_leaves_compiled_code_is_stopped(string code)
    {
        Assert.True(lua.JitCompiles);
        var e = Assert.Throws<LuaScriptException>(() => lua.Run(code, "=Main.lua"));
        Assert.EndsWith(LuaState.BudgetExceededMessage, e.Message);
        // The state goes on, compiler still on; the loop is short enough that no loaded machine
        // meets the budget with it, compiled or not.
        Assert.True(lua.JitCompiles);
        Assert.Equal(100000L, Num.Of(lua.Run("local n = 0 for i = 1, 100000 do n = n + 1 end return n")[0]));
    }
}

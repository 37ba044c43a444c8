/*
 * Checks the time budget of a Lua state, set here to 200 ms. A script that overruns must be
 * stopped with the budget error, whether it was started by Run or called through a function
 * reference, and the state must remain usable. Each test gets a new state with the sample
 * bindings, once per backend.
 */
namespace Tessel.Scripting.Tests;

public abstract class WatchdogTests : IDisposable
{
    public sealed class LuaJit() : WatchdogTests(LuaBackend.LuaJit);
    public sealed class Lua54() : WatchdogTests(LuaBackend.Lua54);

    private readonly LogCapture log = new();
    private readonly LuaState lua;

    protected WatchdogTests(LuaBackend backend) =>
        lua = Samples.NewState(new LuaStateOptions { Backend = backend, Log = log, TimeBudget = TimeSpan.FromMilliseconds(200) });

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// The loops differ in what could swallow or dodge the stop: a pcall around the body, calls
    /// into .NET, a coroutine that never yields, and an error handed back by resume. In the last
    /// one each resume is short, and it is their sum that exceeds the budget.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("local n = 0 while true do n = n + 1 end")]
    [InlineData("while true do pcall(function() local t = {} end) end")]
    [InlineData("local function spin() while true do Sample.add(1, 2) end end spin()")]
    [InlineData("coroutine.wrap(function() while true do end end)()")]
    [InlineData("local ok, e = coroutine.resume(coroutine.create(function() while true do end end)) error(e, 0)")]
    [InlineData("local co = coroutine.wrap(function() while true do coroutine.yield() end end) while true do co() end")]
    public void ARunawayCallStopsWithTheBudgetErrorAndTheStateGoesOn(string code)
    {
        // The leading "=" makes Lua use the chunk name as it stands, so the traceback can be
        // searched for Main.lua.
        var e = Assert.Throws<LuaScriptException>(() => lua.Run(code, "=Main.lua"));
        Assert.EndsWith(LuaState.BudgetExceededMessage, e.Message);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("Main.lua", e.LuaTraceback);
        // The next calls run unhooked and in full.
        Assert.Equal(1000000L, Num.Of(lua.Run("local n = 0 for i = 1, 1000000 do n = n + 1 end return n")[0]));
        Assert.Equal("ok", lua.Run("return coroutine.wrap(function() for i = 1, 1000000 do end coroutine.yield('ok') end)()")[0]);
    }

    [Fact]
    public void ACallbackThatLoopsIsReportedAndItsCallerGoesOn()
    {
        using var f = (LuaFunctionRef)lua.Run("return function(spin) while spin do end return 'done' end")[0]!;
        // Call reports the overrun by returning false and logging it, where Run throws. The same
        // reference works afterwards: with false the loop is skipped and "done" comes back.
        Assert.False(f.Call(true));
        Assert.Contains(log.Errors, e => e.Message.EndsWith(LuaState.BudgetExceededMessage) && e.StackTrace.Contains("stack traceback:"));
        Assert.Equal("done", f.Invoke<bool, string>(false));
    }

    [Fact]
    public void CallsWithinTheBudgetAreNotTouched()
    {
        // Coroutines work as before, misuse included, while the watchdog follows them.
        Assert.Equal([false, "cannot resume dead coroutine"], lua.Run("local co = coroutine.create(function() end) coroutine.resume(co) return coroutine.resume(co)"));
        Assert.Throws<LuaScriptException>(() => lua.Run("coroutine.resume(42)"));
        Assert.Equal(["a", "b"], lua.Run("local f = coroutine.wrap(function() coroutine.yield('a') return 'b' end) return f(), f()"));
        var e = Assert.Throws<LuaScriptException>(() => lua.Run("coroutine.wrap(function() error('inside') end)()"));
        Assert.EndsWith("inside", e.Message);
        var r = lua.Run("local s = 0 for i = 1, 200 do s = s + Sample.add(i, 0) end return s");
        // The sum of 1 to 200 is 200 * 201 / 2 = 20100, built through 200 calls into .NET.
        Assert.Equal(20100L, Num.Of(r[0]));
        Assert.DoesNotContain(log.Errors, e => e.Message.Contains("budget"));
    }
}

/*
 * Checks that a Lua call running past its time budget is stopped with an error, that the state
 * works afterwards, and that scripts which keep swallowing the error are reported through
 * OnRunaway. The constructor builds a state with a 200 ms budget; its callback stores the report
 * in runaway and then sets reported, which tests wait on before reading it. The LuaJIT variant
 * runs with the compiler off and the sandbox open. Interrupt is tested on a second state with a
 * budget too long to matter.
 */
namespace Tessel.Scripting.Tests;

public abstract class WatchdogTests : IDisposable
{
    // LuaJIT's interpreter looks at hooks; a compiled endless loop does not (the player ends a
    // run that no hook can stop, tested against the real player).
    public sealed class LuaJit() : WatchdogTests(LuaBackend.LuaJit, interpreted: true);
    public sealed class Lua54() : WatchdogTests(LuaBackend.Lua54);

    private readonly LogCapture log = new();
    private readonly LuaState lua;
    private readonly ManualResetEventSlim reported = new();
    private LuaRunaway? runaway;

    protected WatchdogTests(LuaBackend backend, bool interpreted = false)
    {
        lua = Samples.NewState(new LuaStateOptions
        {
            Backend = backend, Log = log, TimeBudget = TimeSpan.FromMilliseconds(200),
            OnRunaway = r => { runaway = r; reported.Set(); },
            // The test turns LuaJIT's compiler off itself, which a sandboxed script cannot.
            Sandbox = !interpreted,
        });
        // jit.off stops further compiling and jit.flush drops traces already compiled, so loops
        // stay in the interpreter, where hooks are seen.
        if (interpreted) lua.Run("jit.off() jit.flush()");
    }

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// The loops spin in plain code, around a pcall that may swallow the error, through bound
    /// calls, and inside coroutines. In the last row each resume is short, so the budget has to
    /// cover the whole outer call. The row using coroutine.resume passes the error on itself, with
    /// level 0 so that no position is added.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("local n = 0 while true do n = n + 1 end")]
    [InlineData("while true do pcall(function() local t = {} end) end")]
    [InlineData("local function spin() while true do Sample.add(1, 2) end end spin()")]
    [InlineData("coroutine.wrap(function() while true do end end)()")]
    [InlineData("local ok, e = coroutine.resume(coroutine.create(function() while true do end end)) error(e, 0)")]
    [InlineData("local co = coroutine.wrap(function() while true do coroutine.yield() end end) while true do co() end")]
    public void A_runaway_call_stops_with_the_budget_error_and_the_state_goes_on(string code)
    {
        var e = Assert.Throws<LuaScriptException>(() => lua.Run(code, "=Main.lua"));
        Assert.EndsWith(LuaState.BudgetExceededMessage, e.Message);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("Main.lua", e.LuaTraceback);
        // The next calls run unhooked and in full.
        Assert.Equal(1000000L, Num.Of(lua.Run("local n = 0 for i = 1, 1000000 do n = n + 1 end return n")[0]));
        Assert.Equal("ok", lua.Run("return coroutine.wrap(function() for i = 1, 1000000 do end coroutine.yield('ok') end)()")[0]);
    }

    [Fact]
    public void A_callback_that_loops_is_reported_and_its_caller_goes_on()
    {
        using var f = (LuaFunctionRef)lua.Run("return function(spin) while spin do end return 'done' end")[0]!;
        // Call reports the failure by returning false and logging it, where Run throws.
        Assert.False(f.Call(true));
        Assert.Contains(log.Errors, e => e.Message.EndsWith(LuaState.BudgetExceededMessage) && e.StackTrace.Contains("stack traceback:"));
        // The same function reference still works after its earlier call was stopped.
        Assert.Equal("done", f.Invoke<bool, string>(false));
    }

    [Fact]
    public void Calls_within_the_budget_are_not_touched()
    {
        // Coroutines work as before, misuse included, while the watchdog follows them.
        Assert.Equal([false, "cannot resume dead coroutine"], lua.Run("local co = coroutine.create(function() end) coroutine.resume(co) return coroutine.resume(co)"));
        // Misuse must still raise an error while the watchdog is following coroutines.
        Assert.Throws<LuaScriptException>(() => lua.Run("coroutine.resume(42)"));
        Assert.Equal(["a", "b"], lua.Run("local f = coroutine.wrap(function() coroutine.yield('a') return 'b' end) return f(), f()"));
        var e = Assert.Throws<LuaScriptException>(() => lua.Run("coroutine.wrap(function() error('inside') end)()"));
        Assert.EndsWith("inside", e.Message);
        var r = lua.Run("local s = 0 for i = 1, 200 do s = s + Sample.add(i, 0) end return s");
        // 1 + 2 + ... + 200 = 200 * 201 / 2 = 20100.
        Assert.Equal(20100L, Num.Of(r[0]));
        Assert.DoesNotContain(log.Errors, e => e.Message.Contains("budget"));
    }

    // Catches the budget error for one to two seconds (os.time counts whole seconds), then gives up by itself.
    private const string CatchesForAWhile = """
        local t0, caught = os.time(), 0
        while os.time() - t0 < 2 do
          if not pcall(function() while true do end end) then caught = caught + 1 end
        end
        return caught
        """;

    [Fact]
    public void A_call_that_keeps_catching_the_budget_error_is_reported_once_as_a_runaway_naming_its_script()
    {
        var caught = lua.Run(CatchesForAWhile, "@spin.lua");
        // With 200 ms per error and at least a second of looping, several catches fit; two already
        // show that the error is raised again after being caught.
        Assert.True((long)Num.Of(caught[0])! >= 2, "the budget error came again while it was caught");
        Assert.True(reported.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(new LuaRunaway("spin.lua", TimeSpan.FromMilliseconds(200)), runaway);

        // Cleared so that the next Wait needs a new report and cannot pass on the first one.
        reported.Reset();
        using var callback = (LuaFunctionRef)lua.Run("return function()\n" + CatchesForAWhile + "\nend", "@loop.lua")[0]!;
        // The callback catches its errors and returns normally, so Call gives true although a
        // runaway is reported.
        Assert.True(callback.Call());
        Assert.True(reported.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal("loop.lua:1", runaway!.Script);
    }

    [Fact]
    public async Task Interrupt_stops_the_running_call_from_another_thread()
    {
        // Ten minutes keeps the budget out of play, so it is Interrupt that ends the loop.
        using var slow = Samples.NewState(new LuaStateOptions { Backend = lua.Backend, Log = log, TimeBudget = TimeSpan.FromMinutes(10), Sandbox = lua.Backend != LuaBackend.LuaJit });
        if (lua.Backend == LuaBackend.LuaJit) slow.Run("jit.off()");
        // With no call running there is nothing to stop, and Interrupt says so by returning false.
        Assert.False(slow.Interrupt());
        // Started first because Run blocks this thread. Interrupt is retried until it returns
        // true, since early attempts may come before the loop has begun.
        var interrupter = Task.Run(() => SpinWait.SpinUntil(slow.Interrupt, TimeSpan.FromSeconds(30)));
        var e = Assert.Throws<LuaScriptException>(() => slow.Run("while true do end", "=Main.lua"));
        Assert.True(await interrupter);
        Assert.EndsWith(LuaState.InterruptedMessage, e.Message);
        Assert.Equal(3L, Num.Of(slow.Run("return 1 + 2")[0]));
        Assert.False(reported.IsSet);
    }
}

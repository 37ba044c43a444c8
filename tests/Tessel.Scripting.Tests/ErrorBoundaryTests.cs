/*
 * Follows failures across the border between Lua and C# in both directions. Errors from a script
 * started with Run surface as LuaScriptException with a script position and traceback, while
 * errors in callbacks started from C# through Call go to the log and come back as false. The tests
 * read the captured log to tell the two routes apart, and several call into the state again
 * afterwards to show that it still works.
 */
namespace Tessel.Scripting.Tests;

/// <summary>Lua errors and C# exceptions meet at the boundary without taking either side down.</summary>
public abstract class ErrorBoundaryTests : IDisposable
{
    public sealed class LuaJit() : ErrorBoundaryTests(LuaBackend.LuaJit);
    public sealed class Lua54() : ErrorBoundaryTests(LuaBackend.Lua54);

    protected readonly LuaBackend backend;

    private readonly LogCapture log = new();
    private readonly LuaState lua;

    protected ErrorBoundaryTests(LuaBackend backend)
    {
        this.backend = backend;
        lua = Samples.NewState(new LuaStateOptions { Backend = backend, Log = log });
    }

    public void Dispose()
    {
        lua.Dispose();
    }

    [Fact]
    public void A_throwing_bound_method_is_caught_by_pcall_every_time()
    {
        // Taken before the loop so that a handle left behind by any of the thousand caught
        // exceptions would show in the count.
        var before = lua.HandleCount;
        var r = lua.Run("""
            local caught = 0
            for i = 1, 1000 do
              local ok, e = pcall(Sample.fail, "broken " .. i)
              if not ok and e == "broken " .. i then caught = caught + 1 end
            end
            return caught
            """);
        // Each round raises a different text and compares it exactly, so a stale message or an
        // added position prefix would lower the count.
        Assert.Equal(1000L, r[0]);
        Assert.Equal(before, lua.HandleCount);
        Assert.Equal(3L, Num.Of(lua.Run("return Sample.add(1, 2)")[0]));
    }

    [Fact]
    public void An_uncaught_bound_error_carries_the_script_position()
    {
        var e = Assert.Throws<LuaScriptException>(() => lua.Run("\n\nSample.fail('disk full')", "=ui.lua"));
        Assert.Equal("ui.lua:3: disk full", e.Message);
        Assert.Contains("ui.lua:3", e.LuaTraceback);
    }

    [Fact]
    public void A_traceback_shows_the_script_frames_and_none_of_the_binding_wrappers()
    {
        // findw stores the result in a local before returning it. A direct return of the call
        // would be a tail call, which drops findw's frame from the traceback checked below.
        var e = Assert.Throws<LuaScriptException>(() => lua.Run("""
            local function findw(name) local w = Sample.fail(name); return w end
            local function caller() findw('no such window') end
            caller()
            """, "=ui.lua"));
        Assert.Equal("ui.lua:1: no such window", e.Message);
        var frames = e.LuaTraceback.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToList();
        Assert.Equal("stack traceback:", frames[0]);
        Assert.Contains(frames, f => f.StartsWith("ui.lua:1:") && f.Contains("findw"));
        Assert.Contains(frames, f => f.StartsWith("ui.lua:2:"));
        Assert.DoesNotContain(frames, f => f.StartsWith("binding:") || f == "[C]: in function 'error'");
    }

    [Fact]
    public void A_callback_error_is_logged_with_its_traceback_and_the_caller_goes_on()
    {
        var f = (LuaFunctionRef)lua.Run("""
            local calls = 0
            local function inner(n) if n == 2 then error("bad frame " .. n) end end
            return function(n) calls = calls + 1; inner(n); return calls end
            """, "=behaviour.lua")[0]!;
        Assert.True(f.Call(1));
        Assert.False(f.Call(2));
        // calls is raised before inner runs, so the failed second call counts too and the third
        // returns 3.
        Assert.Equal(3L, f.Invoke<int, long>(3));
        var error = Assert.Single(log.Errors);
        Assert.Equal("behaviour.lua:2: bad frame 2", error.Message);
        Assert.StartsWith("stack traceback:", error.StackTrace);
        // The pattern accepts either word, as Lua versions describe a local function captured by
        // another in different ways.
        Assert.Matches("in (upvalue|function) 'inner'", error.StackTrace);
        f.Dispose();
    }

    [Fact]
    public void A_Lua_error_inside_a_callback_of_a_bound_function_stays_inside_that_callback()
    {
        // Lua → C# → Lua: the inner error is reported, the C# frame finishes, the outer script continues.
        var r = lua.Run("""
            local result = Sample.callFunction(function(n) error("inner " .. n) end)
            return result == nil, Sample.add(2, 2)
            """);
        // The failed callback yields nil to the bound function's caller, and the next bound call
        // still adds correctly.
        Assert.Equal([true, 4L], Num.All(r));
        Assert.Contains(log.Errors, e => e.Message.EndsWith("inner 7"));
    }

    /// <summary>
    /// A plain table prints with an address that varies, so the messages are matched by part. The
    /// third case raises again while its error is being turned into text and must end in the
    /// fallback wording.
    /// </summary>
    [Theory]
    [InlineData("error({ code = 5 })", "table: ")]
    [InlineData("error(setmetatable({}, { __tostring = function() return 'custom' end }))", "custom")]
    [InlineData("error(setmetatable({}, { __tostring = function() error('again') end }))", "(error object is a table value)")]
    [InlineData("local t = nil; return t.x", "attempt to index x on a nil value")]
    public void Non_string_errors_are_reported_as_text(string body, string expected)
    {
        var f = lua.Load(body, "=odd.lua");
        Assert.False(f.Call());
        // Single also requires that a failing __tostring adds no second log entry.
        Assert.Contains(expected, Assert.Single(log.Errors).Message);
        f.Dispose();
    }

    [Fact]
    public void Syntax_errors_are_reported_not_raised()
    {
        // DoString returns false and logs the error, where Run would throw.
        Assert.False(lua.DoString("local = 1", "=broken.lua"));
        Assert.Contains("broken.lua:1:", Assert.Single(log.Errors).Message);
    }
}

/*
 * Runs Lua 5.1 code on both backends to check that functions and idioms dropped by later versions
 * still work. One theory evaluates single expressions, with a separate expectation where LuaJIT
 * differs; the facts run longer scripts that use function environments and modules. Each case has
 * a fresh state, so globals set by one script cannot reach another.
 */
namespace Tessel.Scripting.Tests;

public abstract class CompatTests : IDisposable
{
    public sealed class LuaJit() : CompatTests(LuaBackend.LuaJit);
    public sealed class Lua54() : CompatTests(LuaBackend.Lua54);

    protected readonly LuaBackend backend;

    private readonly LogCapture log = new();
    private readonly LuaState lua;

    protected CompatTests(LuaBackend backend)
    {
        this.backend = backend;
        lua = new LuaState(new LuaStateOptions { Backend = backend, Log = log });
    }

    public void Dispose()
    {
        lua.Dispose();
    }

    /// <summary>
    /// The optional third value replaces the expected one on LuaJIT. Some results need a second
    /// look: table.maxn gives the largest numeric key, so keys 1, 7 and 2.5 give 7 whatever their
    /// values; frexp splits 12 into 0.75 * 2^4, and select(2, ...) picks the exponent 4.
    /// </summary>
    [Theory]
    [InlineData("select('#', unpack({1, 2, 3}))", 3L)]
    [InlineData("loadstring('return 1 + 1')()", 2L)]
    [InlineData("table.getn({1, 2, 3, 4})", 4L)]
    [InlineData("table.maxn({[1] = 1, [7] = 2, [2.5] = 3, x = 4})", 7L)]
    [InlineData("math.pow(2, 10)", 1024.0)]
    [InlineData("math.mod(7, 3)", 1L)]
    [InlineData("math.log10(1000)", 3.0)]
    [InlineData("math.ldexp(0.75, 4)", 12.0)]
    [InlineData("select(2, math.frexp(12))", 4L)]
    [InlineData("math.frexp(12)", 0.75)]
    [InlineData("math.atan2(1, 1) * 4", Math.PI)]
    [InlineData("string.format('%d items', 2.7)", "2 items")]
    // LuaJIT formats numbers with its own code (1.25 rounds up) and does not truncate the bound
    // of math.random: two of its departures from 5.1 (docs/lua-compat.md).
    [InlineData("string.format('%5.1f|%x|%s', 1.25, 255.0, 'a')", "  1.2|ff|a", "  1.3|ff|a")]
    [InlineData("(function() for i = 1, 200 do if math.random(3.9) > 3 then return false end end return true end)()", true, false)]
    [InlineData("type(gcinfo())", "number")]
    public void Removed_functions_behave_as_in_51(string expression, object expected, object? onLuaJit = null) =>
        Assert.Equal(Num.Of(backend == LuaBackend.LuaJit && onLuaJit is not null ? onLuaJit : expected), Num.Of(lua.Run("return " + expression)[0]));

    [Fact]
    public void A_script_written_for_51_runs()
    {
        // table.foreach promises no order, so the script adds the values (1 + 2 = 3) instead of
        // joining the keys. The module needs package.seeall, as its add function calls the global
        // tostring from inside the module's own environment.
        var r = lua.Run("""
            -- iterate as 5.1 code does
            local words = {}
            for w in string.gfind("one two three", "%a+") do table.insert(words, w) end
            local joined = ""
            table.foreachi(words, function(i, w) joined = joined .. i .. w end)
            local keys = 0
            table.foreach({ a = 1, b = 2 }, function(k, v) keys = keys + v end)

            -- function environments
            local sandbox = { tostring = tostring }
            local function probe() return marker end
            setfenv(probe, sandbox)
            sandbox.marker = "inside"
            marker = "outside"
            local sameEnv = getfenv(probe) == sandbox and getfenv(print) == _G and getfenv(0) == _G

            -- 5.1 modules
            local chunk = loadstring([[
              module("game.score", package.seeall)
              total = 0
              function add(n) total = total + n; return tostring(total) end
            ]])
            chunk()
            game.score.add(5)

            return table.getn(words), joined, keys, probe(), marker, sameEnv,
                   game.score.add(2), package.loaded["game.score"] == game.score, game.score._NAME,
                   unpack({ math.pow(3, 2), math.mod(-7, 3) })
            """);
        // add(5) ran before the return, so add(2) gives the string "7". math.mod takes the sign of
        // the dividend, hence -1 for -7 and 3, where the % operator would give 2.
        Assert.Equal([3L, "1one2two3three", 3L, "inside", "outside", true, "7", true, "game.score", 9L, -1L], Num.All(r));
    }

    [Fact]
    public void Setfenv_of_the_calling_level_changes_its_globals()
    {
        // Level 1 is the function that calls setfenv, so f reads value from the new table. The
        // chunk keeps its own environment and still sees "global", which it assigns before calling
        // f.
        var r = lua.Run("""
            local function f()
              setfenv(1, { value = "fenced" })
              return value
            end
            value = "global"
            return f(), value
            """);
        Assert.Equal(["fenced", "global"], r);
    }

    /// <summary>
    /// The compatibility layer must not turn bad arguments into silent success: a built-in function
    /// as target, an environment that is not a table, and a string that is no number each raise.
    /// </summary>
    [Theory]
    [InlineData("setfenv(string.len, {})")]
    [InlineData("setfenv(1, 5)")]
    [InlineData("string.format('%d', 'x')")]
    public void Misuse_still_raises(string code) => Assert.Throws<LuaScriptException>(() => lua.Run(code));
}

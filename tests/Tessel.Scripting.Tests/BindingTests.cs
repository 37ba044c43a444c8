/*
 * Checks how values, calls and errors cross between Lua and C#, using the sample classes that
 * Samples.NewState binds. The constructor makes one Lua state per test on the chosen backend; Eval
 * runs an expression in it and ErrorOf returns the message of a chunk that must fail. Tests that
 * need other options, such as no sandbox, a test for dead objects or a class of their own, make
 * and dispose a separate state. Expected values are the same for both backends except where their
 * number types differ.
 */
namespace Tessel.Scripting.Tests;

/// <summary>
/// Runs once per backend through the nested classes; xUnit does not run the abstract class itself.
/// </summary>
public abstract class BindingTests : IDisposable
{
    public sealed class LuaJit() : BindingTests(LuaBackend.LuaJit);
    public sealed class Lua54() : BindingTests(LuaBackend.Lua54);

    /// <summary>
    /// Read again by tests that build a second state or whose expected results depend on the
    /// backend.
    /// </summary>
    protected readonly LuaBackend backend;

    /// <summary>
    /// Given to the state as its log, so that tests can inspect what print and failing calls write.
    /// </summary>
    private readonly LogCapture log = new();
    private readonly LuaState lua;

    protected BindingTests(LuaBackend backend)
    {
        this.backend = backend;
        lua = Samples.NewState(new LuaStateOptions { Backend = backend, Log = log });
    }

    public void Dispose()
    {
        lua.Dispose();
    }

    /// <summary>
    /// Puts return in front, so the text must be an expression and not a statement. Only the first
    /// result is kept, and a Lua nil comes back as null.
    /// </summary>
    private object? Eval(string expression) => lua.Run("return " + expression)[0];

    /// <summary>The message of the error a chunk raises, as pcall sees it.</summary>
    private string ErrorOf(string code) => (string)lua.Run($"local ok, e = pcall(function() {code} end) assert(not ok, 'no error') return e")[0]!;

    [Theory]
    [InlineData("Sample.add(1.5, 2)", 3.5)]
    [InlineData("(function() local s = Square.New(); s.side = 3; return s:Area() end)()", 9.0)]
    [InlineData("(function() local s = Square.New(); s.side = 2.5; return s.side end)()", 2.5)]
    public void Statics_methods_and_properties_cross_with_their_values(string expression, double expected) =>
        Assert.Equal(expected, Convert.ToDouble(Eval(expression)));

    /// <summary>
    /// Describe and name belong to Shape and are reached through a Square, while sides is 4 on the
    /// Square and 0 on a plain Shape, so the derived member has to be found first.
    /// </summary>
    [Fact]
    public void Derived_classes_see_base_members_and_their_own_overrides_first()
    {
        var r = lua.Run("""
            local s = Square.New()
            s.name = "sq"
            return s:Describe(), s.sides, Shape.New().sides, s.name
            """);
        Assert.Equal(["shape sq", 4L, 0L, "sq"], r);
    }

    [Fact]
    public void Read_only_properties_refuse_writes_and_unknown_members_read_as_nil()
    {
        Assert.Contains("property sides of Square is read-only", ErrorOf("Square.New().sides = 3"));
        Assert.Contains("no writable member wheels in Square", ErrorOf("Square.New().wheels = 3"));
        // Reading an unknown member is quiet while writing one raises, so a misspelt read in a
        // script shows up only as nil.
        Assert.Null(Eval("Square.New().wheels"));
    }

    [Fact]
    public void Equality_compares_the_underlying_objects()
    {
        // rawequal skips the __eq metamethod and so shows that v1 and v2 are separate userdata,
        // while == compares the vectors by value. Two new shapes hold no equal value to compare
        // and stay different.
        var r = lua.Run("""
            local a, b = Counter.shared, Counter.shared
            local v1, v2 = Vector3.New(1, 2, 3), Vector3.New(1, 2, 3)
            return a == b, rawequal(v1, v2), v1 == v2, v1 == Vector3.New(1, 2, 4), Shape.New() == Shape.New()
            """);
        Assert.Equal([true, false, true, false, false], r);
    }

    /// <summary>
    /// Normally the same object is pushed as the same userdata, which would make the comparison
    /// trivial. The test empties the cache by hand so that equality has to come from the objects
    /// behind two userdata.
    /// </summary>
    [Fact]
    public void Two_userdata_of_one_object_are_equal()
    {
        // Drop the cached userdata so the next push makes a second one for the same handle (the
        // registry is out of a sandboxed script's reach).
        using var raw = Samples.NewState(new LuaStateOptions { Backend = backend, Log = log, Sandbox = false });
        var shape = new Shape();
        raw.SetGlobal("first", shape);
        // The userdata moves to another global, so it stays alive while the name first is cleared.
        raw.Run("keep = first; first = nil");
        // Walks the registry for tables with weak values and empties them. Setting existing keys
        // to nil during pairs is allowed in Lua, so clearing while iterating does not disturb the
        // loop.
        raw.Run("local cache = debug.getregistry() for k, v in pairs(cache) do if type(v) == 'table' and getmetatable(v) and getmetatable(v).__mode == 'v' then for h in pairs(v) do v[h] = nil end end end");
        raw.SetGlobal("second", shape);
        // False then true: the second push did make a new userdata, and it still equals the first.
        Assert.Equal([false, true], raw.Run("return rawequal(keep, second), keep == second"));
    }

    [Fact]
    public void Struct_fields_change_in_place_and_operators_resolve_by_operand_types()
    {
        // The write to v.x must be visible in the same userdata, and v keeps y = 2 and z = 3. So
        // w.y is 2 + 1 = 3, and both products have z = 3 * 2 = 6, once with the vector first and
        // once with the number first.
        var r = lua.Run("""
            local v = Vector3.New(1, 2, 3)
            v.x = 10
            local w = v + Vector3.New(1, 1, 1)
            local a, b = v * 2, 2 * v
            return v.x, w.y, a.z, b.z
            """);
        // Num.All evens out the number types, since a whole float component may arrive as a double
        // or a long.
        Assert.Equal([10L, 3L, 6L, 6L], Num.All(r));
    }

    /// <summary>
    /// Pairs of a call and the text that names the overload taken. For write, a string that is
    /// valid UTF-8 goes to the text overload, and one with byte 255 goes to the byte overload; the
    /// table {65, 0, 255} becomes the bytes 41, 00, FF. A Square also fits the Shape overload, but
    /// the closer type wins.
    /// </summary>
    public static TheoryData<string, string> Overloads => new()
    {
        { "Sample.join('a', 'b')", "ab" },
        { "Sample.join('a', 'b', 'c')", "abc" },
        { "Sample.join('a', 'b', 'c', 'd')", "abcd" },
        { "Sample.write('p', 'abc')", "text:abc" },
        { "Sample.write('p', '\\0\\255\\1')", "bytes:00FF01" },
        { "Sample.write('p', {65, 0, 255})", "bytes:4100FF" },
        { "Sample.pick(1)", "number" },
        { "Sample.pick('1')", "string" },
        { "Sample.pick(false)", "boolean" },
        { "Sample.pick(Shape.New())", "shape" },
        { "Sample.pick(Square.New())", "square" },
        { "Sample.pick({})", "table" },
        // The overload cache tells integers from other numbers.
        { "(function() Sample.num(1) return Sample.num(1.5) end)()", "double:1.5" },
        { "(function() Sample.num(1.5) return Sample.num(2) end)()", "int:2" },
    };

    /// <summary>
    /// Boundary values that must still be accepted: both ends of the 32-bit range and the top of a
    /// byte. The last string has six bytes but five characters, since bytes 195 and 169 together
    /// encode one, so a length of 5 shows that it was decoded as UTF-8.
    /// </summary>
    public static TheoryData<string, long> WideAndNarrowArguments => new()
    {
        { "Sample.sum6(1, 2, 3, 4, 5, 6)", 21 },
        { "Counter.shared:Sum(1, 2, 3, 4, 5, 6)", 21 },
        { "Sample.takeInt(2^31 - 1)", int.MaxValue },
        { "Sample.takeInt(-2^31)", int.MinValue },
        { "Sample.takeByte(255)", 255 },
        { "Sample.length('h\\195\\169llo')", 5 },
    };

    [Theory]
    [MemberData(nameof(WideAndNarrowArguments))]
    public void Members_take_many_arguments_and_integers_up_to_their_range(string expression, long expected) =>
        Assert.Equal(expected, Num.Of(Eval(expression)));

    [Theory]
    [MemberData(nameof(Overloads))]
    public void Overloads_are_chosen_by_argument_count_and_Lua_types(string call, string expected) =>
        Assert.Equal(expected, Eval(call));

    [Fact]
    public void Cached_overload_choices_follow_the_argument_types_of_each_call()
    {
        // The single call site inside the loop sees a different argument type on nearly every
        // pass. Rounds two and three repeat types already met, so a remembered choice that ignored
        // the type would give a wrong name. Both 1 and 2.5 are plain numbers for pick.
        var r = lua.Run("""
            local out = {}
            local values = { 1, "s", true, Square.New(), Shape.New(), {}, 2.5 }
            for round = 1, 3 do
              for i, v in ipairs(values) do out[#out + 1] = Sample.pick(v) end
            end
            return table.concat(out, ",")
            """);
        Assert.Equal(string.Join(",", Enumerable.Repeat("number,string,boolean,square,shape,table,number", 3)), r[0]);
    }

    /// <summary>
    /// Rows without brackets fail on the number or types of arguments; an explicit nil counts as an
    /// argument, so Square.New(nil) is refused. Brackets give a reason when the argument had the
    /// right type but an unusable value. The numeric rows lie on or beyond the first value out of
    /// range, such as 2^31 for an int. Counter.shared.Add(1) uses a dot where a colon is needed, so
    /// 1 stands where the object should.
    /// </summary>
    [Theory]
    [InlineData("Sample.join('a', 'b', 'c', 'd', 'e')", "invalid arguments to method: Sample.join")]
    [InlineData("Sample.join('a')", "invalid arguments to method: Sample.join")]
    [InlineData("Sample.add('x', 1)", "invalid arguments to method: Sample.add")]
    [InlineData("Sample.pick(1, 2)", "invalid arguments to method: Sample.pick")]
    [InlineData("Sample.add(1, 2, 3)", "invalid arguments to method: Sample.add")]
    [InlineData("Sample.write('p')", "invalid arguments to method: Sample.write")]
    [InlineData("Square.New(1)", "invalid arguments to ctor method: Square.New")]
    [InlineData("Square.New(nil)", "invalid arguments to ctor method: Square.New")]
    [InlineData("Sample.add(1, 2, nil)", "invalid arguments to method: Sample.add")]
    [InlineData("Sample.pick(1, nil)", "invalid arguments to method: Sample.pick")]
    [InlineData("Sample.takeInt(2^31)", "invalid arguments to method: Sample.takeInt (argument #1 is outside -2147483648..2147483647)")]
    [InlineData("Sample.takeByte(-1)", "invalid arguments to method: Sample.takeByte (argument #1 is outside 0..255)")]
    [InlineData("Sample.plusOne(2^63)", "invalid arguments to method: Sample.plusOne (argument #1 is outside the 64-bit integer range)")]
    [InlineData("Sample.plusOneUnsigned(-2^64)", "invalid arguments to method: Sample.plusOneUnsigned (argument #1 is outside the 64-bit integer range)")]
    [InlineData("Sample.count({ 'a', nil, 'c' })", "invalid arguments to method: Sample.count (argument #1 has a hole at [2]: an array is a table of values at 1..n)")]
    [InlineData("Sample.nth({ 1, nil, 3 }, 0)", "invalid arguments to method: Sample.nth (argument #1 has a hole at [2]: an array is a table of values at 1..n)")]
    [InlineData("Sample.reverse({ 1, nil, 3 })", "invalid arguments to method: Sample.reverse (argument #1 has a hole at [2]: an array is a table of values at 1..n)")]
    [InlineData("Sample.nth({ 1, 2 }, 9)", "invalid arguments to method: Sample.nth (argument #2 is out of range)")]
    [InlineData("Sample.nameOf(nil)", "invalid arguments to method: Sample.nameOf (argument #1 is nil)")]
    [InlineData("Sample.sized(0)", "invalid arguments to method: Sample.sized (a size is positive)")]
    [InlineData("Sample.length('\\255\\0abc')", "invalid arguments to method: Sample.length (argument #1 is not UTF-8 text)")]
    [InlineData("Sample.New(1)", "invalid arguments to ctor method: Sample.New")]
    [InlineData("Counter.shared.Add(1)", "invalid arguments to method: Counter.Add")]
    [InlineData("Square.New().side = 'wide'", "invalid value for property: Square.side")]
    public void Calls_that_fit_no_overload_raise_the_named_error(string code, string expected)
    {
        var message = ErrorOf(code);
        // Only the end is compared, because Lua puts the chunk and line in front, which is checked
        // separately below.
        Assert.EndsWith(expected, message);
        // Raised at the script's line, like any Lua error.
        Assert.StartsWith("chunk:1: ", message);
    }

    /// <summary>
    /// An empty table is a proper array, so no argument can be blamed when taking the first element
    /// throws inside LINQ. The script gets a short message without the exception's type, and the
    /// log keeps the type and stack trace.
    /// </summary>
    [Fact]
    public void A_framework_failure_no_argument_explains_is_the_shells_fault_and_only_the_log_gets_its_trace()
    {
        var message = ErrorOf("Sample.firstOf({})");
        Assert.Equal("chunk:1: Sample.firstOf failed (a fault of the shell; the log has the details)", message);
        // Single also demands that the failure is logged exactly once, and returns the entry for
        // the checks below.
        var logged = Assert.Single(log.Errors);
        Assert.StartsWith("Sample.firstOf failed: System.InvalidOperationException: ", logged.Message);
        Assert.Contains("System.Linq", logged.StackTrace);
    }

    /// <summary>
    /// Calling New without arguments on a class that has only statics gives back something the
    /// statics can be called on. With an argument it raises, as a row of the error table above
    /// shows.
    /// </summary>
    [Fact]
    public void New_of_a_static_class_without_arguments_reaches_its_statics() =>
        Assert.Equal(3L, Num.Of(Eval("Sample.New().add(1, 2)")));

    /// <summary>
    /// The message names the key that was looked up, for reads and writes alike, and not the
    /// variable that held nil.
    /// </summary>
    [Theory]
    [InlineData("local x = nil; return x.luaPath")]
    [InlineData("local x = nil; x.luaPath = 1")]
    public void Indexing_nil_names_the_member(string code) =>
        Assert.EndsWith("attempt to index luaPath on a nil value", ErrorOf(code));

    /// <summary>
    /// Covers reading, writing and calling a method; the call fails as well, because Lua must index
    /// the object to find the method.
    /// </summary>
    [Theory]
    [InlineData("return o.name", "name")]
    [InlineData("o.name = 'x'", "name")]
    [InlineData("return o:Describe()", "Describe")]
    public void Properties_of_objects_the_host_calls_gone_read_as_indexing_nil(string code, string member)
    {
        // Needs its own state, since the shared one has no IsDead callback. Here a Shape counts as
        // gone once its name is "gone".
        using var state = Samples.NewState(new LuaStateOptions { Backend = backend, Log = log, IsDead = o => o is Shape { Name: "gone" } });
        var shape = new Shape { Name = "here" };
        state.SetGlobal("o", shape);
        // The object works first and is declared gone only afterwards, with the same userdata
        // still in o. So the callback has to be asked at the access and not only when the object
        // is pushed.
        Assert.Equal("here", state.Run("return o.name")[0]);
        shape.Name = "gone";
        var error = (string)state.Run($"local ok, e = pcall(function() {code} end) assert(not ok, 'no error') return e")[0]!;
        Assert.EndsWith($"attempt to index {member} on a nil value", error);
    }

    /// <summary>
    /// The first expected value is for Lua 5.4, the second for LuaJIT. In the first row LuaJIT
    /// rounds the literal 2^53 + 1 down to 2^53, C# adds one exactly, and the way back to a double
    /// rounds down again, giving 2^53. In the second, LuaJIT has no math.maxinteger and so uses
    /// 2^53. A fraction is cut off before the addition: 2.9 becomes 2, then 3.
    /// </summary>
    [Theory]
    // 5.1 numbers are doubles: integers are exact up to 2^53 there, up to 2^63 on 5.4.
    [InlineData("Sample.plusOne(9007199254740993)", 9007199254740994L, 9007199254740992L)]
    [InlineData("Sample.plusOne((math.maxinteger or 2^53) - 1)", long.MaxValue, 9007199254740992L)]
    // Unsigned values the VM's numbers cannot hold arrive as a UInt64 that prints in decimal and goes back whole.
    [InlineData("tostring(Sample.plusOneUnsigned(-2))", "18446744073709551615", "18446744073709551615")]
    [InlineData("tostring(Sample.plusOneUnsigned(Sample.plusOneUnsigned(9007199254740991)))", "9007199254740993", "9007199254740993")]
    [InlineData("type(Sample.plusOneUnsigned(9007199254740991))", "number", "userdata")]
    [InlineData("Sample.plusOneUnsigned('18446744073709551614') == Sample.plusOneUnsigned('18446744073709551614')", true, true)]
    [InlineData("Sample.plusOneUnsigned(41)", 42L, 42L)]
    [InlineData("(math.type or type)(Sample.plusOne(1))", "integer", "number")]
    [InlineData("Sample.plusOne(2.9)", 3L, 3L)]
    public void Sixty_four_bit_integers_stay_exact(string expression, object onLua54, object onLuaJit) =>
        Assert.Equal(backend == LuaBackend.LuaJit ? onLuaJit : onLua54, Eval(expression));

    [Fact]
    public void Byte_arrays_cross_as_Lua_strings()
    {
        // The input bytes 97, 0, 255 come back reversed as 255, 0, 97, and the zero does not end
        // the string. Lua still sees the raw 255, but when the string is returned to C# as text
        // that byte is not UTF-8 and turns into U+FFFD.
        var r = lua.Run("local s = Sample.reverse('a\\0\\255') return s, #s, s:byte(1), type(s)");
        Assert.Equal(["\uFFFD\0a", 3L, 255L, "string"], r);
    }

    [Fact]
    public void Arrays_cross_as_tables() =>
        Assert.Equal([3L, "b", 2L], lua.Run("local n = Sample.names() return #n, n[2], Sample.count({'x', 'y'})"));

    [Fact]
    public void Lua_functions_become_delegates_and_function_references()
    {
        // The callback assigns got while callBack is still running, so the value is there when the
        // next line returns it. The second function's result travels the other way, from Lua back
        // through C#.
        var r = lua.Run("""
            local got
            Sample.callBack(function(v) got = v end)
            return got, Sample.callFunction(function(n) return "n=" .. n end)
            """);
        Assert.Equal([42L, "n=7"], r);
    }

    [Fact]
    public void Lua_tables_become_table_references()
    {
        lua.Run("Sample.keep({ name = 'panel', 10, 20 })");
        // The table outlives the chunk that made it because the C# side holds a reference to it.
        // That reference is disposed at the end of the test, before Dispose closes the Lua state.
        using var t = Samples.Kept!;
        Assert.Equal("panel", t.Get("name"));
        // Length counts the positional values 10 and 20 and leaves out the named key. Indexes
        // follow Lua and start at 1, so Get(2) below is 20.
        Assert.Equal(2, t.Length);
        t.Set("seen", true);
        Assert.Equal(20L, t.Get(2));
        Assert.Equal(true, t.Get("seen"));
    }

    [Fact]
    public void Print_writes_to_the_engine_log()
    {
        // The arguments are turned into text and joined by tabs, as Lua's own print does,
        // including nil and booleans.
        lua.Run("print('score', 12, nil, true) print('raw \\255')");
        Assert.Contains(log.Entries, e => e.Type == LogCapture.Kind.Info && e.Message == "score\t12\tnil\ttrue");
        // Bytes that are not UTF-8 are logged, not refused.
        Assert.Contains(log.Entries, e => e.Type == LogCapture.Kind.Info && e.Message == "raw \uFFFD");
    }

    /// <summary>
    /// Has no members, as it only gives Bind a type to attach the two static functions to.
    /// </summary>
    private sealed class Texts;

    /// <summary>
    /// Follows string arguments by reference: a repeated text should reach C# as the very same
    /// string object. The list seen records arguments in call order, so the index ranges below
    /// depend on the order of the Lua calls: 0 to 2, 3 to 12, 13 to 17 and 18 to 21.
    /// </summary>
    [Fact]
    public void Repeated_texts_come_back_as_the_same_string_and_lookalikes_stay_apart()
    {
        var seen = new List<string>();
        using var state = new LuaState(new LuaStateOptions { Backend = backend });
        // Take keeps each string so that references can be compared later. Len keeps nothing,
        // which lets the allocation check measure the crossing alone.
        state.Bind(b => b.Class<Texts>("Texts")
            .Static("Take", (string s) => { seen.Add(s); return s.Length; })
            .Static("Len", (string s) => s.Length));
        state.Run("""
            for i = 1, 3 do Texts.Take("_Cutoff") end
            -- One length, the same first and last eight bytes: the same slot, told apart by contents.
            for i = 0, 9 do Texts.Take("prefix__" .. i .. "__suffix") end
            Texts.Take("prefix__3__suffix")
            Texts.Take("h\u{E9}llo") Texts.Take("h\u{E9}llo")
            Texts.Take("") Texts.Take(12)
            function run(n) local s = 0 for i = 1, n do s = s + Texts.Len("_Cutoff") end return s end
            """);
        // Two texts of one slot used in turn both stay known. Their own length per backend keeps
        // the test classes, which run side by side and share the table, out of each other's slot.
        var (x, y) = ($"prefix__x{backend}__suffix", $"prefix__y{backend}__suffix");
        // Alternates two texts of equal length and equal ends, so each is asked for again after
        // the other was used.
        state.Run($"for i = 1, 2 do Texts.Take('{x}') Texts.Take('{y}') end");

        Assert.Equal("_Cutoff", seen[0]);
        // Same compares references; equal contents alone would also hold if a new string were made
        // on each call.
        Assert.Same(seen[0], seen[1]);
        Assert.Same(seen[0], seen[2]);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"prefix__{i}__suffix"), seen.Skip(3).Take(10));
        // The number 12 passed for a string parameter arrives as the text "12", and the empty
        // string is accepted too.
        Assert.Equal(["prefix__3__suffix", "h\u00E9llo", "h\u00E9llo", "", "12"], seen.Skip(13).Take(5));
        Assert.Equal([x, y, x, y], seen.Skip(18));
        // Each text returns as its first instance even though the other came in between, so
        // neither pushed the other out.
        Assert.Same(seen[18], seen[20]);
        Assert.Same(seen[19], seen[21]);

        // A constant name passed on every call costs no managed memory per call.
        var run = state.GetFunction("run")!;
        // Warm: LuaJIT's compiler takes the loop during the first thousands of calls.
        run.Invoke<int, double>(10_000);
        // Counts only what this thread allocates, so work on other threads does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // A short run measures the fixed cost of Invoke, which is subtracted from the long run so
        // that only the cost per loop pass remains.
        run.Invoke<int, double>(10);
        var few = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        // Each pass adds 7, the length of _Cutoff, so 10,000 passes give 70,000. The assertion
        // lies within the measured stretch, and its own allocations count towards the margin
        // below.
        Assert.Equal(70_000, run.Invoke<int, double>(10_000));
        var many = GC.GetAllocatedBytesForCurrentThread() - before;
        // The long run makes 9,990 more passes, so even one 24-byte object per pass would add
        // about 240,000 bytes, far over the limit of 1000.
        Assert.True(many - few < 1000, $"10,000 calls allocated {many} bytes, 10 calls {few}");
    }
}

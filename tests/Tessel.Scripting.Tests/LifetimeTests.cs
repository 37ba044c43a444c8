/*
 * Tests how long objects, struct boxes and references live when two garbage collectors share them.
 * For objects pushed to Lua, the tests watch HandleCount and force Lua collections; for function
 * and table references held by C#, they dispose them, close the state or drop them for the .NET
 * finaliser. They also pin down the rules for misuse: a released reference, a closed state and a
 * call from another thread each throw an exception.
 */
namespace Tessel.Scripting.Tests;

public abstract class LifetimeTests : IDisposable
{
    public sealed class LuaJit() : LifetimeTests(LuaBackend.LuaJit);
    public sealed class Lua54() : LifetimeTests(LuaBackend.Lua54);

    protected readonly LuaBackend backend;

    private readonly LogCapture log = new();
    private readonly LuaState lua;

    protected LifetimeTests(LuaBackend backend)
    {
        this.backend = backend;
        lua = Samples.NewState(new LuaStateOptions { Backend = backend, Log = log });
    }

    public void Dispose()
    {
        lua.Dispose();
    }

    [Fact]
    public void Structs_kept_by_Lua_keep_their_values_while_the_boxes_of_collected_ones_are_reused()
    {
        // Dropped vectors come and go between the kept ones, with collections in between, so the
        // kept ones would show another value if a box still in use were handed out again.
        var r = lua.Run("""
            local kept = {}
            for i = 1, 300 do
              kept[i] = Vector3.New(i, -i, i * 2)
              local dropped = Vector3.New(0, 0, 0) + Vector3.New(i, i, i)
              if i % 25 == 0 then collectgarbage() end
            end
            for i = 1, 300 do
              local v = kept[i]
              if v.x ~= i or v.y ~= -i or v.z ~= i * 2 then return i end
            end
            kept[7].x = 70
            return kept[7].x + kept[8].x
            """);
        // kept[7].x was set to 70 and kept[8].x is still 8, which makes 78; two vectors sharing a
        // box would give another sum.
        Assert.Equal(78.0, Convert.ToDouble(r[0]));
    }

    [Fact]
    public void One_object_has_one_handle_however_often_it_is_pushed()
    {
        var before = lua.HandleCount;
        lua.Run("for i = 1, 100 do local c = Counter.shared end");
        // A hundred pushes of the same object add one handle, not a hundred.
        Assert.Equal(before + 1, lua.HandleCount);
    }

    [Fact]
    public void The_finaliser_of_the_last_userdata_releases_the_handle()
    {
        var baseline = lua.HandleCount;
        // held is a global because a local would end with this Run, leaving nothing to keep the
        // fifty shapes alive for the count.
        lua.Run("held = {} for i = 1, 50 do held[i] = Sample.newShape('s' .. i) end");
        Assert.Equal(baseline + 50, lua.HandleCount);
        lua.Run("held = nil");
        // Clearing the global only makes the shapes unreachable. Their handles go when the
        // collection runs the finalisers.
        lua.CollectGarbage();
        Assert.Equal(baseline, lua.HandleCount);
    }

    [Fact]
    public void An_object_pushed_while_its_old_userdata_awaits_finalising_keeps_its_handle()
    {
        // The collector is stepped by hand until some of the marks around the object's dropped
        // userdata are finalised, then let loose: the allocation of the object's new userdata
        // runs the next finalisers. Over enough stopping points, one of them is the old
        // userdata's (the VMs finalise in different orders and batches).
        var shape = new Shape { Name = "kept" };
        // get returns the same shape each time, so the second push in the script meets an object
        // whose earlier userdata may still await its finaliser.
        lua.Bind(b => b.StaticClass("Pool").Static("get", () => shape));
        // Ten marks are made before the dropped userdata and ten after it, and stopAt moves from 1
        // to 20 to try stopping points on both sides. newproxy serves where it exists, as Lua 5.1
        // semantics run no __gc for plain tables. The cap on steps ends the loop even if too few
        // marks are finalised.
        var r = lua.Run("""
            local marks = 0
            local function mark()
              if newproxy then
                getmetatable(newproxy(true)).__gc = function() marks = marks + 1 end
              else
                setmetatable({}, { __gc = function() marks = marks + 1 end })
              end
            end
            local broken = 0
            for stopAt = 1, 20 do
              collectgarbage("collect")
              collectgarbage("stop")
              if _VERSION == "Lua 5.1" then collectgarbage("setstepmul", 1) else collectgarbage("incremental", 100, 1, 0) end
              marks = 0
              for i = 1, 10 do mark() end
              local dropped = Pool.get()
              dropped = nil
              for i = 1, 10 do mark() end
              local steps = 0
              while marks < stopAt and steps < 100000 do collectgarbage("step", 0); steps = steps + 1 end
              collectgarbage("restart")
              local again = Pool.get()
              if not pcall(function() return again.name end) then broken = broken + 1 end
            end
            return broken
            """);
        Assert.Equal(0L, Num.Of(r[0]));
    }

    [Fact]
    public void An_object_pushed_again_after_collection_gets_a_working_handle()
    {
        var shape = new Shape { Name = "again" };
        lua.SetGlobal("s", shape);
        lua.Run("s = nil");
        lua.CollectGarbage();
        // The collection above may have released the shape's first handle, so this push must not
        // reuse a stale one for the same object.
        lua.SetGlobal("s", shape);
        Assert.Equal("again", lua.Run("return s.name")[0]);
    }

    [Fact]
    public void A_released_function_reference_throws_instead_of_calling()
    {
        var f = (LuaFunctionRef)lua.Run("return function() return 1 end")[0]!;
        Assert.Equal(1L, f.Invoke<long>());
        f.Dispose();
        Assert.True(f.IsDisposed);
        var e = Assert.Throws<ObjectDisposedException>(() => f.Call());
        Assert.Contains("released", e.Message);
        // A second Dispose must do nothing, so owners need not track whether they released the
        // reference.
        f.Dispose();
    }

    [Fact]
    public void References_of_a_closed_state_throw_instead_of_crashing()
    {
        // A state of its own, so it can be closed in mid-test while the shared one stays open for
        // Dispose.
        var other = new LuaState(new LuaStateOptions { Backend = backend, Log = log });
        var f = (LuaFunctionRef)other.Run("return function() end")[0]!;
        var t = (LuaTableRef)other.Run("return {}")[0]!;
        other.Dispose();
        Assert.True(f.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        Assert.Throws<ObjectDisposedException>(() => t.Get("x"));
        // Releasing a reference after its state has closed must be harmless, since C# owners may
        // outlive the state.
        f.Dispose();
        t.Dispose();
    }

    [Fact]
    public void Calls_from_another_thread_are_refused()
    {
        var f = (LuaFunctionRef)lua.Run("return function() end")[0]!;
        Exception? seen = null;
        var thread = new Thread(() =>
        {
            // The exception is caught on the thread itself, as an unhandled one would end the
            // process. Join then makes it visible to the assertion.
            try { f.Call(); }
            catch (Exception e) { seen = e; }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        Assert.IsType<InvalidOperationException>(seen);
        f.Dispose();
    }

    [Fact]
    public void Dropped_references_are_released_on_the_main_thread_later()
    {
        var before = lua.MemoryKilobytes;
        // Made in a separate method so that no local of this one keeps the references reachable
        // during the collection.
        MakeAndDropReferences(2000);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Asks for half of the 2000, as .NET does not promise that each dropped object is
        // finalised by this point.
        Assert.True(lua.PendingReleases >= 1000, $"only {lua.PendingReleases} references were queued by finalisers");
        // .NET finalisers run on their own thread, where the state may not be called, so they only
        // queue the releases. The next Run on the owning thread empties the queue.
        lua.Run("return 1");
        Assert.Equal(0, lua.PendingReleases);
        lua.CollectGarbage();
        // 2000 payloads of over 200 characters take about 390 KB, so tables still referenced would
        // go far past the 64 KB allowance.
        Assert.True(lua.MemoryKilobytes <= before + 64, $"{lua.MemoryKilobytes} KB in use after releasing, {before} KB before");
    }

    /// <summary>
    /// Inlined into the caller, the list could stay reachable from its frame and the references
    /// would not be collected.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void MakeAndDropReferences(int n)
    {
        // The random digits make the payloads differ, so Lua cannot share one string among the
        // tables and hide a leak.
        var make = lua.Load("return { payload = string.rep('x', 200) .. tostring(math.random()) }");
        // Held until all are made: a collection during the loop would let the next call release
        // some of them before the test counts what the finalisers queued.
        var held = new List<object?[]?>(n);
        for (var i = 0; i < n; i++) held.Add(make.CallWithResults());
        make.Dispose();
        GC.KeepAlive(held);
    }
}

/*
 * Checks that a class declared lazily enters the state on first use, either when a script reads
 * its name or when one of its objects is pushed. The constructor declares Wheel and its subclass
 * BigWheel lazily and Hub eagerly, and a counter records how often Wheel's declaration callback
 * runs. Tests combine that counter with IsBound, PendingLazyClasses and rawget to see the moment
 * of binding.
 */
namespace Tessel.Scripting.Tests;

public class Wheel
{
    public int Spokes { get; set; } = 12;
    public string Roll() => "rolling " + Spokes;
}

public sealed class BigWheel : Wheel;

public sealed class Hub
{
    /// <summary>
    /// Typed as Wheel but holding a BigWheel, so pushing it must go by the runtime type to bind the
    /// right class.
    /// </summary>
    public Wheel Front { get; } = new BigWheel { Spokes = 36 };
}

/// <summary>Classes declared lazily: nothing of them is in the state until a script names one or receives one of its objects.</summary>
public abstract class LazyBindingTests : IDisposable
{
    public sealed class LuaJit() : LazyBindingTests(LuaBackend.LuaJit);
    public sealed class Lua54() : LazyBindingTests(LuaBackend.Lua54);

    private readonly LogCapture log = new();
    private readonly LuaState lua;
    /// <summary>
    /// Goes up when Wheel's declaration callback runs: 0 before first use and 1 after, however
    /// often the class is used.
    /// </summary>
    private int declared;

    protected LazyBindingTests(LuaBackend backend)
    {
        lua = new LuaState(new LuaStateOptions { Backend = backend, Log = log });
        lua.Bind(b =>
        {
            Samples.Declare(b);
            b.LazyClass<Wheel>("Wheel", c =>
            {
                declared++;
                c.Constructor(() => new Wheel())
                    .Property("spokes", w => w.Spokes, (w, v) => w.Spokes = v)
                    .Method("Roll", w => w.Roll());
            });
            // Declares just a constructor; spokes and Roll reach BigWheel through its base, so
            // binding it has to bind Wheel as well.
            b.LazyClass<BigWheel>("BigWheel", c => c.Constructor(() => new BigWheel()));
            b.Class<Hub>("Hub").Constructor(() => new Hub()).Property("front", h => h.Front);
        });
    }

    public void Dispose() => lua.Dispose();

    [Fact]
    public void A_lazy_class_is_not_bound_before_its_name_is_read_and_is_after()
    {
        Assert.False(lua.IsBound("Wheel"));
        // rawget skips metamethods, so looking for the global this way does not itself trigger the
        // binding.
        Assert.Equal([null], lua.Run("return rawget(_G, 'Wheel')"));
        Assert.Equal(0, declared);
        Assert.Equal(2, lua.PendingLazyClasses);

        // Reading the name Wheel binds the class. The rawget at the end then finds it stored as an
        // ordinary global, equal to what the name gives.
        var r = lua.Run("local w = Wheel.New() w.spokes = 7 return w:Roll(), rawget(_G, 'Wheel') == Wheel, tostring(Wheel)");

        Assert.Equal(["rolling 7", true, "Wheel"], r);
        Assert.True(lua.IsBound("Wheel"));
        // Binding a base leaves its lazy subclass pending.
        Assert.False(lua.IsBound("BigWheel"));
        Assert.Equal(1, declared);
        // Other globals read as before: unknown names are nil, not errors.
        Assert.Equal([null, 3.5], lua.Run("return NoSuchThing, Sample.add(1.5, 2)").Select(Num.Of));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void An_object_handed_to_Lua_before_its_class_was_named_binds_the_class_and_its_base()
    {
        // Hub is bound at start; its wheel is a BigWheel, whose class and base are both lazy.
        var r = lua.Run("local w = Hub.New().front return w.spokes, w:Roll(), rawget(_G, 'BigWheel') ~= nil, rawget(_G, 'Wheel') ~= nil");

        // 36 is the value set in Hub, not the default of 12, so the properties act on the object
        // that C# made.
        Assert.Equal([36L, "rolling 36", true, true], r.Select(Num.Of));
        Assert.True(lua.IsBound("BigWheel"));
        Assert.Equal(0, lua.PendingLazyClasses);
        Assert.Equal(1, declared);
        // The same object again is the same handle; the class tables are the ones scripts name.
        Assert.Equal([true, true], lua.Run("local h = Hub.New() return h.front == h.front, getmetatable(BigWheel.New()) == getmetatable(h.front)"));
    }

    [Fact]
    public void A_lazy_class_first_used_inside_a_coroutine_works_there_and_after()
    {
        // Hub is already bound, so pushing it triggers no lazy class. The first trigger is
        // hub.front, read inside the coroutine.
        lua.SetGlobal("hub", new Hub());
        var r = lua.Run("""
            local co = coroutine.create(function()
              local w = hub.front
              coroutine.yield(w:Roll())
              return Wheel.New():Roll()
            end)
            local _, a = coroutine.resume(co)
            local _, b = coroutine.resume(co)
            return a, b, hub.front.spokes
            """);
        // The second resume names Wheel and makes a new one with the default 12 spokes; the last
        // value is read on the main Lua thread after the coroutine has ended.
        Assert.Equal(["rolling 36", "rolling 12", 36L], r.Select(Num.Of));
    }

    [Fact]
    public void The_bound_class_list_names_lazy_classes_as_lazy()
    {
        var classes = lua.BoundClasses().ToDictionary(c => c.LuaName);
        Assert.True(classes["Wheel"].Lazy);
        Assert.True(classes["BigWheel"].Lazy);
        Assert.Equal("Wheel", classes["BigWheel"].BaseName);
        Assert.False(classes["Hub"].Lazy);
        // No script has used Wheel here, yet its members are listed.
        Assert.Contains(classes["Wheel"].Members, m => m.Name == "Roll");
    }

    [Fact]
    public void A_lazy_class_may_not_take_a_name_or_type_already_bound_nor_a_dotted_name()
    {
        // The name is new, but the type Shape is already bound under another.
        Assert.Throws<InvalidOperationException>(() => lua.Bind(b => b.LazyClass<Shape>("Shape2", _ => { })));
        // The reverse case: here the name is taken, by a class that is itself still pending.
        Assert.Throws<InvalidOperationException>(() => lua.Bind(b => b.LazyClass<Hub>("Wheel", _ => { })));
        Assert.Throws<ArgumentException>(() => lua.Bind(b => b.LazyClass<Counter>("Tessel.Counter2", _ => { })));
    }
}

/*
 * Binds one class whose static and instance members share the names Add and Name, then checks from
 * Lua that each way of access reaches its own member. The state is made and bound in the
 * constructor, once per test, for the VM the nested subclass names.
 */
namespace Tessel.Scripting.Tests;

/// <summary>A static and an instance member of one name: dot on the class reaches the static, colon on an object the instance one.</summary>
public abstract class SameNameMemberTests : IDisposable
{
    public sealed class LuaJit() : SameNameMemberTests(LuaBackend.LuaJit);
    public sealed class Lua54() : SameNameMemberTests(LuaBackend.Lua54);

    private readonly LuaState lua;

    protected SameNameMemberTests(LuaBackend backend)
    {
        lua = new LuaState(new LuaStateOptions { Backend = backend });
        // The instance Add returns the running total and weighs x by 10, so its results cannot be
        // mistaken for the static sum.
        lua.Bind(b => b.Class<Acc>("Acc")
            .Constructor(() => new Acc())
            .Static("Add", (double x, double y) => x + y)
            .Method("Add", (Acc a, double x, double y) => a.Total += x * 10 + y)
            .StaticProperty("Name", () => "static")
            .Property("Name", a => "instance"));
    }

    public void Dispose() => lua.Dispose();

    private sealed class Acc
    {
        public double Total;
    }

    [Fact]
    public void Dot_on_the_class_calls_the_static_and_colon_on_an_object_the_instance_member()
    {
        var r = lua.Run("""
            local a = Acc.New()
            local s = 0
            for i = 1, 3 do s = a:Add(i, 1) end
            return Acc.Add(2, 3), s, a.Name, Acc.Name
            """);
        // The three calls add 11, 21 and 31, which makes 63. Longs are turned into doubles first,
        // so the comparison does not depend on which number type a VM returns.
        Assert.Equal([5.0, 63.0, "instance", "static"], r.Select(v => v is long l ? (object)(double)l : v).ToArray());
    }
}

/*
 * Reads back what a Lua state reports about its bindings and checks that the report matches the
 * declarations. Each test gets its own state, built from the sample bindings without a socket and
 * disposed after the test. Two helpers look up a class by its Lua name and a member within that
 * class, and the tests then compare kinds, CLR types, bases and overload signatures through
 * reflection on the bound delegates.
 */
namespace Tessel.Scripting.Tests;

/// <summary>What a state lists of its bindings: the declarations as made, for references and tools.</summary>
public sealed class BoundClassesTests : IDisposable
{
    private readonly LuaState lua = Samples.NewState(new LuaStateOptions { OpenSocket = false });

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Single throws on no match and on two, so each lookup also checks that the name is listed
    /// exactly once.
    /// </summary>
    private BoundClass Class(string name) => lua.BoundClasses().Single(c => c.LuaName == name);

    private BoundMember Member(string cls, string name) => Class(cls).Members.Single(m => m.Name == name);

    [Fact]
    public void Classes_come_in_ordinal_order_with_their_types_and_bases()
    {
        var names = lua.BoundClasses().Select(c => c.LuaName).ToList();
        // Order sorts into a new sequence, so the two are equal only if the list came in ordinal
        // order already.
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
        Assert.Contains("System.Object", names);
        Assert.Equal(("Shape", typeof(Square)), (Class("Square").BaseName, Class("Square").ClrType));
        Assert.Null(Class("Sample").ClrType);
        Assert.True(Class("Sample").NewReturnsClass);
    }

    [Fact]
    public void Members_keep_their_kind_overloads_in_declared_order_and_property_access()
    {
        var join = Member("Sample", "join");
        Assert.Equal(BoundMemberKind.StaticFunction, join.Kind);
        // Counts are compared in declared order, which makes Overloads[1] below the
        // three-parameter one.
        Assert.Equal([2, 3, 4], join.Overloads.Select(d => d.Method.GetParameters().Length));
        Assert.Equal(["a", "c", "d"], join.Overloads[1].Method.GetParameters().Select(p => p.Name));

        var add = Member("Counter", "Add");
        Assert.Equal(BoundMemberKind.Method, add.Kind);
        // The receiver is the delegate's first parameter, so a method that takes one int shows two
        // parameters.
        Assert.Equal([typeof(Counter), typeof(int)], add.Overloads.Single().Method.GetParameters().Select(p => p.ParameterType));

        Assert.Equal((BoundMemberKind.Property, typeof(int), false), (Member("Shape", "sides").Kind, Member("Shape", "sides").ValueType, Member("Shape", "sides").Writable));
        Assert.Equal((typeof(string), true), (Member("Shape", "name").ValueType, Member("Shape", "name").Writable));
        Assert.Equal((BoundMemberKind.StaticProperty, typeof(Counter)), (Member("Counter", "shared").Kind, Member("Counter", "shared").ValueType));
        Assert.Equal((typeof(float), true), (Member("Vector3", "x").ValueType, Member("Vector3", "x").Writable));
        Assert.Equal((BoundMemberKind.Constructor, typeof(Square)), (Member("Square", "New").Kind, Member("Square", "New").Overloads.Single().Method.ReturnType));
        Assert.Equal(2, Member("Vector3", "__mul").Overloads.Count);
        Assert.DoesNotContain(Class("Square").Members, m => m.Name == "Describe");
    }
}

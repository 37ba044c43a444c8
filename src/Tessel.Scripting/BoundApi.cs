namespace Tessel.Scripting;

/// <summary>How a bound member is reached from Lua.</summary>
public enum BoundMemberKind
{
    /// <summary>Class.New(...).</summary>
    Constructor,

    /// <summary>Class.name(...), with a dot.</summary>
    StaticFunction,

    /// <summary>obj:name(...), with a colon.</summary>
    Method,

    /// <summary>Class.name, read (and maybe assigned) as a field of the class table.</summary>
    StaticProperty,

    /// <summary>obj.name, read (and maybe assigned) as a field of the object.</summary>
    Property,

    /// <summary>A metamethod such as "__add".</summary>
    Operator,
}

/// <summary>
/// One member of a bound class as declared. <see cref="Overloads"/> are the bound delegates in
/// declaration order (for a method, the first parameter is the receiver); a hand-written member
/// (<see cref="Raw"/>) has none. <see cref="ValueType"/> is the type of a property.
/// </summary>
public sealed record BoundMember(string Name, BoundMemberKind Kind, IReadOnlyList<Delegate> Overloads, Type? ValueType, bool Writable, bool Raw);

/// <summary>
/// One class of a state as its bindings declared it: the Lua name, the C# type of its instances
/// (null for a class of statics only), its bound base class and its own members (inherited ones
/// stay with the base). For references and tools; nothing here is called.
/// </summary>
public sealed record BoundClass(string LuaName, Type? ClrType, string? BaseName, bool NewReturnsClass, IReadOnlyList<BoundMember> Members)
{
    /// <summary>Bound on a script's first use (its global named, or one of its objects handed over) rather than at start.</summary>
    public bool Lazy { get; init; }
}

namespace Tessel.Scripting.Binding;

/// <summary>One bound class of one state: its own members and, once installed, its Lua tables.</summary>
internal sealed class ClassInfo(string luaName, Type? clrType)
{
    public string LuaName { get; } = luaName;

    /// <summary>The C# type whose instances get this metatable; null for a class of statics only.</summary>
    public Type? ClrType { get; } = clrType;

    public ClassInfo? Base { get; set; }
    public int MetatableRef { get; set; }
    public bool Installed { get; set; }
    public bool NewReturnsClass { get; set; }
    /// <summary>Declared to be bound on first use rather than when the state starts.</summary>
    public bool Lazy { get; set; }

    public Dictionary<string, MethodFunction> Methods { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, BoundFunction> RawMethods { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, BoundFunction> Getters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, BoundFunction> Setters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, MethodFunction> Statics { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, BoundFunction> RawStatics { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, BoundFunction> StaticGetters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, BoundFunction> StaticSetters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, MethodFunction> Operators { get; } = new(StringComparer.Ordinal);

    /// <summary>This class, then its bases nearest first: the order members are searched in.</summary>
    public IEnumerable<ClassInfo> Chain()
    {
        for (var c = this; c is not null; c = c.Base) yield return c;
    }

    public override string ToString() => LuaName;
}

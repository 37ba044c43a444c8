using Tessel.Scripting.Binding;

namespace Tessel.Scripting;

public sealed partial class ClassBinding<T>
{
    /// <summary>
    /// obj[n] for number keys: reads call <paramref name="get"/>, assignments <paramref name="set"/>;
    /// names still reach the members. Bound as the "__index" and "__newindex" operators.
    /// </summary>
    public ClassBinding<T> Indexer<TV>(Func<T, int, TV> get, Action<T, int, TV> set)
    {
        Info.Operators["__index"] = Register(new MethodFunction(StateOf, $"{LuaName}[]", $"invalid arguments to index: {LuaName}[]"));
        Info.Operators["__index"].Add(new StaticFunc2<T, int, TV>(get));
        Info.Operators["__newindex"] = Register(new MethodFunction(StateOf, $"{LuaName}[]=", $"invalid arguments to index assignment: {LuaName}[]="));
        Info.Operators["__newindex"].Add(new StaticAction3<T, int, TV>(set));
        return this;
    }
}

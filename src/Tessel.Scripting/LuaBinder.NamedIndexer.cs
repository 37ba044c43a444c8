using Tessel.Scripting.Binding;

namespace Tessel.Scripting;

public sealed partial class ClassBinding<T>
{
    /// <summary>
    /// obj["name"] for text keys that are no member of the class (animation["walk"]): members win,
    /// other names go to <paramref name="get"/>. Bound as the "__indexname" operator.
    /// </summary>
    public ClassBinding<T> NamedIndexer<TV>(Func<T, string, TV> get)
    {
        Info.Operators["__indexname"] = Register(new MethodFunction(StateOf, $"{LuaName}[]", $"invalid arguments to index: {LuaName}[]"));
        Info.Operators["__indexname"].Add(new StaticFunc2<T, string, TV>(get));
        return this;
    }
}

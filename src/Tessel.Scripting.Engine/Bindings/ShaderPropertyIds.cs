namespace Tessel.Scripting.Engine;

/// <summary>
/// The numbers Shader.PropertyToID gives out, for the scripts of one Lua state: the same name
/// always gets the same number, and a number it never gave names nothing (the property "").
/// </summary>
internal sealed class ShaderPropertyIds
{
    // Enough for every property name a game uses; beyond it a script is inventing names in a loop.
    private const int MaxNames = 4096;
    private readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    private readonly List<string> names = [];

    public int IdOf(string name)
    {
        if (ids.TryGetValue(name, out var id)) return id;
        if (names.Count >= MaxNames) throw new InvalidOperationException($"more than {MaxNames} shader property names");
        id = names.Count + 1;
        ids[name] = id;
        names.Add(name);
        return id;
    }

    public string NameOf(int id) => id >= 1 && id <= names.Count ? names[id - 1] : "";
}

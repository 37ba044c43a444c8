namespace Tessel.Engine;

/// <summary>
/// The sorting layers of a host, back to front: "Background", "Default", "Foreground" unless the
/// setting <c>sortingLayers</c> lists others (comma separated; "Default" is added when missing).
/// A renderer naming a layer that is not listed sorts as "Default".
/// </summary>
public sealed class SortingLayers
{
    public const string DefaultName = "Default";
    private readonly string[] names;

    public SortingLayers(string? setting = null)
    {
        var listed = (setting ?? "Background,Default,Foreground").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct(StringComparer.Ordinal).ToList();
        if (!listed.Contains(DefaultName)) listed.Insert(0, DefaultName);
        names = [.. listed];
    }

    public IReadOnlyList<string> Names => names;

    /// <summary>Its place back to front; an unknown name is the default layer's.</summary>
    public int OrderOf(string? name)
    {
        var i = name is null ? -1 : Array.IndexOf(names, name);
        return i >= 0 ? i : Array.IndexOf(names, DefaultName);
    }
}

namespace Tiles.Tests;

/// <summary>The sample's folder, the one above these tests that holds tessel.json.</summary>
public static class Sample
{
    public static string Dir { get; } = Find();

    public static string Content => Path.Join(Dir, "content");

    private static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Join(d.FullName, "tessel.json"))) return d.FullName;
        throw new InvalidOperationException("no tessel.json above " + AppContext.BaseDirectory);
    }
}

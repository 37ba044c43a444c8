namespace Tessel.Fuzz;

/// <summary>
/// The seed corpora: files the tools wrote (docs/fuzzing.md says how they were made), copied
/// beside the runner under Seeds/TARGET/.
/// </summary>
public static class SeedFiles
{
    public static string Root => Path.Join(AppContext.BaseDirectory, "Seeds");

    public static IEnumerable<byte[]> Of(string target)
    {
        var dir = Path.Join(Root, target);
        if (!Directory.Exists(dir)) throw new DirectoryNotFoundException("no seed corpus for " + target + " at " + dir);
        return Directory.GetFiles(dir).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
    }

    public static string ReadText(string relative) => File.ReadAllText(Path.Join(Root, relative));
}

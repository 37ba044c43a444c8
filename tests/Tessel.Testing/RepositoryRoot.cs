namespace Tessel.Testing;

/// <summary>
/// The checkout that tests and benchmarks run from: the first folder above the build output that
/// holds the solution file. Fixtures, sample content and checked-in generated files are read from it.
/// </summary>
public static class RepositoryRoot
{
    public const string SolutionFile = "Tessel.slnx";

    public static string Path => Above(AppContext.BaseDirectory);

    /// <summary>The first folder at or above <paramref name="start"/> that holds the solution file.</summary>
    public static string Above(string start)
    {
        for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            if (File.Exists(System.IO.Path.Join(d.FullName, SolutionFile))) return d.FullName;
        throw new DirectoryNotFoundException($"repository root ({SolutionFile}) not found above {start}");
    }
}

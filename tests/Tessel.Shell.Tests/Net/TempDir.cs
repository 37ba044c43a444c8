namespace Tessel.Shell.Tests;

/// <summary>A fresh directory under the system temp root, deleted with its contents on dispose.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Path = Directory.CreateTempSubdirectory("tessel-test-").FullName;

    public string Path { get; }

    /// <summary>The directory with a trailing separator, the form the downloaders take.</summary>
    public string Slash => Path + "/";

    public string File(string name, byte[] bytes)
    {
        var full = System.IO.Path.Join(Path, name);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllBytes(full, bytes);
        return full;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

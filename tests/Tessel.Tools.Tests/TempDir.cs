namespace Tessel.Tools.Tests;

/// <summary>A fresh directory under the system temp root, deleted with its contents on dispose.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Path = Directory.CreateTempSubdirectory("tessel-tools-").FullName;

    public string Path { get; }

    public string Sub(string name) => System.IO.Path.Join(Path, name);

    public string File(string name, byte[] bytes)
    {
        var full = Sub(name);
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

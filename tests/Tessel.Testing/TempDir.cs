namespace Tessel.Testing;

/// <summary>A fresh directory under the system temp root, deleted with its contents on dispose.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Path = Directory.CreateTempSubdirectory("tessel-test-").FullName;

    public string Path { get; }

    /// <summary>The directory with a trailing separator, the form the downloaders take.</summary>
    public string Slash => Path + "/";

    /// <summary>A path inside the directory; nothing is created.</summary>
    public string Sub(string name) => System.IO.Path.Join(Path, name);

    /// <summary>A path inside the directory with its parent folders made, for the caller to write.</summary>
    public string File(string name)
    {
        var full = Sub(name);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        return full;
    }

    public string File(string name, byte[] bytes)
    {
        var full = File(name);
        System.IO.File.WriteAllBytes(full, bytes);
        return full;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

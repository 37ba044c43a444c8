/*
 * Supplies the bundle tests with a tiny image, a generated silent sound, a quiet host and a
 * temporary folder. Host places its storage paths under the directory it is given, normally that
 * of a Folder, so disposing the host and then the Folder clears up after a test.
 */
namespace Tessel.Engine.Tests.Content;

/// <summary>Small images and sounds, and a folder that goes away, for bundle tests.</summary>
internal static class BundleTestFiles
{
    /// <summary>A 2x2 PNG (red, green, blue, white).</summary>
    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAIAAAD91JpzAAAAEklEQVR4nGP4z8DAAMIM/4EAAB/uBfsL2WiLAAAAAElFTkSuQmCC");

    /// <summary>A mono 8 kHz 16-bit WAV of <paramref name="samples"/> samples.</summary>
    public static byte[] Wav(int samples)
    {
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        // The RIFF size leaves out its own first 8 bytes: 36 of headers plus 2 per sample, so 4000
        // samples give 8036 in a file of 8044 bytes.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        return s.ToArray();
    }

    public static EngineHost Host(string dir) => new(new EngineOptions
    {
        Log = Log.Quiet(),
        ExternalStorageRoot = Path.Join(dir, "external"),
        InternalStorageRoot = Path.Join(dir, "internal"),
        DataPath = Path.Join(dir, "data"),
    });
}

internal sealed class Folder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("tessel-bundle-").FullName;

    /// <summary>
    /// The name may include subfolders, which are created on the way. Returns the full path, ready
    /// to be read.
    /// </summary>
    public string Write(string name, byte[] bytes)
    {
        var full = System.IO.Path.Join(Path, name);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public void Dispose()
    {
        // A file that is still in use must not fail a test that has already finished.
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
    }
}

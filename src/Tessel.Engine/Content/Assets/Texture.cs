using System.Buffers.Binary;

namespace Tessel.Engine;

/// <summary>
/// A PNG image. Its <see cref="Key"/> is what draw commands name, so a texture from a bundle
/// draws like an image file; the window finds the bytes in <see cref="TextureMemory"/>.
/// </summary>
public sealed class Texture : Asset
{
    private static long next;

    public Texture(string name, byte[] png, int width, int height) : base(name)
    {
        Png = png;
        Width = width;
        Height = height;
        Key = TextureMemory.Prefix + Interlocked.Increment(ref next) + "/" + name + ".png";
        TextureMemory.Add(Key, png);
    }

    public override AssetType Type => AssetType.Texture;
    public byte[] Png { get; }
    public int Width { get; }
    public int Height { get; }
    public string Key { get; }

    /// <summary>A texture from PNG bytes; null (with the reason) when the header is not a PNG's.</summary>
    public static Texture? FromPng(string name, byte[] png, out string? error)
    {
        error = null;
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        // Signature, then the IHDR chunk: length, "IHDR", width, height.
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(signature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            error = "not a PNG image";
            return null;
        }
        var width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        var height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
        {
            error = $"PNG size {width}x{height} out of range";
            return null;
        }
        return new Texture(name, png, width, height);
    }
}

/// <summary>
/// Image bytes of textures that live in memory rather than in files, by their draw key. Keys are
/// unique in the process, so hosts side by side never see each other's entries.
/// </summary>
public static class TextureMemory
{
    public const string Prefix = "mem:";
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> Images = new(StringComparer.Ordinal);

    private static long bytes;

    /// <summary>Textures whose bytes are held, and the sum of those bytes.</summary>
    public static int Count => Images.Count;
    public static long Bytes => Interlocked.Read(ref bytes);

    internal static void Add(string key, byte[] png)
    {
        Images[key] = png;
        Interlocked.Add(ref bytes, png.Length);
    }

    public static bool TryGet(string key, out byte[] bytes) => Images.TryGetValue(key, out bytes!);

    public static void Remove(string key)
    {
        if (Images.TryRemove(key, out var png)) Interlocked.Add(ref bytes, -png.Length);
    }
}

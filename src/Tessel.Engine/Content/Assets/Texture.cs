using System.Buffers.Binary;

namespace Tessel.Engine;

/// <summary>
/// A PNG image of one host's <see cref="TextureStore"/>. Its <see cref="Key"/> is what draw
/// commands name, so a texture from a bundle draws like an image file; the window finds the bytes
/// in the store. The store keeps them while anything holds the texture (<see cref="TextureHold"/>)
/// and releases them at the first unload after the last hold goes.
/// </summary>
public sealed class Texture : Asset
{
    internal Texture(TextureStore store, string name, byte[] png, int width, int height, string key) : base(name)
    {
        Store = store;
        Png = png;
        Width = width;
        Height = height;
        Key = key;
    }

    public override AssetType Type => AssetType.Texture;
    public TextureStore Store { get; }
    public byte[] Png { get; }
    public int Width { get; }
    public int Height { get; }
    public string Key { get; }

    /// <summary>False once released: its key no longer draws, and graphics still naming it show their plain color.</summary>
    public bool IsLoaded => Store.Contains(Key);

    /// <summary>Releases the key now, while it may still be held (a bundle unloaded with its assets).</summary>
    public void Release() => Store.Release(this);

    /// <summary>A texture of <paramref name="store"/> from PNG bytes, with one hold for its maker; null (with the reason) when the header is not a PNG's.</summary>
    public static Texture? FromPng(TextureStore store, string name, byte[] png, out string? error) =>
        TryReadSize(png, out var width, out var height, out error) ? store.Add(name, png, width, height) : null;

    /// <summary>The size a PNG's header gives; false (with the reason) when it is not a PNG's or out of range.</summary>
    public static bool TryReadSize(byte[] png, out int width, out int height, out string? error)
    {
        error = null;
        width = height = 0;
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        // Signature, then the IHDR chunk: length, "IHDR", width, height.
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(signature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            error = "not a PNG image";
            return false;
        }
        width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
        {
            error = $"PNG size {width}x{height} out of range";
            return false;
        }
        return true;
    }
}

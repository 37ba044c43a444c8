using System.Buffers.Binary;

namespace Tessel.Engine;

/// <summary>
/// A PNG image. Its <see cref="Key"/> is what draw commands name, so a texture from a bundle
/// draws like an image file; the window finds the bytes in <see cref="TextureMemory"/>. The bytes
/// stay there while the texture object is reachable: whatever draws by its key (an image, a
/// template, a <see cref="Texture2D"/>) holds the object, and once nothing does, its finalizer
/// releases the key.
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
        TextureMemory.Add(Key, png, this);
    }

    // Runs on the finalizer thread: it only drops the bytes and queues the key for the windows.
    ~Texture() => TextureMemory.Release(Key);

    public override AssetType Type => AssetType.Texture;
    public byte[] Png { get; }
    public int Width { get; }
    public int Height { get; }
    public string Key { get; }

    /// <summary>False once released: its key no longer draws, and graphics still naming it show their plain color.</summary>
    public bool IsLoaded => TextureMemory.Contains(Key);

    /// <summary>Releases the key now, while the object may still be held (a bundle unloaded with its assets).</summary>
    public void Release() => TextureMemory.Release(Key);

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
/// unique in the process, so hosts side by side never see each other's entries. A released key
/// is never used again; each window that uploads keys has a <see cref="Releases"/> queue of its
/// own, which it drains on its own thread to unload what it uploaded.
/// </summary>
public static class TextureMemory
{
    public const string Prefix = "mem:";
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Entry> Images = new(StringComparer.Ordinal);
    private static readonly List<Releases> Listeners = [];

    private sealed record Entry(byte[] Png, WeakReference<Texture>? Owner);

    /// <summary>Textures whose bytes are held, and the sum of those bytes (summed when asked: for measuring, not for a frame).</summary>
    public static int Count => Images.Count;
    public static long Bytes
    {
        get
        {
            long sum = 0;
            foreach (var e in Images) sum += e.Value.Png.Length;
            return sum;
        }
    }

    internal static void Add(string key, byte[] png, Texture? owner = null)
    {
        Images[key] = new Entry(png, owner is null ? null : new WeakReference<Texture>(owner));
    }

    public static bool TryGet(string key, out byte[] png)
    {
        if (Images.TryGetValue(key, out var e)) { png = e.Png; return true; }
        png = null!;
        return false;
    }

    public static bool Contains(string key) => Images.ContainsKey(key);

    /// <summary>
    /// The live texture behind a key, for whatever keeps a key to draw: holding the result keeps
    /// the key's bytes. Null for a file path and for a key already released.
    /// </summary>
    public static Texture? Find(string? key)
    {
        if (key is null || !key.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        return Images.TryGetValue(key, out var e) && e.Owner is { } w && w.TryGetTarget(out var t) ? t : null;
    }

    /// <summary>Drops a key's bytes and tells every window to unload it; a second release only tells them again.</summary>
    public static void Release(string key)
    {
        Images.TryRemove(key, out _);
        lock (Listeners)
            foreach (var l in Listeners) l.Keys.Enqueue(key);
    }

    /// <summary>Starts a queue of the keys released from now on.</summary>
    public static Releases Subscribe()
    {
        var r = new Releases();
        lock (Listeners) Listeners.Add(r);
        return r;
    }

    /// <summary>Keys released since it was made, in order; dispose it to stop receiving them.</summary>
    public sealed class Releases : IDisposable
    {
        internal readonly System.Collections.Concurrent.ConcurrentQueue<string> Keys = new();

        public bool TryDequeue(out string key) => Keys.TryDequeue(out key!);

        public void Dispose()
        {
            lock (Listeners) Listeners.Remove(this);
        }
    }
}

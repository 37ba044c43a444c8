/*
 * Collects named, typed byte arrays in the order they are added and lays them out as one bundle
 * that BundleFormat can parse. The typed helpers encode their arguments and go through Add, which
 * checks name, type and duplicates. ToArray builds header, index and data from the list, and
 * WriteTo saves that result. Building changes nothing in the writer, so more assets can be added
 * and the bundle built again.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tessel.Engine;

/// <summary>
/// Writes bundle files. The same assets in the same order give the same bytes: the build relies
/// on that, so an unchanged bundle keeps its MD5 and is never fetched again.
/// </summary>
public sealed class BundleWriter
{
    /// <summary>
    /// List order is file order. The arrays are held by reference, so a change to one before
    /// ToArray ends up in the bundle.
    /// </summary>
    private readonly List<(string Name, AssetType Type, byte[] Data)> assets = [];
    /// <summary>
    /// Holds the same keys as the list. The type is part of the key, so a texture and a sprite may
    /// share a name.
    /// </summary>
    private readonly HashSet<(string, AssetType)> names = [];

    public int Count => assets.Count;

    /// <summary>True when an asset of that name (of any type) has been added.</summary>
    public bool Contains(string name) => assets.Exists(a => a.Name == name);

    public bool Contains(string name, AssetType type) => names.Contains((name, type));

    /// <summary>Adds an asset's encoded data; a second asset of the same name and type is refused.</summary>
    public BundleWriter Add(string name, AssetType type, byte[] data)
    {
        if (type == AssetType.Object) throw new ArgumentException("the root type is not stored", nameof(type));
        // The limit counts UTF-8 bytes, not characters: 600 two-byte letters make 1200 and are
        // refused.
        var bytes = Encoding.UTF8.GetByteCount(name);
        if (bytes is 0 or > BundleFormat.MaxNameBytes) throw new ArgumentException($"asset name \"{name}\" must be 1 to {BundleFormat.MaxNameBytes} bytes", nameof(name));
        // Comes after the other checks, so a refused asset leaves both collections unchanged.
        if (!names.Add((name, type))) throw new DuplicateAssetException(name, type);
        assets.Add((name, type, data));
        return this;
    }

    public BundleWriter AddTexture(string name, byte[] png) => Add(name, AssetType.Texture, png);
    public BundleWriter AddText(string name, byte[] bytes) => Add(name, AssetType.TextAsset, bytes);
    public BundleWriter AddAudio(string name, byte[] wav) => Add(name, AssetType.AudioClip, wav);
    public BundleWriter AddTemplate(string name, string json) => Add(name, AssetType.GameObject, Encoding.UTF8.GetBytes(json));
    public BundleWriter AddSprite(string name, AssetRef texture, RectF rect, Vector4F border) =>
        Add(name, AssetType.Sprite, AssetCodec.EncodeSprite(texture, rect, border));
    public BundleWriter AddAtlas(string name, string tag, IEnumerable<(string Name, AssetRef Texture, RectF Rect, Vector4F Border)> sprites) =>
        Add(name, AssetType.SpriteAtlas, AssetCodec.EncodeAtlas(tag, sprites));
    public BundleWriter AddManifest(IReadOnlyDictionary<string, string[]> dependencies, IEnumerable<string> variants) =>
        Add(BundleManifest.AssetName, AssetType.Manifest, AssetCodec.EncodeManifest(dependencies, variants));

    public byte[] ToArray()
    {
        var index = new MemoryStream();
        var w = new BinaryWriter(index);
        // Counted from the start of the data section: assets of 10 and 5 bytes get offsets 0 and
        // 10, and the final 15 is the section's size.
        long offset = 0;
        foreach (var (name, type, data) in assets)
        {
            var n = Encoding.UTF8.GetBytes(name);
            w.Write((byte)type);
            w.Write((ushort)n.Length);
            w.Write(n);
            w.Write((ulong)offset);
            w.Write((uint)data.Length);
            offset += data.Length;
        }
        w.Flush();
        // One 10-byte asset named "a" takes 16 + 16 + 10 = 42 bytes.
        var result = new byte[BundleFormat.HeaderSize + index.Length + offset];
        BundleFormat.Magic.CopyTo(result);
        // Bytes 6 and 7 stay zero, because the count starts at 8.
        BinaryPrimitives.WriteUInt16LittleEndian(result.AsSpan(4), BundleFormat.Version);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(8), (uint)assets.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(12), (uint)index.Length);
        // GetBuffer returns the stream's whole backing array, which can be longer than what was
        // written, hence the slice.
        index.GetBuffer().AsSpan(0, (int)index.Length).CopyTo(result.AsSpan(BundleFormat.HeaderSize));
        var at = BundleFormat.HeaderSize + (int)index.Length;
        // Must follow the index loop's order without padding, or the stored offsets would point at
        // the wrong data.
        foreach (var (_, _, data) in assets)
        {
            data.CopyTo(result, at);
            at += data.Length;
        }
        return result;
    }

    public void WriteTo(string path) => File.WriteAllBytes(path, ToArray());
}

/// <summary>Two assets of one name and type in a bundle.</summary>
public sealed class DuplicateAssetException(string name, AssetType type)
    : InvalidOperationException($"asset \"{name}\" ({type}) is already in the bundle")
{
    public string AssetName { get; } = name;
    public AssetType AssetType { get; } = type;
}

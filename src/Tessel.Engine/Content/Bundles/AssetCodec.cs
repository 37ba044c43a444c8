/*
 * Turns assets into the bytes a bundle stores and back. The Encode methods build sprite, atlas and
 * manifest data with Writer, and Decode reads those three with Reader in the same field order, so
 * a layout change must be made on both sides. Other asset types go to their own parsers. Assets
 * that name others get them through the resolver the caller passes, which in AssetBundle can load
 * and decode further assets, in the same bundle or another loaded one. Format errors found on the
 * way are thrown and become a null result with a reason in Decode.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Tessel.Engine;

/// <summary>
/// The data of each asset type inside a bundle (docs/bundle-format.md). Decoding checks every
/// count and length against the bytes that are there; a bad asset decodes to null with a reason.
/// </summary>
public static class AssetCodec
{
    /// <summary>Template fields that name a sprite or texture of a bundle start with this ("@file.ab:Name").</summary>
    public const string ReferencePrefix = "@";

    /// <summary>
    /// Layout: the reference as length-prefixed text, then 32 bytes of floats. A reference of 10
    /// UTF-8 bytes gives 2 + 10 + 32 = 44 bytes.
    /// </summary>
    public static byte[] EncodeSprite(AssetRef texture, RectF rect, Vector4F border)
    {
        var w = new Writer();
        w.Ref(texture);
        w.Rect(rect, border);
        return w.ToArray();
    }

    public static byte[] EncodeAtlas(string tag, IEnumerable<(string Name, AssetRef Texture, RectF Rect, Vector4F Border)> sprites)
    {
        // The count is written ahead of the items, so the sequence is run through once here and
        // then written from the list.
        var list = sprites.ToList();
        var w = new Writer();
        w.Text(tag);
        w.U32((uint)list.Count);
        foreach (var s in list)
        {
            w.Text(s.Name);
            w.Ref(s.Texture);
            w.Rect(s.Rect, s.Border);
        }
        return w.ToArray();
    }

    /// <summary>
    /// Layout: a count of bundles, each with its name, a dependency count and the dependency names,
    /// then a count of variants and their names. Dependencies and variants keep the order they are
    /// given in.
    /// </summary>
    public static byte[] EncodeManifest(IReadOnlyDictionary<string, string[]> dependencies, IEnumerable<string> variants)
    {
        var w = new Writer();
        // Sorted, so the same build always writes the same bytes.
        var keys = dependencies.Keys.Order(StringComparer.Ordinal).ToList();
        w.U32((uint)keys.Count);
        foreach (var k in keys)
        {
            w.Text(k);
            w.U32((uint)dependencies[k].Length);
            foreach (var d in dependencies[k]) w.Text(d);
        }
        var v = variants.ToList();
        w.U32((uint)v.Count);
        foreach (var name in v) w.Text(name);
        return w.ToArray();
    }

    /// <summary>Finds an asset of another bundle (or of this one) that an asset refers to.</summary>
    public delegate Asset? Resolver(AssetRef reference, AssetType type);

    /// <summary>An asset from its stored bytes; a texture goes into <paramref name="store"/> with one hold for the caller.</summary>
    public static Asset? Decode(BundleFormat.Entry entry, byte[] data, TextureStore store, Resolver resolve, out string? error)
    {
        error = null;
        try
        {
            switch (entry.Type)
            {
                // The hold that comes with the new texture passes to the caller:
                // AssetBundle.LoadAsset adopts it, or drops it when its copy turns out not to be
                // needed.
                case AssetType.Texture: return Texture.FromPng(store, entry.Name, data, out error);
                case AssetType.TextAsset: return new TextAsset(entry.Name, data);
                case AssetType.AudioClip: return AudioClip.FromWav(entry.Name, data, out error);
                case AssetType.Font: return Font.FromBytes(entry.Name, data, out error);
                case AssetType.Material:
                    // The material's texture names are resolved to textures already in the store,
                    // and what goes to FromFile is the draw key, not a file path. A name that does
                    // not resolve gives null.
                    return MaterialFile.Parse(entry.Name, BundleFormat.Strict.GetString(data),
                        name => resolve(AssetRef.Parse(name), AssetType.Texture) is Texture t ? Texture2D.FromFile(t.Key, store) : null);
                case AssetType.Sprite:
                {
                    var r = new Reader(data);
                    var sprite = ReadSprite(ref r, entry.Name, resolve);
                    if (!r.AtEnd) throw new FormatException("bytes after the sprite");
                    return sprite;
                }
                case AssetType.SpriteAtlas:
                {
                    var r = new Reader(data);
                    var tag = r.Text();
                    // The smallest sprite is 36 bytes: two empty texts of 2 bytes each and 32
                    // bytes of floats. With 100 bytes left at most 2 fit, so a count of 3 is
                    // refused.
                    var count = r.Count(2 + 2 + 32);
                    var sprites = new Dictionary<string, Sprite>(count, StringComparer.Ordinal);
                    for (var i = 0; i < count; i++)
                    {
                        var name = r.Text();
                        // A repeated name replaces the earlier sprite. Dictionary.Add would throw
                        // ArgumentException instead, which the catch below does not take.
                        sprites[name] = ReadSprite(ref r, name, resolve);
                    }
                    if (!r.AtEnd) throw new FormatException("bytes after the atlas");
                    return new SpriteAtlas(entry.Name, tag, sprites);
                }
                case AssetType.Manifest:
                {
                    var r = new Reader(data);
                    // The smallest item is an empty name (2 bytes) and a zero dependency count (4
                    // bytes).
                    var count = r.Count(2 + 4);
                    var deps = new Dictionary<string, string[]>(count, StringComparer.Ordinal);
                    for (var i = 0; i < count; i++)
                    {
                        var name = r.Text();
                        var list = new string[r.Count(2)];
                        for (var j = 0; j < list.Length; j++) list[j] = r.Text();
                        deps[name] = list;
                    }
                    var variants = new string[r.Count(2)];
                    for (var j = 0; j < variants.Length; j++) variants[j] = r.Text();
                    if (!r.AtEnd) throw new FormatException("bytes after the manifest");
                    return new BundleManifest(entry.Name, deps, variants);
                }
                case AssetType.AnimationClip or AssetType.AnimatorController:
                    return AnimationAssets.Decode(entry, data, resolve);
                case AssetType.GameObject:
                {
                    var definition = SceneFile.ParseTemplate(BundleFormat.Strict.GetString(data), entry.Name);
                    var textures = new List<Texture>();
                    // Rewrites the definition in place and fills the list, which the template
                    // keeps so that TextureStore.TexturesOf can tell which textures it shows.
                    ResolveReferences(definition, resolve, textures);
                    return new ObjectTemplate(entry.Name, definition, textures);
                }
            }
            // Each case above returns, so only a type without a case gets here.
            error = $"unknown asset type {entry.Type}";
            return null;
        }
        catch (Exception e) when (e is FormatException or JsonException or DecoderFallbackException or InvalidOperationException or KeyNotFoundException)
        {
            error = e.Message;
            return null;
        }
    }

    // A template names images of other bundles; they become the draw keys of their textures, so the
    // objects it creates draw without knowing about bundles.
    private static void ResolveReferences(ObjectDefinition def, Resolver resolve, List<Texture> textures)
    {
        foreach (var component in def.Components)
        {
            // Loops over a copy because the body assigns to Fields.
            foreach (var (field, value) in component.Fields.ToArray())
            {
                // Only a field that is itself a string is looked at; text nested in an array or
                // object stays as it is.
                if (value.ValueKind != JsonValueKind.String || value.GetString() is not { } text || !text.StartsWith(ReferencePrefix, StringComparison.Ordinal)) continue;
                var reference = AssetRef.Parse(text[ReferencePrefix.Length..]);
                // A sprite of that name wins. With no sprite, or one without a texture, the same
                // name is tried as a texture.
                var texture = resolve(reference, AssetType.Sprite) switch
                {
                    Sprite { Texture: { } t } => t,
                    _ => resolve(reference, AssetType.Texture) as Texture,
                };
                var key = texture?.Key;
                if (texture is not null && !textures.Contains(texture)) textures.Add(texture);
                // One unresolved reference fails the whole template, children included, whereas
                // ReadSprite accepts a missing texture.
                if (key is null) throw new FormatException($"{component.Type}.{field} refers to {reference}, which is not loaded");
                // The key is plain text and holds nothing; the texture list is what records the
                // use.
                component.Fields[field] = JsonSerializer.SerializeToElement(key);
            }
        }
        foreach (var child in def.Children) ResolveReferences(child, resolve, textures);
    }

    /// <summary>
    /// The reader comes by ref so that its position moves for the caller too; with a copy, the next
    /// atlas sprite would be read from the wrong place. The floats are read left to right, in the
    /// order Writer.Rect puts them.
    /// </summary>
    private static Sprite ReadSprite(ref Reader r, string name, Resolver resolve)
    {
        var reference = AssetRef.Parse(r.Text());
        var rect = new RectF(r.F32(), r.F32(), r.F32(), r.F32());
        var border = new Vector4F(r.F32(), r.F32(), r.F32(), r.F32());
        return new Sprite(name, resolve(reference, AssetType.Texture) as Texture, rect, border);
    }

    private sealed class Writer
    {
        private readonly MemoryStream stream = new();

        public void U32(uint v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(b, v);
            stream.Write(b);
        }

        public void Text(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            // The limit is on UTF-8 bytes, not characters. Without it the cast would wrap, and a
            // text of 65536 bytes would be written with length 0.
            if (bytes.Length > ushort.MaxValue) throw new ArgumentException("text longer than 65535 bytes");
            Span<byte> b = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)bytes.Length);
            stream.Write(b);
            stream.Write(bytes);
        }

        public void Ref(AssetRef r) => Text(r.ToString());

        public void Rect(RectF rect, Vector4F border)
        {
            Span<byte> b = stackalloc byte[32];
            float[] values = [rect.X, rect.Y, rect.Width, rect.Height, border.X, border.Y, border.Z, border.W];
            for (var i = 0; i < 8; i++) BinaryPrimitives.WriteSingleLittleEndian(b[(i * 4)..], values[i]);
            stream.Write(b);
        }

        public byte[] ToArray() => stream.ToArray();
    }

    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;
        private int at;

        public readonly bool AtEnd => at == data.Length;

        private ReadOnlySpan<byte> Take(int n)
        {
            // Comparing with what is left, rather than adding n to the position, cannot overflow.
            if (n < 0 || data.Length - at < n) throw new FormatException("asset data ends early");
            var s = data.Slice(at, n);
            at += n;
            return s;
        }

        public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        /// <summary>
        /// The inner Take reads the length and moves past it before the outer one takes the text.
        /// An empty text is just its 2 length bytes.
        /// </summary>
        public string Text() => BundleFormat.Strict.GetString(Take(BinaryPrimitives.ReadUInt16LittleEndian(Take(2))));

        /// <summary>A count of items of at least <paramref name="minSize"/> bytes each; refused when they cannot fit what is left.</summary>
        public int Count(int minSize)
        {
            var n = BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
            // Checked before the caller sizes an array or dictionary by it, so a few bad bytes
            // cannot ask for a huge allocation. It also keeps n within int for the cast. The
            // minimum size must be above zero.
            if (n > (uint)((data.Length - at) / minSize)) throw new FormatException($"{n} items cannot fit {data.Length - at} bytes");
            return (int)n;
        }
    }
}

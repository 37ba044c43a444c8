using System.IO.Compression;

namespace Tessel.Engine;

/// <summary>
/// The handle of a loaded bundle. Reading one reads only its header and index; an asset's data is
/// read and decoded when it is first asked for. A handle may be empty: the read failed, or the
/// bundle was unloaded, which drops its data while every asset already taken from it stays alive.
/// While its data is loaded it holds the textures of the assets it decoded (<see cref="TextureHold"/>);
/// unloading lets them go, and those nothing else holds are released.
/// </summary>
public sealed class AssetBundle
{
    private readonly Dictionary<(string, AssetType), BundleFormat.Entry> entries;
    private readonly Dictionary<(string, AssetType), Asset?> decoded = [];
    private readonly object gate = new();
    private readonly TextureHold textures = new();
    private readonly Log log;
    private BundleSource? source;

    private AssetBundle(string name, BundleSource? source, BundleFormat.Entry[] entries, AssetBundles owner, Log log)
    {
        Name = name;
        this.source = source;
        this.entries = entries.ToDictionary(e => (e.Name, e.Type));
        Owner = owner;
        this.log = log;
    }

    /// <summary>The file name it was read as (for bundles, the hashed name).</summary>
    public string Name { get; }

    public AssetBundles Owner { get; }

    /// <summary>True when there is no data behind the handle (never read, or unloaded).</summary>
    public bool IsEmpty
    {
        get { lock (gate) return source is null; }
    }

    public IEnumerable<BundleFormat.Entry> Entries => entries.Values;

    public string[] GetAllAssetNames() => [.. entries.Values.Select(e => e.Name).Distinct()];

    public bool Contains(string name) => entries.Keys.Any(k => k.Item1 == name);

    /// <summary>Reads a bundle's index from a file or a package location; an empty handle (and one log line) when it cannot.</summary>
    public static AssetBundle Read(string location, AssetBundles owner, Log log)
    {
        var name = NameOf(location);
        try
        {
            var source = BundleSource.Open(location);
            if (source is null) return Empty(name, owner, log);
            var header = source.Read(0, (int)Math.Min(BundleFormat.HeaderSize, source.Length));
            if (!BundleFormat.TryReadHeader(header, source.Length, out var count, out var indexLength, out var error))
                return Refused(name, location, error, owner, log);
            var index = source.Read(BundleFormat.HeaderSize, indexLength);
            var dataLength = source.Length - BundleFormat.HeaderSize - indexLength;
            var list = BundleFormat.TryReadIndex(index, count, dataLength, out error);
            if (list is null) return Refused(name, location, error, owner, log);
            source.DataStart = BundleFormat.HeaderSize + indexLength;
            var bundle = new AssetBundle(name, source, list, owner, log);
            owner.Add(bundle);
            return bundle;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException or ArgumentException)
        {
            return Refused(name, location, e.Message, owner, log);
        }
    }

    /// <summary>Reads on a worker thread; the operation's <see cref="BundleReadOperation.assetBundle"/> is never null.</summary>
    public static BundleReadOperation ReadAsync(string location, AssetBundles owner, Log log, TaskScheduler completions)
    {
        var op = new BundleReadOperation(completions);
        op.Completion = Task.Run(() =>
        {
            var bundle = Read(location, owner, log);
            op.assetBundle = bundle;
            op.SetDone();
            return bundle;
        });
        return op;
    }

    internal static AssetBundle Empty(string name, AssetBundles owner, Log log) => new(name, null, [], owner, log);

    /// <summary>An empty handle under <paramref name="name"/>: a bundle that could not be read.</summary>
    public static AssetBundle EmptyOf(string name) => new(name, null, [], new AssetBundles(), Log.Quiet());

    private static AssetBundle Refused(string name, string location, string why, AssetBundles owner, Log log)
    {
        log.Error("AssetBundle read failed file=" + location + " reason=" + why);
        return Empty(name, owner, log);
    }

    /// <summary>The asset of that name answering <paramref name="type"/>, or null; decoded once, then kept.</summary>
    public Asset? LoadAsset(string name, AssetType type)
    {
        BundleFormat.Entry entry;
        lock (gate)
        {
            if (!TryFind(name, type, out entry)) return null;
            if (decoded.TryGetValue((entry.Name, entry.Type), out var done)) return done;
        }
        BundleSource? src;
        lock (gate) src = source;
        if (src is null) return null;
        Asset? asset = null;
        try
        {
            var data = src.Read(src.DataStart + entry.Offset, entry.Length);
            asset = AssetCodec.Decode(entry, data, Owner.Textures, Resolve, out var error);
            if (asset is null) log.Error("AssetBundle asset unreadable bundle=" + Name + " asset=" + name + " reason=" + error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Error("AssetBundle asset unreadable bundle=" + Name + " asset=" + name + " reason=" + e.Message);
        }
        lock (gate)
        {
            // Another thread decoded it first, or the bundle was unloaded meanwhile: this copy is nobody's.
            if (decoded.TryGetValue((entry.Name, entry.Type), out var raced) || source is null)
            {
                if (asset is Texture orphan) orphan.Store.Drop(orphan);
                return source is null ? null : raced;
            }
            decoded[(entry.Name, entry.Type)] = asset;
            if (asset is Texture t) textures.Adopt(t);
            else textures.Add(asset);
        }
        return asset;
    }

    /// <summary>An asset's stored bytes, read again and not kept; null when it is not there or the data is gone.</summary>
    public byte[]? ReadData(string name, AssetType type)
    {
        BundleSource? src;
        lock (gate) src = source;
        if (src is null || !entries.TryGetValue((name, type), out var entry)) return null;
        try { return src.Read(src.DataStart + entry.Offset, entry.Length); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Error("AssetBundle asset unreadable bundle=" + Name + " asset=" + name + " reason=" + e.Message);
            return null;
        }
    }

    public T? LoadAsset<T>(string name) where T : Asset => LoadAsset(name, TypeOf<T>()) as T;

    /// <summary>Decodes on a worker thread; the request's <see cref="AssetBundleRequest.asset"/> is the result.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, AssetType type, TaskScheduler completions)
    {
        var request = new AssetBundleRequest(completions);
        Task.Run(() =>
        {
            try { request.asset = LoadAsset(name, type); }
            finally { request.SetDone(); }
        });
        return request;
    }

    /// <summary>
    /// Drops the bundle's data and its hold on the textures of what it decoded: assets already
    /// loaded from it stay usable while something else holds them (an image, a cache), and the
    /// rest is released now. With <paramref name="unloadAllLoadedObjects"/> its textures are
    /// released at once, held or not, and a graphic still showing one draws in its plain color.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects = false)
    {
        List<Texture>? released = null;
        lock (gate)
        {
            source = null;
            if (unloadAllLoadedObjects)
                foreach (var asset in decoded.Values)
                    if (asset is Texture t) (released ??= []).Add(t);
            // An unloaded handle answers nothing: what it decoded may be released from here on.
            decoded.Clear();
            textures.Clear();
        }
        Owner.Remove(this);
        if (released is not null)
            foreach (var t in released) t.Release();
        Owner.Textures.ReleaseUnheld();
    }

    private bool TryFind(string name, AssetType type, out BundleFormat.Entry entry)
    {
        if (type != AssetType.Object) return entries.TryGetValue((name, type), out entry);
        foreach (var e in entries.Values)
        {
            if (e.Name != name || e.Type == AssetType.Manifest) continue;
            entry = e;
            return true;
        }
        entry = default;
        return false;
    }

    private Asset? Resolve(AssetRef reference, AssetType type)
    {
        if (reference.IsSameBundle) return LoadAsset(reference.Name, type);
        return Owner.Find(reference.Bundle)?.LoadAsset(reference.Name, type);
    }

    public static AssetType TypeOf<T>() where T : Asset => typeof(T) switch
    {
        var t when t == typeof(Texture) => AssetType.Texture,
        var t when t == typeof(Sprite) => AssetType.Sprite,
        var t when t == typeof(SpriteAtlas) => AssetType.SpriteAtlas,
        var t when t == typeof(TextAsset) => AssetType.TextAsset,
        var t when t == typeof(AudioClip) => AssetType.AudioClip,
        var t when t == typeof(ObjectTemplate) => AssetType.GameObject,
        var t when t == typeof(BundleManifest) => AssetType.Manifest,
        var t when t == typeof(Font) => AssetType.Font,
        var t when t == typeof(Shader) => AssetType.Shader,
        var t when t == typeof(Material) => AssetType.Material,
        var t when t == typeof(AnimationClip) => AssetType.AnimationClip,
        var t when typeof(RuntimeAnimatorController).IsAssignableFrom(t) => AssetType.AnimatorController,
        _ => AssetType.Object,
    };

    private static string NameOf(string location)
    {
        var bang = location.LastIndexOf('!');
        var tail = bang >= 0 ? location[(bang + 1)..] : location;
        return tail[(tail.LastIndexOfAny(['/', '\\']) + 1)..];
    }

    public override string ToString() => Name + (IsEmpty ? " (empty)" : "");
}

/// <summary>The bundles of a host whose data is loaded, by name; references between bundles resolve here, and their textures go into the host's store.</summary>
public sealed class AssetBundles(TextureStore? textures = null)
{
    private readonly Dictionary<string, AssetBundle> loaded = new(StringComparer.Ordinal);

    /// <summary>Where their textures go; a set made outside a host (a tool, a fuzz run) has a store of its own.</summary>
    public TextureStore Textures { get; } = textures ?? new TextureStore();

    public int Count
    {
        get { lock (loaded) return loaded.Count; }
    }

    public AssetBundle? Find(string name)
    {
        lock (loaded) return loaded.GetValueOrDefault(name);
    }

    // The first bundle of a name stays: a second read of the same file (which the resource
    // manager avoids) must not take references away from the one in use.
    internal void Add(AssetBundle bundle)
    {
        lock (loaded) loaded.TryAdd(bundle.Name, bundle);
    }

    internal void Remove(AssetBundle bundle)
    {
        lock (loaded)
            if (loaded.TryGetValue(bundle.Name, out var b) && b == bundle) loaded.Remove(bundle.Name);
    }

    /// <summary>Unloads every bundle's data; loaded assets stay alive.</summary>
    public void UnloadAll(bool unloadAllObjects = false)
    {
        AssetBundle[] all;
        lock (loaded) all = [.. loaded.Values];
        foreach (var b in all) b.Unload(unloadAllObjects);
    }
}

/// <summary>An asynchronous bundle read.</summary>
public sealed class BundleReadOperation(TaskScheduler completions) : AsyncOperation(completions)
{
#pragma warning disable IDE1006 // the name scripts use
    public AssetBundle? assetBundle { get; internal set; }
#pragma warning restore IDE1006

    /// <summary>The read itself, for a caller that must have the bundle now and blocks for it.</summary>
    public Task<AssetBundle> Completion { get; internal set; } = null!;
}

/// <summary>An asynchronous asset load; <see cref="asset"/> is null when nothing was found.</summary>
public sealed class AssetBundleRequest(TaskScheduler? completions) : AsyncOperation(completions)
{
#pragma warning disable IDE1006
    public Asset? asset { get; internal set; }
#pragma warning restore IDE1006
}

/// <summary>Where a bundle's bytes are: a file (opened for each read) or a package entry (held in memory).</summary>
internal abstract class BundleSource
{
    /// <summary>Entries larger than this are not taken from a package: a simulated package is ours, but still outside input.</summary>
    private const long MaxPackageEntry = 1L << 30;

    public abstract long Length { get; }
    public long DataStart { get; set; }
    public abstract byte[] Read(long offset, int length);

    public static BundleSource? Open(string location)
    {
        if (PackageUrl.TryParse(location, out var apk, out var entry)) return FromPackage(apk, entry);
        // The package path form: the package file's path immediately followed by "!assets/" and the name.
        var bang = location.IndexOf("!assets/", StringComparison.Ordinal);
        if (bang > 0 && File.Exists(location[..bang])) return FromPackage(location[..bang], location[(bang + 1)..]);
        return File.Exists(location) ? new FileSource(location) : null;
    }

    private static BundleSource? FromPackage(string apk, string entryName)
    {
        using var zip = ZipFile.OpenRead(apk);
        var entry = zip.GetEntry(entryName);
        if (entry is null || entry.Length > MaxPackageEntry) return null;
        using var stream = entry.Open();
        // The entry's size comes from the zip's directory; what it inflates to may differ, so the
        // copy stops at the size it claimed.
        var buffer = new MemoryStream((int)entry.Length);
        var chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > entry.Length) throw new InvalidDataException($"package entry {entryName} is longer than its directory says");
            buffer.Write(chunk, 0, n);
        }
        return new MemorySource(buffer.ToArray());
    }

    private sealed class FileSource(string path) : BundleSource
    {
        public override long Length { get; } = new FileInfo(path).Length;

        public override byte[] Read(long offset, int length)
        {
            if (offset < 0 || length < 0 || offset > Length - length) throw new InvalidDataException("read outside the file");
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1);
            f.Position = offset;
            var bytes = new byte[length];
            f.ReadExactly(bytes);
            return bytes;
        }
    }

    private sealed class MemorySource(byte[] bytes) : BundleSource
    {
        public override long Length => bytes.Length;

        public override byte[] Read(long offset, int length)
        {
            if (offset < 0 || length < 0 || offset > Length - length) throw new InvalidDataException("read outside the data");
            return bytes.AsSpan((int)offset, length).ToArray();
        }
    }
}

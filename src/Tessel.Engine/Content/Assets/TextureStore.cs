using System.Collections.Concurrent;

namespace Tessel.Engine;

/// <summary>
/// One host's textures that live in memory rather than in files, by draw key. Whatever can show a
/// texture holds it here by count (<see cref="TextureHold"/>): an image, a canvas renderer, a
/// loaded bundle, the asset caches, the frame's draw list. A texture nobody holds any more is
/// released at the next unload (<see cref="ReleaseUnheld"/>: unused assets unloaded, a bundle
/// unloaded, an object destroyed) or when the next frame's list is begun, whichever comes first;
/// each window that uploaded it hears so through its <see cref="Releases"/> queue. Keys carry the store's own name, so two hosts never share one, and
/// a released key is never given out again.
/// </summary>
public sealed partial class TextureStore
{
    public const string Prefix = "mem:";

    // Random rather than a process counter: no static state, and keys of stores in other processes
    // (a saved draw list, a log line) never pass for this store's.
    private readonly string name = Guid.NewGuid().ToString("N");
    private readonly object gate = new();
    private readonly Dictionary<string, Entry> live = new(StringComparer.Ordinal);
    // Textures whose count fell to 0 since the last release; most unloads release a few, so they
    // do not walk the whole store.
    private readonly HashSet<Texture> unheld = [];
    private readonly List<Releases> listeners = [];
    private long next;
    private long bytes;

    private sealed class Entry(Texture texture)
    {
        public readonly Texture Texture = texture;
        public int Holds;
    }

    /// <summary>Textures whose bytes are held, and the sum of those bytes.</summary>
    public int Count
    {
        get { lock (gate) return live.Count; }
    }

    public long Bytes
    {
        get { lock (gate) return bytes; }
    }

    /// <summary>
    /// A texture of this store, with one hold that its maker owns (a bundle, a cache): made on a
    /// worker thread, it must not go at an unload before its maker has it.
    /// </summary>
    public Texture Add(string assetName, byte[] png, int width, int height)
    {
        lock (gate)
        {
            var key = Prefix + name + "/" + ++next + "/" + assetName + ".png";
            var texture = new Texture(this, assetName, png, width, height, key);
            live[key] = new Entry(texture) { Holds = 1 };
            bytes += png.Length;
            return texture;
        }
    }

    public bool Contains(string key)
    {
        lock (gate) return live.ContainsKey(key);
    }

    public bool TryGet(string key, out byte[] png)
    {
        lock (gate)
        {
            if (live.TryGetValue(key, out var e)) { png = e.Texture.Png; return true; }
        }
        png = null!;
        return false;
    }

    /// <summary>The live texture behind a key of this store; null for a file path, another store's key or a released one.</summary>
    public Texture? Find(string? key)
    {
        if (key is null || !key.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        lock (gate) return live.TryGetValue(key, out var e) ? e.Texture : null;
    }

    /// <summary>One more hold on a texture of this store; nothing for one released or of another store.</summary>
    public void Hold(Texture texture)
    {
        lock (gate)
        {
            if (!live.TryGetValue(texture.Key, out var e) || e.Texture != texture) return;
            e.Holds++;
            unheld.Remove(texture);
        }
    }

    /// <summary>One hold less; a texture left with none goes at the next <see cref="ReleaseUnheld"/>.</summary>
    public void Drop(Texture texture)
    {
        lock (gate)
        {
            if (!live.TryGetValue(texture.Key, out var e) || e.Texture != texture || e.Holds == 0) return;
            if (--e.Holds == 0) unheld.Add(texture);
        }
    }

    /// <summary>Releases every texture that nobody holds; returns how many went.</summary>
    public int ReleaseUnheld()
    {
        List<string>? keys = null;
        lock (gate)
        {
            foreach (var t in unheld)
                if (live.Remove(t.Key, out var e))
                {
                    bytes -= e.Texture.Png.Length;
                    (keys ??= []).Add(t.Key);
                }
            unheld.Clear();
        }
        if (keys is not null) Tell(keys);
        return keys?.Count ?? 0;
    }

    /// <summary>Releases a texture now, held or not (a bundle unloaded with its objects); a second release does nothing.</summary>
    internal void Release(Texture texture)
    {
        lock (gate)
        {
            if (!live.TryGetValue(texture.Key, out var e) || e.Texture != texture) return;
            live.Remove(texture.Key);
            unheld.Remove(texture);
            bytes -= texture.Png.Length;
        }
        Tell([texture.Key]);
    }

    private void Tell(List<string> keys)
    {
        lock (listeners)
            foreach (var l in listeners)
                foreach (var k in keys) l.Keys.Enqueue(k);
    }

    /// <summary>Starts a queue of the keys this store releases from now on.</summary>
    public Releases Subscribe()
    {
        var r = new Releases(this);
        lock (listeners) listeners.Add(r);
        return r;
    }

    /// <summary>Keys released since it was made, in order, for the window that drains it on its own thread; dispose it to stop receiving them.</summary>
    public sealed class Releases : IDisposable
    {
        private readonly TextureStore store;
        internal readonly ConcurrentQueue<string> Keys = new();

        internal Releases(TextureStore store) => this.store = store;

        public bool TryDequeue(out string key) => Keys.TryDequeue(out key!);

        public void Dispose()
        {
            lock (store.listeners) store.listeners.Remove(this);
        }
    }

    /// <summary>The store's textures that a thing able to show them names: itself, a sprite's, an atlas's, a template's, a material's.</summary>
    internal static void TexturesOf(object? shown, List<Texture> into)
    {
        switch (shown)
        {
            case Texture t: Add(t); break;
            case Sprite s: Add(s.Texture); break;
            case SpriteAtlas a:
                foreach (var s in a.Sprites.Values) Add(s.Texture);
                break;
            case ObjectTemplate o:
                foreach (var t in o.Textures) Add(t);
                break;
            case Texture2D t2: Add(t2.Source); break;
            case Material m: Add(m.MainTexture?.Source); break;
        }

        void Add(Texture? t)
        {
            if (t is not null && !into.Contains(t)) into.Add(t);
        }
    }
}

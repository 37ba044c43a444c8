using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib.Drawing;

using Texture2D = Raylib_cs.Texture2D;

/// <summary>
/// Textures by image file path or memory key, loaded the first time a quad uses them. The file is
/// read here rather than by Raylib so paths with non-ASCII characters work on every platform, and
/// a file that cannot be loaded is reported once and not retried every frame. A memory key's
/// bytes come from the store of the host whose frame is drawn (<see cref="Use"/>), and only from
/// it: a key of another host draws nothing here. Each store it uploaded from tells it of released
/// keys, whose GPU textures it unloads (<see cref="DrainReleases"/>, on the window's thread).
/// </summary>
internal sealed class TextureCache(Log log) : IDisposable
{
    private readonly Dictionary<string, Uploaded> textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> failed = new(StringComparer.Ordinal);
    private readonly Dictionary<TextureStore, TextureStore.Releases> stores = [];
    private TextureStore? current;

    private readonly record struct Uploaded(Texture2D Texture, TextureStore? Store);

    public int Count => textures.Count;

    /// <summary>The store whose keys the frame being drawn names.</summary>
    public void Use(TextureStore? store) => current = store;

    public bool TryGet(string path, out Texture2D texture)
    {
        var memory = path.StartsWith(TextureStore.Prefix, StringComparison.Ordinal);
        if (textures.TryGetValue(path, out var up))
        {
            texture = up.Texture;
            if (!memory || up.Store == current) return true;
            texture = default;
            return false;
        }
        texture = default;
        if (failed.Contains(path)) return false;
        if (Load(path, memory) is { } loaded)
        {
            textures[path] = new Uploaded(loaded, memory ? current : null);
            texture = loaded;
            return true;
        }
        failed.Add(path);
        return false;
    }

    /// <summary>Unloads the GPU textures of keys released since the last call, and forgets them as failures too.</summary>
    public void DrainReleases()
    {
        foreach (var releases in stores.Values)
            while (releases.TryDequeue(out var key))
            {
                if (textures.Remove(key, out var t)) RL.UnloadTexture(t.Texture);
                failed.Remove(key);
            }
    }

    /// <summary>Drops every texture, so files replaced on disk (by a content update) are read again.</summary>
    public void Clear()
    {
        foreach (var t in textures.Values) RL.UnloadTexture(t.Texture);
        textures.Clear();
        failed.Clear();
    }

    public void Dispose()
    {
        Clear();
        foreach (var r in stores.Values) r.Dispose();
        stores.Clear();
    }

    private Texture2D? Load(string path, bool memory)
    {
        byte[] bytes;
        if (memory)
        {
            // Listening before the bytes are read, so a release in between is heard.
            if (current is not null && !stores.ContainsKey(current)) stores[current] = current.Subscribe();
            if (current is null || !current.TryGet(path, out bytes))
            {
                log.Warning($"texture {path} was released; its quads draw in their plain color");
                return null;
            }
        }
        else
        {
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                log.Warning($"texture {path} could not be read ({e.Message}); its quads draw in their plain color");
                return null;
            }
        }
        var image = RL.LoadImageFromMemory(Path.GetExtension(path).ToLowerInvariant(), bytes);
        if (!RL.IsImageValid(image))
        {
            log.Warning($"texture {path} is not an image Raylib can decode; its quads draw in their plain color");
            return null;
        }
        var texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        if (!RL.IsTextureValid(texture))
        {
            log.Warning($"texture {path} could not be uploaded to the GPU; its quads draw in their plain color");
            return null;
        }
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }
}

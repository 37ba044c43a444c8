using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib.Drawing;

using Texture2D = Raylib_cs.Texture2D;

/// <summary>
/// Textures by image file path, loaded the first time a quad uses them. The file is read here
/// rather than by Raylib so paths with non-ASCII characters work on every platform, and a file
/// that cannot be loaded is reported once and not retried every frame. Textures of memory keys
/// are unloaded when their keys are released (<see cref="DrainReleases"/>, on the window's thread).
/// </summary>
internal sealed class TextureCache(Log log) : IDisposable
{
    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> failed = new(StringComparer.Ordinal);
    private readonly TextureMemory.Releases releases = TextureMemory.Subscribe();

    public int Count => textures.Count;

    public bool TryGet(string path, out Texture2D texture)
    {
        if (textures.TryGetValue(path, out texture)) return true;
        if (failed.Contains(path)) return false;
        if (Load(path) is { } loaded)
        {
            textures[path] = texture = loaded;
            return true;
        }
        failed.Add(path);
        return false;
    }

    /// <summary>Unloads the textures of keys released since the last call; a key released again (by its finalizer after an early release) is forgotten as a failure too.</summary>
    public void DrainReleases()
    {
        while (releases.TryDequeue(out var key))
        {
            if (textures.Remove(key, out var t)) RL.UnloadTexture(t);
            failed.Remove(key);
        }
    }

    /// <summary>Drops every texture, so files replaced on disk (by a content update) are read again.</summary>
    public void Clear()
    {
        foreach (var t in textures.Values) RL.UnloadTexture(t);
        textures.Clear();
        failed.Clear();
    }

    public void Dispose()
    {
        Clear();
        releases.Dispose();
    }

    private Texture2D? Load(string path)
    {
        byte[] bytes;
        if (path.StartsWith(TextureMemory.Prefix, StringComparison.Ordinal) && !TextureMemory.TryGet(path, out _))
        {
            log.Warning($"texture {path} was released; its quads draw in their plain color");
            return null;
        }
        try { bytes = TextureMemory.TryGet(path, out var inMemory) ? inMemory : File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warning($"texture {path} could not be read ({e.Message}); its quads draw in their plain color");
            return null;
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

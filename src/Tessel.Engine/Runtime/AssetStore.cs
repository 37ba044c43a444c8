/*
 * Maps names to weak references, so a lookup succeeds only while the asset is still in memory;
 * registering a key again replaces its entry.
 */
namespace Tessel.Engine;

/// <summary>Loaded assets of a host, shared by name; released when nothing holds them.</summary>
public sealed class AssetStore
{
    private readonly Dictionary<string, WeakReference<object>> loaded = [];

    public int UnloadCount { get; private set; }

    public void Register(string key, object asset) => loaded[key] = new WeakReference<object>(asset);

    public bool TryGet<T>(string key, out T? asset) where T : class
    {
        asset = null;
        // A collected asset or one of another type is a miss, and its entry stays.
        if (loaded.TryGetValue(key, out var weak) && weak.TryGetTarget(out var target) && target is T t) asset = t;
        return asset is not null;
    }

    /// <summary>
    /// Drops only entries whose asset is already collected; it starts no collection itself.
    /// </summary>
    public void UnloadUnused()
    {
        UnloadCount++;
        foreach (var key in loaded.Where(p => !p.Value.TryGetTarget(out _)).Select(p => p.Key).ToList())
            loaded.Remove(key);
    }
}

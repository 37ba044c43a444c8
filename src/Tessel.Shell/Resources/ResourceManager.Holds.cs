using Tessel.Engine;

namespace Tessel.Shell.Resources;

// The asset cache holds the textures of what it keeps: a cached sprite is handed out again after
// its bundle's data is unloaded (a scene switch), and must still draw. Dropping a bundle's cache
// entry lets them go.
public sealed partial class ResourceManager
{
    private Dictionary<string, Dictionary<AssetType, Dictionary<string, Asset?>>> loadedAssets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextureHold> cacheHolds = new(StringComparer.Ordinal);

    private void HoldCached(string abname, Asset? asset)
    {
        if (asset is not (Texture or Sprite or SpriteAtlas or ObjectTemplate)) return;
        if (!cacheHolds.TryGetValue(abname, out var hold)) cacheHolds[abname] = hold = new TextureHold();
        hold.Add(asset);
    }

    private void DropCached(string abname)
    {
        if (cacheHolds.Remove(abname, out var hold)) hold.Clear();
    }
}

using Tessel.Engine;

namespace Tessel.Shell.Resources;

public sealed partial class ResourceManager
{
    // Names whose empty entry stands for a read that failed (not for data unloaded since).
    private readonly HashSet<string> failedReads = new(StringComparer.Ordinal);

    // Bundles whose dependencies are being loaded right now, to break cycles of a bad manifest.
    private readonly HashSet<string> loadingNow = new(StringComparer.Ordinal);

    public Asset? Load(string path, AssetType type)
    {
        var p = GetABPath(path);
        return LoadAsset(p.abname, p.assetname, type);
    }

    public Asset? LoadAsset(string abname, string assetname, AssetType type)
    {
        if (type == AssetType.Object) type = AssetType.GameObject;
        // A hit is the three lookups and nothing else: the hashed name is only needed on a miss.
        if (assetLoadedList.TryGetValue(abname, out var byType) && byType.TryGetValue(type, out var byName)
            && byName.TryGetValue(assetname, out var hit))
        {
            CountRequest(abname);
            return hit;
        }
        var abnameHash = GetABNameHash(abname);
        abname2hash[abname] = abnameHash;
        hash2abname[abnameHash] = abname;
        var bundle = LoadAssetBundle(abnameHash);
        if (bundle.IsEmpty) return null;
        var asset = bundle.LoadAsset(assetname, type);
        CountRequest(abname);
        if (byType is null) assetLoadedList[abname] = byType = [];
        if (!byType.TryGetValue(type, out byName)) byType[type] = byName = new Dictionary<string, Asset?>(StringComparer.Ordinal);
        byName[assetname] = asset;
        HoldCached(abname, asset);
        return asset;
    }

    public T? LoadAsset<T>(string abname, string assetname) where T : Asset => LoadAsset(abname, assetname, AssetBundle.TypeOf<T>()) as T;

    private void CountRequest(string abname)
    {
        if (IsCacheAB(abname))
        {
            assetRequestQueue.Enqueue(abname);
            assetRequestDict[abname] = assetRequestDict.GetValueOrDefault(abname) + 1;
        }
        if (assetRequestQueue.Count > assetCacheCount)
        {
            var oldest = assetRequestQueue.Dequeue();
            assetRequestDict[oldest]--;
        }
    }

    /// <summary>The bundle with its dependencies loaded first; read once while its entry stands.</summary>
    public AssetBundle LoadAssetBundle(string abnameHash)
    {
        DropArrived();
        if (TryLoaded(abnameHash, out var known)) return known;
        if (reading.TryGetValue(abnameHash, out var inFlight))
        {
            // An asynchronous read of it is under way: take its result rather than reading again.
            inFlight.Completion.Wait();
            return Store(abnameHash, inFlight.Completion.Result);
        }
        if (!loadingNow.Add(abnameHash))
        {
            Log.Error("ResourceManager dependency cycle name=" + abnameHash);
            return AssetBundle.EmptyOf(abnameHash);
        }
        try
        {
            LoadDependencies(abnameHash);
            return Store(abnameHash, ReadAB(abnameHash));
        }
        finally
        {
            loadingNow.Remove(abnameHash);
        }
    }

    public void LoadDependencies(string name)
    {
        foreach (var dependency in RequireManifest().GetAllDependencies(name))
        {
            if (dependency == name || loadingNow.Contains(dependency))
            {
                if (dependency != name) Log.Error("ResourceManager dependency cycle name=" + name + " dependency=" + dependency);
                continue;
            }
            LoadAssetBundle(dependency);
        }
    }

    public SpriteAtlas? LoadSpriteAtlas(string path)
    {
        var p = GetABPath(path);
        return LoadSpriteAtlas(p.abname, p.assetname);
    }

    public SpriteAtlas? LoadSpriteAtlas(string abname, string assetname) =>
        LoadAsset(abname, assetname, AssetType.SpriteAtlas) as SpriteAtlas;

    private BundleManifest RequireManifest() =>
        manifest ?? throw new InvalidOperationException(IsInitialised
            ? "ResourceManager has no manifest: " + ManifestBundle + " could not be read"
            : "ResourceManager.Init has not run");

    /// <summary>
    /// An entry that still stands: loaded data, or a failed read (kept, so a missing bundle is not
    /// read frame after frame). An entry whose data was unloaded since is dropped here.
    /// </summary>
    private bool TryLoaded(string name, out AssetBundle bundle)
    {
        if (abLoadedList.TryGetValue(name, out bundle!))
        {
            if (!bundle.IsEmpty || failedReads.Contains(name)) return true;
            abLoadedList.Remove(name);
        }
        return false;
    }

    /// <summary>Enters a read's result; a live entry that got there first wins, so there is one per name.</summary>
    private AssetBundle Store(string name, AssetBundle bundle)
    {
        if (abLoadedList.TryGetValue(name, out var existing) && !existing.IsEmpty)
        {
            if (existing != bundle) bundle.Unload();
            return existing;
        }
        abLoadedList[name] = bundle;
        if (bundle.IsEmpty) failedReads.Add(name);
        else failedReads.Remove(name);
        return bundle;
    }

    /// <summary>Forgets the failed reads of bundles whose download has arrived since, so they are read again.</summary>
    private void DropArrived()
    {
        while (downloads.TryTakeArrived(out var name))
        {
            if (failedReads.Remove(name) && abLoadedList.TryGetValue(name, out var b) && b.IsEmpty) abLoadedList.Remove(name);
        }
    }
}

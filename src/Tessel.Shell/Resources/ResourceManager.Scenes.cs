using System.Collections;
using System.Globalization;
using Tessel.Engine;

namespace Tessel.Shell.Resources;

public sealed partial class ResourceManager
{
    private BundleDownloads downloads = null!;

    /// <summary>Bundle files asked for, in transfer and arrived; tests and the sample's status read it.</summary>
    internal BundleDownloads Downloads => downloads;

#pragma warning disable IDE1006
    /// <summary>Download slots in use, 0 to 2.</summary>
    public int downloadThreadCount => downloads.InFlight;
#pragma warning restore IDE1006

    public static string Byte2MB(long bytes) => (bytes / 1024d / 1024d).ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>Unloads the cacheable bundles that were not asked for within the request window.</summary>
    public void Clear()
    {
        var m = MemoryCounters.Now();
        Log.Detail(string.Format(CultureInfo.InvariantCulture, "MUS={0} MHS={1} TAM={2} TRM={3} TURM={4} TAS={5}",
            Byte2MB(m.MonoUsed), Byte2MB(m.MonoHeap), Byte2MB(m.TotalAllocated), Byte2MB(m.TotalReserved),
            Byte2MB(m.TotalUnusedReserved), Byte2MB(m.TempAllocator)));
        Log.Detail("Clear assetLoadedList.Count=" + assetLoadedList.Count);
        Log.Detail("Clear assetRequestQueue.Count=" + assetRequestQueue.Count);
        var unloaded = new List<string>();
        foreach (var (hashed, bundle) in abLoadedList)
        {
            if (!hash2abname.TryGetValue(hashed, out var abname)) continue;
            if (assetRequestDict.GetValueOrDefault(abname) > 0 || !IsCacheAB(abname)) continue;
            unloaded.Add(hashed);
            assetLoadedList.Remove(abname);
            DropCached(abname);
            bundle.Unload(false);
        }
        foreach (var h in unloaded)
        {
            abLoadedList.Remove(h);
            failedReads.Remove(h);
        }
    }

    /// <summary>Releases what the old scene held, then loads <paramref name="sceneName"/> alone; <paramref name="func"/> when done.</summary>
    public void LoadScene(string sceneName, ResourceCallback? func)
    {
        if (!SceneManager.IsSceneName(sceneName))
        {
            // A script's name: the stack of this code would not explain it.
            Log.Write(LogType.Error, "LoadScene refused sceneName=" + sceneName, "");
            func?.Release();
            return;
        }
        Log.Info("LoadScene sceneName=" + sceneName + " cacheable=" + string.Join(",", LoadedCacheable()));
        Host.UnloadUnusedAssets();
        Clear();
        Host.Bundles.UnloadAll(false);
        // Every entry now stands for data that is gone, and a failed read may succeed by now:
        // the next request reads the file again.
        abLoadedList.Clear();
        failedReads.Clear();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Log.Detail("GC.CollectionCount=" + GC.GetTotalMemory(false));
        GC.Collect();
        Log.Detail("(2)GC.CollectionCount=" + GC.GetTotalMemory(false));
        StartTask(OnLoadScene(sceneName, func));
    }

    // The readable names of the loaded cacheable bundles, which the switch releases.
    private IEnumerable<string> LoadedCacheable() =>
        abLoadedList.Keys.Select(h => hash2abname.GetValueOrDefault(h)).OfType<string>().Where(IsCacheAB).Order(StringComparer.Ordinal);

    public IEnumerator OnLoadScene(string sceneName, ResourceCallback? func)
    {
        var op = Host.Scenes.LoadSceneAsync(sceneName, LoadSceneMode.Single);
        while (!op.IsDone)
        {
            Log.Detail("LoadSceneAsync progress=" + op.Progress.ToString(CultureInfo.InvariantCulture));
            yield return null;
        }
        if (op.Error is not null)
        {
            func?.Release();
            yield break;
        }
        if (func is null) throw new InvalidOperationException("LoadScene needs a function to call when the scene has loaded");
        func.Call(null, Log);
    }

    public void LoadSceneAdditive(string sceneName, ResourceCallback? callback)
    {
        if (!SceneManager.IsSceneName(sceneName))
        {
            Log.Write(LogType.Error, "LoadSceneAdditive refused sceneName=" + sceneName, "");
            callback?.Release();
            return;
        }
        StartTask(CoLoadSceneAdditive(sceneName, callback));
    }

    public IEnumerator CoLoadSceneAdditive(string sceneName, ResourceCallback? callback)
    {
        var op = Host.Scenes.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        yield return op;
        if (op.Error is not null) callback?.Release();
        else callback?.Call(null, Log);
    }
}

using System.Collections;
using Tessel.Engine;
using Tessel.Shell.Boot;

namespace Tessel.Shell.Resources;

public sealed partial class ResourceManager
{
    // Reads under way, by file name: whoever else needs the same bundle waits for this one.
    private readonly Dictionary<string, BundleReadOperation> reading = new(StringComparer.Ordinal);

    /// <summary>Queues a bundle request; <paramref name="callback"/> gets the path once the bundle (and its dependencies) are loaded.</summary>
    public void LoadAsync(string path, ResourceCallback callback)
    {
        var p = GetABPath(path);
        // A failed read of a bundle that is not here yet does not answer: the download may bring it.
        if (!ExistsHashed(p.abnameHash)) downloads.RequestWithDependencies(p.abnameHash, manifest);
        if (IsAnswered(p.abnameHash))
        {
            callback.Call(path, Log);
            return;
        }
        abRequestQueue.Enqueue(new ABRequest(path, callback));
    }

    /// <summary>Loads one asset without the queue: the bundle file is named by the path itself ("Ui/Main/Panel" → ui_main.ab).</summary>
    public FrameTask LoadAsync(string path, AssetType type, ResourceCallback callback)
    {
        var slash = path.LastIndexOf('/');
        if (slash < 0) throw new ArgumentException($"asset path \"{path}\" has no \"/\"", nameof(path));
        // The asset name keeps its case while the bundle part is lowered: "Ui/Main/Panel" gives
        // ui_main.ab and Panel. A bundle part already ending in the extension does not get it
        // twice.
        var file = path[..slash].Replace('/', '_').ToLowerInvariant();
        if (!file.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) file += AppConst.ExtName;
        return StartTask(CoLoadAsyncAsset(file, path[(slash + 1)..], type, callback));
    }

    private enum Next { Answered, Rotate, Load }

    // One routine for the component's life. A request that fails in any way is logged and
    // answered, and the routine goes on with the next.
    private IEnumerator RequestQueue()
    {
        while (true)
        {
            if (abRequestQueue.Count == 0)
            {
                yield return null;
                continue;
            }
            var r = abRequestQueue.Dequeue();
            var next = Decide(r, out var hashed);
            if (next == Next.Answered) continue;
            if (next == Next.Rotate)
            {
                // Going to the back lets requests behind this one proceed while its download runs;
                // the yield keeps a queue of only pending requests from spinning within one frame.
                abRequestQueue.Enqueue(r);
                yield return null;
                continue;
            }
            var load = StartTask(LoadABAsync(hashed, r.callback, r.path));
            if (!load.IsDone) yield return load;
            if (load.Error is not null) Log.Error("ResourceManager request failed path=" + r.path + " e=" + load.Error.Message);
            // Does nothing if LoadABAsync already answered, since a ResourceCallback passes on its
            // first call only. It matters when the load failed before reaching its callback.
            r.callback.Call(r.path, Log);
        }
    }

    private Next Decide(ABRequest r, out string hashed)
    {
        hashed = "";
        try
        {
            hashed = GetABPath(r.path).abnameHash;
            DropArrived();
            if (IsAnswered(hashed))
            {
                r.callback.Call(r.path, Log);
                return Next.Answered;
            }
            return downloads.IsPending(hashed, manifest) ? Next.Rotate : Next.Load;
        }
        catch (Exception e)
        {
            Log.Error("ResourceManager request failed path=" + r.path + " e=" + e.Message);
            r.callback.Call(r.path, Log);
            return Next.Answered;
        }
    }

    /// <summary>
    /// An empty bundle counts as an answer only when no download of it or its dependencies is
    /// pending; until then the request stays queued, as the file may still arrive.
    /// </summary>
    private bool IsAnswered(string hashed) => TryLoaded(hashed, out var b) && (!b.IsEmpty || !downloads.IsPending(hashed, manifest));

    public IEnumerator LoadABAsync(string abnameHash, ResourceCallback callback, string path)
    {
        yield return LoadAssetBundleAsync(abnameHash);
        callback.Call(path, Log);
    }

    public IEnumerator LoadAssetBundleAsync(string abnameHash) => LoadBundleAsync(abnameHash, remap: true, []);

    public IEnumerator LoadDependenciesAsync(string name) => LoadDependenciesAsync(name, remap: true, [name]);

    private IEnumerator LoadBundleAsync(string name, bool remap, HashSet<string> chain)
    {
        DropArrived();
        if (TryLoaded(name, out _)) yield break;
        if (!reading.ContainsKey(name))
        {
            chain.Add(name);
            yield return LoadDependenciesAsync(name, remap, chain);
            chain.Remove(name);
            DropArrived();
            if (TryLoaded(name, out _)) yield break;
        }
        if (reading.TryGetValue(name, out var inFlight))
        {
            if (!inFlight.IsDone) yield return inFlight;
            Store(name, inFlight.Completion.Result);
            yield break;
        }
        if (LocationOf(name) is not { } location)
        {
            if (!IsSingleName(name)) Log.Error("ReadABAsync refused name=" + name);
            Store(name, AssetBundle.EmptyOf(name));
            yield break;
        }
        Interlocked.Increment(ref readCount);
        var op = AssetBundle.ReadAsync(location, Host.Bundles, Log, Host.Tasks);
        reading[name] = op;
        try
        {
            if (!op.IsDone) yield return op;
        }
        finally
        {
            reading.Remove(name);
        }
        Store(name, op.Completion.Result);
    }

    private IEnumerator LoadDependenciesAsync(string name, bool remap, HashSet<string> chain)
    {
        var dependencies = RequireManifest().GetAllDependencies(name);
        foreach (var d in dependencies)
        {
            var dependency = remap ? RemapVariantName(d) : d;
            if (chain.Contains(dependency))
            {
                if (dependency != name) Log.Error("ResourceManager dependency cycle name=" + name + " dependency=" + dependency);
                continue;
            }
            // One after another, never side by side.
            yield return LoadBundleAsync(dependency, remap, chain);
        }
    }

    /// <summary>
    /// Takes the file name as given, and dependency names go without variant remapping, unlike
    /// LoadAssetBundleAsync.
    /// </summary>
    public IEnumerator CoLoadAsyncAB(string abname) => LoadBundleAsync(abname, remap: false, []);

    public IEnumerator CoLoadAsyncAsset(string abname, string assetname, AssetType type, ResourceCallback callback)
    {
        try
        {
            var load = StartTask(CoLoadAsyncAB(abname));
            if (!load.IsDone) yield return load;
            if (load.Error is not null || !abLoadedList.TryGetValue(abname, out var bundle) || bundle.IsEmpty)
            {
                // One line, and the script hears of it: waiting on an entry that will never fill helps no one.
                Log.Write(LogType.Error, "[yield] abname=" + abname + " unreadable", "");
                callback.Call(null, Log);
                yield break;
            }
            var request = bundle.LoadAssetAsync(assetname, type, Host.Tasks);
            if (!request.IsDone) yield return request;
            callback.Call(request.asset, Log);
        }
        finally
        {
            callback.Release();
        }
    }
}

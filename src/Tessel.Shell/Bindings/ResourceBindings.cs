using System.Collections;
using Tessel.Engine;
using Tessel.Scripting;
using Tessel.Shell.Boot;
using Tessel.Shell.Resources;

namespace Tessel.Shell.Bindings;

/// <summary>
/// What the scripts see of the resource manager (Tessel.ResourceManager) and the boot component's
/// resource loads. Lua functions become callbacks that are released once called, or when the
/// manager goes; routines come back as handles that StartCoroutine runs.
/// </summary>
public static class ResourceBindings
{
    public static void Declare(LuaBinder b, ShellSession session)
    {
        var log = session.Host.Log;
        ResourceCallback? Optional(LuaFunctionRef? f) => f is null ? null : Callback(f);
        ResourceManager Live() => session.Resources ?? throw new InvalidOperationException("there is no ResourceManager: content is not read from bundles");

        b.Class<Routine>("Routine")
            .Property("isStarted", r => r.IsStarted);

        b.Class<ResourceManager>("Tessel.ResourceManager")
            .StaticProperty("instance", () => session.Resources, session.UseResources)
            .StaticProperty("assetLoadedList", () => session.Resources?.assetLoadedList, v => { if (session.Resources is { } r && v is not null) r.assetLoadedList = v; })
            .Method("Init", r => r.Init())
            .Static("GetABNameHash", (string name) => ResourceManager.GetABNameHash(name))
            .Static("ConcatString", (string a1, string a2) => ResourceManager.ConcatString(a1, a2))
            .Static("ConcatString", (string a1, string a2, string a3) => ResourceManager.ConcatString(a1, a2, a3))
            .Static("ConcatString", (string a1, string a2, string a3, string a4) => ResourceManager.ConcatString(a1, a2, a3, a4))
            .Method("IsLoaded", (ResourceManager r, string path) => r.IsLoaded(path))
            .Method("IsLoadedAB", (ResourceManager r, string hashed) => r.IsLoadedAB(hashed))
            .Method("ExistsAB", (ResourceManager r, string name) => r.ExistsAB(name))
            .Method("ExistsDownloadAB", (ResourceManager r, string name) => r.ExistsDownloadAB(name))
            .Static("ReadAB", (string name) => Live().ReadAB(name))
            .Static("ReadABAsync", (string name, LuaFunctionRef callback) =>
            {
                var c = Callback(callback);
                return new Routine(Live(), Guard(Live().ReadABAsync(name, bundle => c.Call(bundle, log)), c));
            })
            .Method("IsCacheAB", (ResourceManager r, string name) => r.IsCacheAB(name))
            .Method("Load", (ResourceManager r, string path, AssetType type) => r.Load(path, type))
            .Method("LoadAsset", (ResourceManager r, string abname, string assetname, AssetType type) => r.LoadAsset(abname, assetname, type))
            .Method("LoadSpriteAtlas", (ResourceManager r, string path) => r.LoadSpriteAtlas(path))
            .Method("LoadSpriteAtlas", (ResourceManager r, string abname, string assetname) => r.LoadSpriteAtlas(abname, assetname))
            .Method("LoadAssetBundle", (ResourceManager r, string hashed) => r.LoadAssetBundle(hashed))
            .Method("LoadAsync", (ResourceManager r, string path, LuaFunctionRef callback) => Ready(r, callback).LoadAsync(path, Callback(callback)))
            .Method("LoadAsync", (ResourceManager r, string path, AssetType type, LuaFunctionRef callback) => { Ready(r, callback).LoadAsync(path, type, Callback(callback)); })
            .Method("LoadABAsync", (ResourceManager r, string hashed, LuaFunctionRef callback, string path) =>
            {
                Ready(r, callback);
                var c = Callback(callback);
                return new Routine(r, Guard(r.LoadABAsync(hashed, c, path), c));
            })
            .Method("LoadAssetBundleAsync", (ResourceManager r, string hashed) => new Routine(r, Ready(r, null).LoadAssetBundleAsync(hashed)))
            .Method("LoadScene", (ResourceManager r, string scene, LuaFunctionRef? func) => r.LoadScene(scene, Optional(func)))
            .Method("LoadSceneAdditive", (ResourceManager r, string scene, LuaFunctionRef? callback) => r.LoadSceneAdditive(scene, Optional(callback)))
            .Method("Clear", r => r.Clear())
            .Method("StartCoroutine", (ResourceManager r, Routine routine) => routine.Start());

    }

    /// <summary>The boot component's built-in resource loads, on its class binding.</summary>
    public static void DeclareBootLoads(ClassBinding<GameManager> boot, ShellSession session)
    {
        boot.Method("ResourcesLoadAsync", (GameManager g, string path, AssetType type, LuaFunctionRef callback) => { g.ResourcesLoadAsync(path, type, Callback(callback)); })
            .Method("CoResourcesLoadAsync", (GameManager g, string path, AssetType type, LuaFunctionRef callback) =>
            {
                var c = Callback(callback);
                return new Routine(g, Guard(g.CoResourcesLoadAsync(path, type, c), c));
            })
            .Method("StartCoroutine", (GameManager g, Routine routine) => routine.Start());
    }

    // The binding refuses nil where a function is needed: the reference shows those as required.
    private static ResourceCallback Callback(LuaFunctionRef f) => new(v => f.Call(v), f.Dispose);

    // A load a script asks of a manager nobody has initialised fails at the call, in the script,
    // rather than later inside the routine, where only the log would hear of it.
    private static ResourceManager Ready(ResourceManager r, LuaFunctionRef? callback)
    {
        if (r.IsInitialised) return r;
        callback?.Dispose();
        throw new InvalidOperationException("ResourceManager.Init has not run");
    }

    // A routine a script never runs still lets its function go when the manager does.
    private static IEnumerator Guard(IEnumerator inner, ResourceCallback callback)
    {
        // An iterator's finally block runs only if its body has been entered: at the end, on an
        // exception, or when it is disposed while waiting at the yield.
        try
        {
            // Yields the whole inner routine as one step and leaves the runner to work through it,
            // so Guard resumes only after that.
            yield return inner;
        }
        finally
        {
            // Can come after the function has already been called, so Release has to accept a
            // callback that is finished with.
            callback.Release();
        }
    }
}

/// <summary>A routine made for a script, not yet running: StartCoroutine runs it on its owner.</summary>
public sealed class Routine(Component owner, IEnumerator body)
{
    /// <summary>
    /// Set once by Start and not cleared afterwards, so isStarted stays true when the routine has
    /// ended.
    /// </summary>
    private FrameTask? task;

    public bool IsStarted => task is not null;

    public FrameTask Start()
    {
        // An enumerator is used up by one run, so a second start is refused, even after the first
        // has finished.
        if (task is not null) throw new InvalidOperationException("the routine is already running");
        // If StartTask throws, the field stays null and the routine still counts as not started.
        task = owner.StartTask(body);
        return task;
    }
}

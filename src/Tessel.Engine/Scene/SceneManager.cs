namespace Tessel.Engine;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode { Single, Additive }

/// <summary>
/// Loaded scenes of a host. Scene files live in the data folder's "Scenes" directory as
/// NAME.scene; objects marked to survive loads move to a scene of their own.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineHost host;
    private readonly List<Scene> scenes = [];
    private readonly Scene persistent = new("KeepAcrossLoads", -1);

    internal SceneManager(EngineHost host)
    {
        this.host = host;
        ActiveScene = new Scene("Untitled", -1);
        scenes.Add(ActiveScene);
    }

    public Scene ActiveScene { get; private set; }
    public IReadOnlyList<Scene> LoadedScenes => scenes;

    /// <summary>Raised after a scene's objects have been created, with the scene and the load mode.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene's objects are destroyed, when it is unloaded or replaced by a single load.</summary>
    public event Action<Scene>? SceneUnloaded;

    public string ScenesDirectory => Path.Combine(host.Storage.Data.Location, "Scenes");

    public string PathOf(string sceneName)
    {
        if (!IsSceneName(sceneName)) throw new ArgumentException($"\"{sceneName}\" is not a scene name", nameof(sceneName));
        return Path.Combine(ScenesDirectory, sceneName + SceneFile.Extension);
    }

    /// <summary>
    /// Scenes are named, not located: a name with a separator, "..", a drive or a control
    /// character is refused, so a name from a script never reaches a file outside the folder.
    /// </summary>
    public static bool IsSceneName(string? sceneName) =>
        !string.IsNullOrEmpty(sceneName) && sceneName != "." && sceneName != ".." && !sceneName.Contains("..", StringComparison.Ordinal)
        && sceneName.IndexOfAny(['/', '\\', ':']) < 0 && !sceneName.Any(char.IsControl) && !Path.IsPathRooted(sceneName);

    public bool Exists(string sceneName) => IsSceneName(sceneName) && File.Exists(PathOf(sceneName));

    /// <summary>Loads a scene file by name now, replacing (or adding to) what is loaded.</summary>
    public Scene LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var path = PathOf(sceneName);
        if (!File.Exists(path)) throw new FileNotFoundException($"scene \"{sceneName}\" not found at {path}", path);
        return LoadScene(SceneFile.Parse(File.ReadAllText(path), path), mode);
    }

    public Scene LoadScene(SceneDefinition definition, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in scenes.ToArray())
            {
                foreach (var root in s.RootObjects.ToArray())
                {
                    if (root.KeepAcrossLoads) { s.RemoveRoot(root); persistent.AddRoot(root); }
                    else GameObject.Destroy(root);
                }
            }
            var unloaded = scenes.ToArray();
            scenes.Clear();
            foreach (var s in unloaded) SceneUnloaded?.Invoke(s);
        }
        var scene = new Scene(definition.Name, definition.BuildIndex);
        scenes.Add(scene);
        var previous = ActiveScene;
        ActiveScene = scene;
        SceneFile.InstantiateAll(host, definition.Objects, null);
        if (mode == LoadSceneMode.Additive) ActiveScene = previous;
        foreach (var root in scene.RootObjects.Where(r => r.KeepAcrossLoads).ToArray())
        {
            scene.RemoveRoot(root);
            persistent.AddRoot(root);
        }
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    /// <summary>Loads over the following frames; the scene appears when the operation completes.</summary>
    public SceneLoadOperation LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(sceneName, host.Tasks);
        host.Tasks.StartUnowned(LoadLater(op, sceneName, mode));
        return op;
    }

    private IEnumerator<object?> LoadLater(SceneLoadOperation op, string sceneName, LoadSceneMode mode)
    {
        op.SetProgress(0.1f);
        yield return null;
        try { op.Scene = LoadScene(sceneName, mode); }
        catch (Exception e) { op.Error = e.Message; host.Log.Error($"LoadSceneAsync {sceneName} failed: {e.Message}"); }
        if (op.Scene is null && op.Error is null) op.Error = $"scene \"{sceneName}\" did not load";
        op.SetDone();
    }

    public void UnloadScene(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray()) GameObject.Destroy(root);
        scenes.Remove(scene);
        if (ActiveScene == scene) ActiveScene = scenes.LastOrDefault() ?? new Scene("Untitled", -1);
        if (!scenes.Contains(ActiveScene)) scenes.Add(ActiveScene);
        SceneUnloaded?.Invoke(scene);
    }

    /// <summary>All root objects in draw order: loaded scenes first, then the persistent ones.</summary>
    public IEnumerable<GameObject> AllRoots()
    {
        foreach (var s in scenes.ToArray())
            foreach (var r in s.RootObjects.ToArray()) yield return r;
        foreach (var r in persistent.RootObjects.ToArray()) yield return r;
    }

    /// <summary>Appends every root object, in the order of <see cref="AllRoots"/>, without allocating (beyond the list's growth).</summary>
    internal void CollectRoots(List<GameObject> into)
    {
        foreach (var s in scenes) into.AddRange(s.Roots);
        into.AddRange(persistent.Roots);
    }

    /// <summary>The first active camera, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            // Read every frame by the draw list: index loops, no snapshot (nothing changes during the search).
            for (var i = 0; i <= scenes.Count; i++)
            {
                var roots = i < scenes.Count ? scenes[i].Roots : persistent.Roots;
                for (var j = 0; j < roots.Count; j++)
                {
                    var c = roots[j].GetComponentInChildren<Camera>();
                    if (c is { IsActiveAndEnabled: true }) return c;
                }
            }
            return null;
        }
    }

    public GameObject? Find(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var root in AllRoots())
        {
            if (root.Name != parts[0] || root.IsDestroyed) continue;
            var found = parts.Length == 1 ? root : root.FindChild(parts[1]);
            if (found is not null) return found;
        }
        return null;
    }

    internal void DestroyAll()
    {
        foreach (var root in AllRoots().ToArray()) GameObject.Destroy(root);
    }
}

/// <summary>An asynchronous scene load.</summary>
public sealed class SceneLoadOperation(string sceneName, TaskScheduler completions) : AsyncOperation(completions)
{
    public string SceneName { get; } = sceneName;
    public Scene? Scene { get; internal set; }
    public string? Error { get; internal set; }
}

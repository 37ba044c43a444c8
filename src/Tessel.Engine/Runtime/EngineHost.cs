using System.Collections;
using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>
/// One running engine: scenes, components, routines, time, input, application facts, the frame's
/// draw list and the services everything above runs on (clock, log, storage, web requests, Java
/// bridge, settings). Nothing is shared between hosts, so several can run side by side in one
/// process. Whoever drives a host calls <see cref="Step"/> once per frame with the frame's delta
/// time (the player paces real time, tests step by hand).
/// </summary>
public sealed partial class EngineHost : IDisposable
{
    // Set from any thread (a signal handler); read by the frame loop.
    private volatile bool quitRequested;

    public EngineHost(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Clock = options.Clock ?? new SystemClock();
        Log = options.Log ?? new Log();
        if (Clock is SystemClock { UnhandledError: null } system) system.UnhandledError = Log.Exception;
        if (Clock is ManualClock { UnhandledError: null } manual) manual.UnhandledError = Log.Exception;
        // A host without given roots gets its own, so hosts in one process never share files.
        var temp = Path.Combine(Path.GetTempPath(), $"tessel-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Storage = new StorageRoots(
            StorageRoot.Directory(options.ExternalStorageRoot ?? Path.Combine(temp, "external")),
            StorageRoot.At(options.InternalStorageRoot ?? Path.Combine(temp, "internal")),
            StorageRoot.Directory(options.DataPath ?? Path.Combine(AppContext.BaseDirectory, "Data")),
            StorageRoot.Directory(options.TemporaryRoot ?? Path.Combine(temp, "temporary")));
        ownsTemporary = options.TemporaryRoot is null;
        Settings = new Settings(options.Settings);
        App = new ApplicationFacts
        {
            Platform = options.Platform,
            Identifier = options.Identifier,
            ProductName = options.ProductName,
            Device = options.Device ?? DeviceProfile.For(options.Platform, options.Identifier),
        };
        Java = options.Java ?? new NoJavaBridge(options.Platform);
        Components = options.Components ?? new ComponentRegistry();
        AnimationTargets = new AnimationTargets(Components);
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Time = new FrameTime(Clock);
        Lifecycle = new Lifecycle(Log);
        Tasks = new TaskScheduler(this);
        Scenes = new SceneManager(this);
        Web = new WebRequests(new HttpClientFactory(), Tasks);
        Physics = new PhysicsWorld(this);
        Frame = new DrawList(Textures);
        Bundles = new AssetBundles(Textures);
        Resources = new Resources(this);
        AtlasRequests = new SpriteAtlasRequests(Log);
        World = new WorldRendering(this);
        Renderers.Add(WorldRendering.Render);
        // The world's particles under the UI.
        Renderers.Add(ParticleRenderer.Render);
        Renderers.Add(UI.UiRenderer.Render);
    }

    public IClock Clock { get; }
    public Log Log { get; }
    internal UI.UiRenderer.Scratch UiScratch { get; } = new();
    public StorageRoots Storage { get; }
    public Settings Settings { get; }
    public ApplicationFacts App { get; }
    public IJavaBridge Java { get; }
    public WebRequests Web { get; }
    public ComponentRegistry Components { get; }

    /// <summary>The properties animation clips may drive, by component and property name.</summary>
    public AnimationTargets AnimationTargets { get; }

    /// <summary>Services of the layers above the engine (the live script host, the shell's services), by type.</summary>
    public ServiceContainer Services { get; } = new();

    public FrameTime Time { get; }
    public InputState Input { get; } = new();
    public Lifecycle Lifecycle { get; }
    public TaskScheduler Tasks { get; }
    public SceneManager Scenes { get; }
    public DrawList Frame { get; }

    /// <summary>This host's textures in memory, by draw key; what shows one holds it here, and windows hear of releases.</summary>
    public TextureStore Textures { get; } = new();
    public PhysicsWorld Physics { get; }

    /// <summary>Draws the world's cameras and renderers, before the UI.</summary>
    public WorldRendering World { get; }
    /// <summary>The enabled particle systems and what they share.</summary>
    public ParticleRegistry Particles { get; } = new();

    /// <summary>The bundles whose data is loaded, by name.</summary>
    public AssetBundles Bundles { get; }

    /// <summary>The built-in resources of the player's data.</summary>
    public Resources Resources { get; }

    /// <summary>Where the engine asks the application for sprite atlases it does not hold.</summary>
    public SpriteAtlasRequests AtlasRequests { get; }

    /// <summary>Where audio sources play; a silent backend until the host is given a device (<see cref="UseAudio"/>).</summary>
    public Audio.IAudioBackend Audio { get; private set; } = new Audio.SilentAudio();
    public UiRegistry Ui { get; } = new();
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>Set once the application-quit step has run; the host does nothing more.</summary>
    public bool HasQuit { get; private set; }
    public bool QuitRequested => quitRequested;

    /// <summary>Raised at the end of every frame, after end-of-frame routines (screenshots, tests).</summary>
    public event Action? FrameEnded;

    /// <summary>
    /// Raised when cached assets are dropped: at quit, or after a content update replaced files. A
    /// window drops its textures, so images are read again from disk when next drawn.
    /// </summary>
    public event Action? AssetsUnloaded;

    /// <summary>How many times unused assets were unloaded.</summary>
    public int AssetUnloadCount { get; private set; }

    /// <summary>Builds the frame's draw list; the UI module installs itself here.</summary>
    public List<Action<EngineHost, DrawList>> Renderers { get; } = [];

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = System.Math.Max(1, width);
        ScreenHeight = System.Math.Max(1, height);
    }

    /// <summary>Plays through <paramref name="backend"/> from now on; whoever made it disposes it after the host.</summary>
    public void UseAudio(Audio.IAudioBackend backend) => Audio = backend;

    /// <summary>Asks the host to quit at the end of the current frame; safe from any thread.</summary>
    public void Quit() => quitRequested = true;

    /// <summary>Set once the runtime has been unloaded: no frame runs after the current one.</summary>
    public bool RuntimeUnloaded { get; private set; }

    /// <summary>Drops every cached asset that nothing holds (textures too); the next use reads it again.</summary>
    public void UnloadUnusedAssets()
    {
        AssetUnloadCount++;
        Textures.ReleaseUnheld();
        AssetsUnloaded?.Invoke();
    }

    /// <summary>
    /// Unloads the engine's runtime: the frame in progress finishes (with the application-quit
    /// step if it has not run), cached assets are dropped, and no further frame runs.
    /// </summary>
    public void UnloadRuntime()
    {
        RuntimeUnloaded = true;
        quitRequested = true;
        Textures.ReleaseRenderTextures(null);
        UnloadUnusedAssets();
    }

    public GameObject? Find(string path) => Scenes.Find(path);

    /// <summary>A new active object at the root of the active scene.</summary>
    public GameObject CreateObject(string name) => new(name, this);

    public FrameTask StartTask(IEnumerator routine) => Tasks.StartUnowned(routine);

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        if (HasQuit) return;
        var t = Time;
        t.UnscaledDeltaTime = deltaTime;
        t.IsRunningSlowly = deltaTime > t.MaximumDeltaTime;
        t.DeltaTime = System.Math.Min(deltaTime, t.MaximumDeltaTime);
        t.FrameCount++;
        t.Time += t.DeltaTime;

        Input.BeginFrame();
        Lifecycle.RunStarts();

        t.FixedAccumulator += t.DeltaTime;
        var fixedSteps = 0;
        t.InFixedStep = true;
        // A small tolerance keeps 0.02 s steps from drifting by one on float rounding.
        while (t.FixedAccumulator + 1e-7 >= t.FixedDeltaTime)
        {
            t.FixedAccumulator -= t.FixedDeltaTime;
            t.FixedStepCount++;
            fixedSteps++;
            Lifecycle.RunFixedUpdate();
            Physics.FixedStep(t.FixedDeltaTime);
        }
        t.InFixedStep = false;
        if (fixedSteps > 1 && t.DeltaTime > t.FixedDeltaTime * 2) t.IsRunningSlowly = true;

        Physics.SendMouseEvents();
        Lifecycle.RunUpdate();
        Tasks.RunPass(endOfFrame: false);
        Lifecycle.RunLateUpdate();
        Audio.Step(t.UnscaledDeltaTime);

        Frame.Reset(ScreenWidth, ScreenHeight);
        foreach (var render in Renderers) render(this, Frame);

        Tasks.RunPass(endOfFrame: true);
        FrameEnded?.Invoke();

        if (quitRequested) RunQuit();
    }

    /// <summary>The application-quit step, then every object's destruction.</summary>
    public void RunQuit()
    {
        if (HasQuit) return;
        Lifecycle.RunApplicationQuit();
        Scenes.DestroyAll();
        HasQuit = true;
        Stopped?.Invoke();
    }

    /// <summary>Raised once after the quit step and the last object's destruction: whatever must see every message (the log file) closes here.</summary>
    public event Action? Stopped;

    private readonly bool ownsTemporary;

    public void Dispose()
    {
        RunQuit();
        // Nothing of a run's own temporary folder is meant to outlive it.
        if (!ownsTemporary || !Directory.Exists(Storage.Temporary.Location)) return;
        try
        {
            Directory.Delete(Storage.Temporary.Location, recursive: true);
            // The host's own folder goes too once nothing else of it is left.
            var parent = Path.GetDirectoryName(Storage.Temporary.Location)!;
            if (!Directory.EnumerateFileSystemEntries(parent).Any()) Directory.Delete(parent);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("EngineHost temporary folder not removed path=" + Storage.Temporary.Location + " e=" + e.Message);
        }
    }
}

using System.Collections;
using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>
/// One running engine: scenes, components, routines, time, input, application facts and the
/// frame's draw list. The host owns no clock; whoever drives it calls <see cref="Step"/> once per
/// frame with the frame's delta time (the player paces real time, tests step by hand).
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static EngineHost? current;
    private bool quitRequested;

    public EngineHost(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        var temp = Path.Combine(Path.GetTempPath(), "tessel-" + Environment.ProcessId);
        App = new ApplicationFacts
        {
            Platform = options.Platform,
            Identifier = options.Identifier,
            ProductName = options.ProductName,
            ExternalStorageRoot = Path.GetFullPath(options.ExternalStorageRoot ?? Path.Combine(temp, "external")),
            InternalStorageRoot = options.InternalStorageRoot is null ? Path.Combine(temp, "internal") : PackageUrl.IsPackageUrl(options.InternalStorageRoot) ? options.InternalStorageRoot : Path.GetFullPath(options.InternalStorageRoot),
            DataPath = Path.GetFullPath(options.DataPath ?? Path.Combine(AppContext.BaseDirectory, "Data")),
            Settings = options.Settings,
            Device = options.Device ?? DeviceProfile.For(options.Platform, options.Identifier),
        };
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Time = new FrameTime();
        Lifecycle = new Lifecycle();
        Tasks = new TaskScheduler(this);
        Scenes = new SceneManager(this);
        Renderers.Add(UI.UiRenderer.Render);
        current = this;
    }

    /// <summary>The host of this process (the most recently created one that is not disposed).</summary>
    public static EngineHost Current => current ?? throw new InvalidOperationException("no engine host is running");
    public static EngineHost? CurrentOrNull => current;

    public ApplicationFacts App { get; }
    public FrameTime Time { get; }
    public InputState Input { get; } = new();
    public Lifecycle Lifecycle { get; }
    public TaskScheduler Tasks { get; }
    public SceneManager Scenes { get; }
    public AssetStore Assets { get; } = new();
    public DrawList Frame { get; } = new();
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>Set once the application-quit step has run; the host does nothing more.</summary>
    public bool HasQuit { get; private set; }
    public bool QuitRequested => quitRequested;

    /// <summary>Raised at the end of every frame, after end-of-frame routines (screenshots, tests).</summary>
    public event Action? FrameEnded;

    /// <summary>Builds the frame's draw list; the UI module installs itself here.</summary>
    public List<Action<EngineHost, DrawList>> Renderers { get; } = [];

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = System.Math.Max(1, width);
        ScreenHeight = System.Math.Max(1, height);
    }

    public void Quit() => quitRequested = true;

    /// <summary>Set once the runtime has been unloaded: no frame runs after the current one.</summary>
    public bool RuntimeUnloaded { get; private set; }

    /// <summary>
    /// Unloads the engine's runtime: the frame in progress finishes (with the application-quit
    /// step if it has not run), loaded assets are dropped, and no further frame runs.
    /// </summary>
    public void UnloadRuntime()
    {
        RuntimeUnloaded = true;
        quitRequested = true;
        Assets.UnloadUnused();
    }

    public GameObject? Find(string path) => Scenes.Find(path);

    public FrameTask StartTask(IEnumerator routine) => Tasks.StartUnowned(routine);

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        if (HasQuit) return;
        current = this;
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
        }
        t.InFixedStep = false;
        if (fixedSteps > 1 && t.DeltaTime > t.FixedDeltaTime * 2) t.IsRunningSlowly = true;

        Lifecycle.RunUpdate();
        Tasks.RunPass(endOfFrame: false);
        Lifecycle.RunLateUpdate();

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
    }

    public void Dispose()
    {
        RunQuit();
        if (current == this) current = null;
    }
}

namespace Tessel.Engine;

/// <summary>What the application knows about itself and its device, for one host.</summary>
public sealed class ApplicationFacts
{
    private volatile NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork;

    public required RuntimePlatform Platform { get; init; }
    public required string Identifier { get; init; }
    public string ProductName { get; init; } = "Tessel";
    public string Version { get; init; } = "1.0.0";

    /// <summary>Persistent, writable data directory.</summary>
    public required string ExternalStorageRoot { get; init; }

    /// <summary>Read-only shipped files. On a simulated Android this is a location inside the package file.</summary>
    public required string InternalStorageRoot { get; init; }

    /// <summary>The application's own data folder (scenes, templates, scripts shipped with the player).</summary>
    public required string DataPath { get; init; }

    /// <summary>Deployment settings (server addresses, font, ...), given with --set or a settings file.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();

    public DeviceProfile Device { get; init; } = null!;

    public NetworkReachability Reachability
    {
        get => reachability;
        set => reachability = value;
    }

    public int TargetFrameRate { get; set; } = 30;

    /// <summary>Seconds of inactivity before the screen dims; -1 means never.</summary>
    public int SleepTimeout { get; set; } = -2;
    public const int NeverSleep = -1;

    public DepthTextureMode MainCameraDepthTextureMode { get; set; } = DepthTextureMode.None;

    public bool IsMobilePlatform => Platform.IsMobile();

    public string? GetSetting(string name) => Settings.TryGetValue(name, out var v) ? v : null;

    public bool SupportsTextureFormat(TextureFormat format) => Device.SampledFormats.Contains(format);
    public bool SupportsRenderTextureFormat(RenderTextureFormat format) => Device.RenderFormats.Contains(format);
    public bool SupportsBlendingOnRenderTextureFormat(RenderTextureFormat format) => Device.BlendableFormats.Contains(format);

    public long ManagedMemoryBytes => GC.GetTotalMemory(false);
    public long ProcessWorkingSetBytes => Environment.WorkingSet;
}

/// <summary>Application facts of the current host, for code that has no host at hand.</summary>
public static class Application
{
    private static ApplicationFacts Facts => EngineHost.Current.App;

    public static RuntimePlatform Platform => Facts.Platform;
    public static string Identifier => Facts.Identifier;
    public static string ExternalStorageRoot => Facts.ExternalStorageRoot;
    public static string InternalStorageRoot => Facts.InternalStorageRoot;
    public static string DataPath => Facts.DataPath;
    public static NetworkReachability Reachability => Facts.Reachability;
    public static bool IsMobilePlatform => Facts.IsMobilePlatform;

    public static int TargetFrameRate
    {
        get => Facts.TargetFrameRate;
        set => Facts.TargetFrameRate = value;
    }

    public static string? GetSetting(string name) => Facts.GetSetting(name);

    /// <summary>Asks the host to quit at the end of the current frame.</summary>
    public static void Quit() => EngineHost.Current.Quit();

    /// <summary>Frees assets that nothing references any more.</summary>
    public static void UnloadUnusedAssets() => EngineHost.Current.Assets.UnloadUnused();

    /// <summary>Unloads the engine's runtime once the current frame is over.</summary>
    public static void UnloadRuntime() => EngineHost.Current.UnloadRuntime();
}

/// <summary>The screen (window) of the current host.</summary>
public static class Screen
{
    public static int Width => EngineHost.Current.ScreenWidth;
    public static int Height => EngineHost.Current.ScreenHeight;

    public static int SleepTimeout
    {
        get => EngineHost.Current.App.SleepTimeout;
        set => EngineHost.Current.App.SleepTimeout = value;
    }
}

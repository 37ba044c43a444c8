/*
 * Answers questions about the running application from values set at construction plus a few that
 * may change while it runs. Format queries are set lookups in the device profile, and the mobile
 * check derives from the platform, so a simulated platform steers both.
 */
namespace Tessel.Engine;

/// <summary>What the application knows about itself and its device, for one host.</summary>
public sealed class ApplicationFacts
{
    /// <summary>
    /// Volatile, so a change made on one thread is seen by readers on another.
    /// </summary>
    private volatile NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork;

    public required RuntimePlatform Platform { get; init; }
    public required string Identifier { get; init; }
    public string ProductName { get; init; } = "Tessel";
    public string Version { get; init; } = "1.0.0";

    /// <summary>
    /// Must be set in the initializer before a format query runs, since those dereference it;
    /// EngineHost passes the option's profile or DeviceProfile.For.
    /// </summary>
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

    public bool SupportsTextureFormat(TextureFormat format) => Device.SampledFormats.Contains(format);
    public bool SupportsRenderTextureFormat(RenderTextureFormat format) => Device.RenderFormats.Contains(format);
    public bool SupportsBlendingOnRenderTextureFormat(RenderTextureFormat format) => Device.BlendableFormats.Contains(format);

    /// <summary>
    /// Passing false skips waiting for a collection, so the figure can include garbage.
    /// </summary>
    public long ManagedMemoryBytes => GC.GetTotalMemory(false);
    public long ProcessWorkingSetBytes => Environment.WorkingSet;
}

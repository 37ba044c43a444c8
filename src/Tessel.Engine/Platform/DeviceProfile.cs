/*
 * Describes the capabilities a simulated device reports, and builds a profile for a given
 * platform. For starts from shared format tables, narrows the render formats for phones and
 * derives the blendable ones from what remains. Identity and memory figures mix fixed simulated
 * values with facts read from the host machine. Each call fills new sets, so changing one profile
 * leaves the static tables and other profiles alone.
 */
namespace Tessel.Engine;

/// <summary>
/// What a simulated device can do: sampled and render-target formats, blending, identifiers and
/// memory. Each platform gets a plausible profile; tests may replace any part.
/// </summary>
public sealed class DeviceProfile
{
    /// <summary>
    /// The set can be replaced only while the object is being initialised, but its contents can
    /// still be changed afterwards.
    /// </summary>
    public HashSet<TextureFormat> SampledFormats { get; init; } = [];
    public HashSet<RenderTextureFormat> RenderFormats { get; init; } = [];
    public HashSet<RenderTextureFormat> BlendableFormats { get; init; } = [];
    public string DeviceUniqueIdentifier { get; set; } = "";
    public string DeviceModel { get; set; } = "";
    public string DeviceName { get; set; } = "";
    public string OperatingSystem { get; set; } = "";
    public int SystemMemoryMB { get; set; }
    public int GraphicsMemoryMB { get; set; }
    /// <summary>
    /// For leaves this alone, so even a simulated phone reports the host's processor count.
    /// </summary>
    public int ProcessorCount { get; set; } = Environment.ProcessorCount;

    /// <summary>The screen's dots per inch (0 when unknown); a simulated phone has its class's.</summary>
    public float ScreenDpi { get; set; }

    private static readonly TextureFormat[] Common =
    [
        TextureFormat.Alpha8, TextureFormat.ARGB4444, TextureFormat.RGB24, TextureFormat.RGBA32, TextureFormat.ARGB32,
        TextureFormat.RGB565, TextureFormat.R16, TextureFormat.RGBA4444, TextureFormat.BGRA32, TextureFormat.RHalf,
        TextureFormat.RGHalf, TextureFormat.RGBAHalf, TextureFormat.RFloat, TextureFormat.RGFloat, TextureFormat.RGBAFloat,
        TextureFormat.RG16, TextureFormat.R8,
    ];

    private static readonly TextureFormat[] Mobile =
    [
        TextureFormat.ETC_RGB4, TextureFormat.EAC_R, TextureFormat.EAC_RG, TextureFormat.ETC2_RGB, TextureFormat.ETC2_RGBA1,
        TextureFormat.ETC2_RGBA8, TextureFormat.ASTC_RGB_4x4, TextureFormat.ASTC_RGB_8x8, TextureFormat.ASTC_RGBA_4x4, TextureFormat.ASTC_RGBA_8x8,
    ];

    private static readonly TextureFormat[] Desktop =
    [
        TextureFormat.DXT1, TextureFormat.DXT5, TextureFormat.BC4, TextureFormat.BC5, TextureFormat.BC6H, TextureFormat.BC7,
    ];

    /// <summary>
    /// Added on top of the Mobile list for the iPhone, never used instead of it.
    /// </summary>
    private static readonly TextureFormat[] Apple =
    [
        TextureFormat.PVRTC_RGB2, TextureFormat.PVRTC_RGBA2, TextureFormat.PVRTC_RGB4, TextureFormat.PVRTC_RGBA4,
    ];

    public static DeviceProfile For(RuntimePlatform platform, string identifierSeed)
    {
        var sampled = new HashSet<TextureFormat>(Common);
        // Every platform that isn't a phone, the editor host included, falls through to the
        // desktop formats.
        sampled.UnionWith(platform switch
        {
            RuntimePlatform.Android => Mobile,
            RuntimePlatform.IPhonePlayer => [.. Mobile, .. Apple],
            _ => Desktop,
        });
        // Retired formats have negative codes, so this filter leaves out LegacyDepth16 (-1) while
        // ARGB32 (0) stays.
        var render = new HashSet<RenderTextureFormat>(Enum.GetValues<RenderTextureFormat>().Where(f => (int)f >= 0));
        if (platform.IsMobile()) render.ExceptWith([RenderTextureFormat.ARGBInt, RenderTextureFormat.RGInt, RenderTextureFormat.RInt, RenderTextureFormat.ARGB64]);
        // Copied after the phone formats are removed, so a blendable format is always a render
        // format as well. Removing one that is already gone does nothing.
        var blend = new HashSet<RenderTextureFormat>(render);
        blend.ExceptWith([RenderTextureFormat.Depth, RenderTextureFormat.Shadowmap, RenderTextureFormat.ARGBInt, RenderTextureFormat.RGInt, RenderTextureFormat.RInt, RenderTextureFormat.RFloat, RenderTextureFormat.RGFloat]);
        // Only the two phones get invented model and system names; other platforms show the host's
        // own. System memory is what the garbage collector reports as available, in whole
        // megabytes: 8589934592 bytes become 8192.
        return new DeviceProfile
        {
            SampledFormats = sampled,
            RenderFormats = render,
            BlendableFormats = blend,
            DeviceUniqueIdentifier = StableId(identifierSeed),
            DeviceModel = platform switch
            {
                RuntimePlatform.Android => "Tessel Simulated Android",
                RuntimePlatform.IPhonePlayer => "Tessel Simulated iPhone",
                _ => Environment.MachineName,
            },
            DeviceName = Environment.MachineName,
            OperatingSystem = platform switch
            {
                RuntimePlatform.Android => "Android OS 7.0 / API-24 (simulated)",
                RuntimePlatform.IPhonePlayer => "iOS 15 (simulated)",
                _ => Environment.OSVersion.ToString(),
            },
            SystemMemoryMB = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024)),
            GraphicsMemoryMB = 1024,
            ScreenDpi = platform switch { RuntimePlatform.Android => 320, RuntimePlatform.IPhonePlayer => 326, _ => 96 },
        };
    }

    // A unique device identifier must be stable across runs of one machine and user.
    private static string StableId(string seed)
    {
        // The same machine, user and seed give the same 40 hex digits, while a different seed
        // gives another identity on the same host. Changing the joined text or its order would
        // change every device's identifier.
        var bytes = System.Security.Cryptography.SHA1.HashData(System.Text.Encoding.UTF8.GetBytes(Environment.MachineName + "|" + Environment.UserName + "|" + seed));
        return Convert.ToHexStringLower(bytes);
    }
}

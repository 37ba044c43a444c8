/*
 * Writes what the device supports and reports about itself to the log, and stores none of it.
 * ReportDevice runs the whole sequence: a short list of texture formats, the full format tables,
 * the identifiers, and on mobile platforms a reflective dump of the device and application
 * objects. Exceptions are caught around the IMEI queries and around each reflected property read,
 * so one refusal there costs one value and not the rest of the report. GetAndroidAPILevel and
 * GetIMEI are also bound for scripts.
 */
using System.Collections;
using System.Reflection;
using Tessel.Engine;

namespace Tessel.Shell;

// The device report at start: graphics capabilities, identifiers and, on phones, the engine's
// device and application facts. A query the device refuses is reported empty; the start goes on.
public sealed partial class GameManager
{
    /// <summary>
    /// The label is kept beside the format because an enum value shared by two names may print as
    /// either of them.
    /// </summary>
    private static readonly (string Name, TextureFormat Format)[] TextureProbes =
    [
        ("ASTC_RGBA_4x4", TextureFormat.ASTC_RGBA_4x4),
        ("ETC_RGB4", TextureFormat.ETC_RGB4),
        ("ETC2_RGBA8", TextureFormat.ETC2_RGBA8),
        ("PVRTC_RGBA4", TextureFormat.PVRTC_RGBA4),
        ("RGBA32", TextureFormat.RGBA32),
    ];

    private void ReportDevice()
    {
        var app = Host.App;
        // The application's own value is used only when there is no main camera to ask.
        var depth = Camera.Main?.DepthTextureMode ?? app.MainCameraDepthTextureMode;
        Log.Info("GameManager.Init depthTextureMode=" + depth);
        foreach (var (name, format) in TextureProbes)
            Log.Info("GameManager.Init SupportsTextureFormat " + name + "=" + app.SupportsTextureFormat(format));
        CheckTextureFormat();
        Log.Info("GameManager.Init deviceUniqueIdentifier=" + app.Device.DeviceUniqueIdentifier);
        Log.Info("GameManager.Init identifier=" + app.Identifier);
        Log.Info("GameManager.Init IMEI 0=" + ReportImei(0, true));
        Log.Info("GameManager.Init IMEI 1=" + ReportImei(1, true));
        Log.Info("GameManager.Init MEID 0=" + ReportImei(0, false));
        Log.Info("GameManager.Init MEID 1=" + ReportImei(1, false));
        if (app.IsMobilePlatform) PrintHardware();
    }

    /// <summary>
    /// GetIMEI itself lets exceptions through to its callers. Here a failure becomes a warning,
    /// logged before the report line, and null, which concatenates as nothing: "IMEI 0=".
    /// </summary>
    private string? ReportImei(int slot, bool isGSM)
    {
        try { return GetIMEI(slot, isGSM); }
        catch (Exception e)
        {
            Log.Warning("GameManager.Init GetIMEI e=" + e.Message);
            return null;
        }
    }

    /// <summary>Three tables over every format with a non-negative code, in ascending code order.</summary>
    internal void CheckTextureFormat()
    {
        var app = Host.App;
        // GetValues repeats a value that has several names, so Distinct keeps one line per code:
        // codes 5, 5, -1, 3 are reported as 3, 5.
        foreach (var format in Enum.GetValues<TextureFormat>().Where(f => (int)f >= 0).Distinct().OrderBy(f => (int)f))
            Log.Info(string.Format("SupportsTextureFormat {0}={1}", format, app.SupportsTextureFormat(format)));
        // Turned into an array because two tables below walk the same list.
        var renderFormats = Enum.GetValues<RenderTextureFormat>().Where(f => (int)f >= 0).Distinct().OrderBy(f => (int)f).ToArray();
        foreach (var format in renderFormats)
            Log.Info(string.Format("SupportsRenderTextureFormat {0}={1}", format, app.SupportsRenderTextureFormat(format)));
        foreach (var format in renderFormats)
            Log.Info(string.Format("SupportsBlendingOnRenderTextureFormat {0}={1}", format, app.SupportsBlendingOnRenderTextureFormat(format)));
    }

    /// <summary>One line per public property of the device facts, then of the application facts.</summary>
    internal void PrintHardware()
    {
        PrintProperties(Host.App.Device);
        PrintProperties(Host.App);
    }

    private static void PrintProperties(object facade)
    {
        // The runtime type decides what is listed, so a public property added to either object
        // appears in the log, and its getter runs here.
        var type = facade.GetType();
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // An indexer cannot be read without arguments.
            if (property.GetIndexParameters().Length > 0) continue;
            string text;
            // Reflection wraps a getter's exception in its own, so the inner message is the useful
            // one. AsText is inside the try because enumerating a value can fail too.
            try { text = AsText(property.GetValue(facade)); }
            catch (Exception e) { text = "(unreadable: " + (e.InnerException ?? e).Message + ")"; }
            Log.Info(type.Name + " " + property.Name + "=" + text);
        }
    }

    /// <summary>
    /// Order matters: strings and dictionaries are also IEnumerable and must be matched first.
    /// Other sequences are sorted, so "b", "a" prints as "a, b" and their own order is lost;
    /// dictionaries keep theirs. Numbers print with a decimal point whatever the device's language.
    /// </summary>
    private static string AsText(object? value) => value switch
    {
        null => "",
        string s => s,
        IDictionary d => string.Join(", ", d.Keys.Cast<object>().Select(k => k + "=" + d[k])),
        IEnumerable e => string.Join(", ", e.Cast<object?>().Select(x => x?.ToString()).Order(StringComparer.Ordinal)),
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>Build.VERSION.SDK_INT of the device, through the Java bridge.</summary>
    public int GetAndroidAPILevel() => AndroidInfo.ApiLevel();

    /// <summary>IMEI (<paramref name="isGSM"/>) or MEID of a SIM slot; null off Android.</summary>
    public string? GetIMEI(int slotIndex, bool isGSM) => AndroidInfo.Imei(slotIndex, isGSM);
}

using System.Collections;
using System.Reflection;
using Tessel.Engine;
using Tessel.Shell.Platform;

namespace Tessel.Shell.Logging;

/// <summary>
/// The device report at start: graphics capabilities, identifiers and, on phones, the engine's
/// device and application facts. A query the device refuses is reported empty; the start goes on.
/// </summary>
public sealed class DeviceReport(EngineHost host, AndroidDeviceInfo device)
{
    private static readonly (string Name, TextureFormat Format)[] TextureProbes =
    [
        ("ASTC_RGBA_4x4", TextureFormat.ASTC_RGBA_4x4),
        ("ETC_RGB4", TextureFormat.ETC_RGB4),
        ("ETC2_RGBA8", TextureFormat.ETC2_RGBA8),
        ("PVRTC_RGBA4", TextureFormat.PVRTC_RGBA4),
        ("RGBA32", TextureFormat.RGBA32),
    ];

    private Log Log => host.Log;

    public void Write()
    {
        var app = host.App;
        var depth = host.Scenes.MainCamera?.DepthTextureMode ?? app.MainCameraDepthTextureMode;
        Log.Detail("GameManager.Init depthTextureMode=" + depth);
        foreach (var (name, format) in TextureProbes)
            Log.Detail("GameManager.Init SupportsTextureFormat " + name + "=" + app.SupportsTextureFormat(format));
        WriteFormatTables();
        Log.Detail("GameManager.Init deviceUniqueIdentifier=" + app.Device.DeviceUniqueIdentifier);
        Log.Detail("GameManager.Init identifier=" + app.Identifier);
        Log.Detail("GameManager.Init IMEI 0=" + Imei(0, true));
        Log.Detail("GameManager.Init IMEI 1=" + Imei(1, true));
        Log.Detail("GameManager.Init MEID 0=" + Imei(0, false));
        Log.Detail("GameManager.Init MEID 1=" + Imei(1, false));
        if (app.IsMobilePlatform) WriteHardware();
    }

    private string? Imei(int slot, bool isGsm)
    {
        try { return device.Imei(slot, isGsm); }
        catch (Exception e)
        {
            Log.Warning("GameManager.Init GetIMEI e=" + e.Message);
            return null;
        }
    }

    /// <summary>Three tables over every format with a non-negative code, in ascending code order.</summary>
    public void WriteFormatTables()
    {
        var app = host.App;
        foreach (var format in Enum.GetValues<TextureFormat>().Where(f => (int)f >= 0).Distinct().OrderBy(f => (int)f))
            Log.Detail(string.Format("SupportsTextureFormat {0}={1}", format, app.SupportsTextureFormat(format)));
        var renderFormats = Enum.GetValues<RenderTextureFormat>().Where(f => (int)f >= 0).Distinct().OrderBy(f => (int)f).ToArray();
        foreach (var format in renderFormats)
            Log.Detail(string.Format("SupportsRenderTextureFormat {0}={1}", format, app.SupportsRenderTextureFormat(format)));
        foreach (var format in renderFormats)
            Log.Detail(string.Format("SupportsBlendingOnRenderTextureFormat {0}={1}", format, app.SupportsBlendingOnRenderTextureFormat(format)));
    }

    /// <summary>One line per public property of the device facts, then of the application facts.</summary>
    public void WriteHardware()
    {
        WriteProperties(host.App.Device);
        WriteProperties(host.App);
    }

    private void WriteProperties(object facade)
    {
        var type = facade.GetType();
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetIndexParameters().Length > 0) continue;
            string text;
            try { text = AsText(property.GetValue(facade)); }
            catch (Exception e) { text = "(unreadable: " + (e.InnerException ?? e).Message + ")"; }
            Log.Detail(type.Name + " " + property.Name + "=" + text);
        }
    }

    private static string AsText(object? value) => value switch
    {
        null => "",
        string s => s,
        IDictionary d => string.Join(", ", d.Keys.Cast<object>().Select(k => k + "=" + d[k])),
        IEnumerable e => string.Join(", ", e.Cast<object?>().Select(x => x?.ToString()).Order(StringComparer.Ordinal)),
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

/*
 * Exposes WebDownload.Download to scripts, with both callbacks optional; no constructor is
 * declared, so a script must be handed its WebDownload object.
 */
using Tessel.Scripting;
using Tessel.Shell.Net;

namespace Tessel.Shell.Bindings;

/// <summary>WebDownload under the name the scripts use.</summary>
public static class NetBindings
{
    public static void Declare(LuaBinder b)
    {
        b.Class<WebDownload>("WebDownload")
            .Method("Download", (WebDownload w, string webPath, string savePath, Action<string?, int>? complete, Action<int, int>? progress, bool resumeBroken) =>
                w.Download(webPath, savePath, complete, progress, resumeBroken));
    }
}

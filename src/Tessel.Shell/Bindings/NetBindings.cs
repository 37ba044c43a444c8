using Tessel.Engine;
using Tessel.Scripting;
using Tessel.Shell.Boot;
using Tessel.Shell.Files;
using Tessel.Shell.Net;

namespace Tessel.Shell.Bindings;

/// <summary>WebDownload under the name the scripts use.</summary>
public static class NetBindings
{
    public static void Declare(LuaBinder b, ShellServices shell)
    {
        var host = shell.Host;
        var roots = shell.FileRoots;
        // A target outside the storage roots is refused as a busy downloader is: false, and a log line.
        b.Class<WebDownload>("WebDownload")
            .Method("Download", (WebDownload w, string webPath, string savePath, Action<string?, int>? complete, Action<int, int>? progress, bool resumeBroken) =>
                roots.Allows("WebDownload.Download", savePath) && w.Download(webPath, savePath, complete, progress, resumeBroken));
    }
}

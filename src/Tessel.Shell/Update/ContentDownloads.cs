using Tessel.Engine;
using Tessel.Shell.Boot;
using Tessel.Shell.Content;
using Tessel.Shell.Net;

namespace Tessel.Shell.Update;

/// <summary>
/// Downloads of content files from the session's content server into its external storage root,
/// each checked against its entry of the server's manifest before it replaces a file.
/// </summary>
public sealed class ContentDownloads(ShellSession session, DownloadClient client) : IFileDownloads
{
    public void Start(string name, DownloadProgressCallback progress, FileDownloadEnded end)
    {
        session.Tables.Server.TryGetValue(name, out var expected);
        // Names were checked against the root when the manifest was read; sub-directories are
        // created here because the downloader creates none.
        var root = session.External;
        if (root.TryResolve(name, out var target))
        {
            try { Directory.CreateDirectory(Path.GetDirectoryName(target)!); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                client.Log.Error("InstallerDownload createDir name=" + name + " e=" + e.Message);
            }
        }
        // The base URL is read now: the scripts may have pointed the session elsewhere meanwhile.
        // The reason of a failure comes before its end callback, on the same thread.
        var diskFull = false;
        _ = new HttpDownloader(client, session.WebServer + "/" + ContentSet.ContentFolder + "/", root.Location + "/", name,
            progress, (ok, file) => end(file, ok ? DownloadResult.Arrived : diskFull ? DownloadResult.DiskFull : DownloadResult.Failed),
            expected, e => diskFull = DownloadFailure.IsDiskFull(e));
    }
}

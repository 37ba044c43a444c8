using Tessel.Engine;

namespace Tessel.Shell.Net;

/// <summary>The size of a remote file from a HEAD request.</summary>
public static class RemoteFileSize
{
    /// <summary>
    /// The Content-Length of <paramref name="url"/>, or −1 when the server sends none or the request
    /// fails (time-out, refused, error status). Blocks the caller.
    /// </summary>
    public static long Get(DownloadClient client, string url)
    {
        var log = client.Log;
        log.Info("GetRemoteFileSize url=" + url);
        try
        {
            using var cancel = new CancellationTokenSource(client.TimeoutMilliseconds);
            using var request = new HttpRequestMessage(HttpMethod.Head, url);
            using var response = client.Http.Send(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
            response.EnsureSuccessStatusCode();
            var size = response.Content.Headers.ContentLength ?? -1;
            log.Info("GetRemoteFileSize remoteFileSize=" + size);
            return size;
        }
        catch (Exception e)
        {
            // The answer is -1 either way; where this code logged it is no news.
            log.Write(LogType.Error, "message=" + e.Message, "");
            return -1;
        }
    }
}

using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using Tessel.Engine;

namespace Tessel.Shell.Net;

/// <summary>
/// The steps of one web download on the worker: the size query, whether the file on disk may be
/// continued, the request (retried once from the start), the decoding and the copy to disk.
/// </summary>
internal sealed class WebFetch(HttpClient http, Log log, TimeSpan idleTimeout)
{
    /// <summary>Runs <paramref name="job"/>; returns the state it ends in (finished, failed, or idle when it was stopped).</summary>
    public int Run(WebTransferJob job, byte[] buffer)
    {
        var token = job.Cancel.Token;
        FileStream? file = null;
        try
        {
            token.ThrowIfCancellationRequested();
            var dir = Path.GetDirectoryName(Path.GetFullPath(job.SavePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            job.FileSize = 0;

            var current = QuerySize(job, token);
            var total = job.TotalSize;

            var resume = File.Exists(job.SavePath) && job.ResumeBroken && MayContinue(job.SavePath, current);
            long start = 0;
            // Unbuffered: every write is flushed at once anyway.
            if (!resume) file = new FileStream(job.SavePath, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
            else
            {
                file = new FileStream(job.SavePath, FileMode.Open, FileAccess.Write, FileShare.Read, bufferSize: 0);
                start = file.Length;
                CheckSize(start);
                if (start > 0) file.Position = start;
            }

            if (resume && start == total)
            {
                job.FileSize = total;
                return WebTransfer.Finished;
            }

            HttpResponseMessage response;
            var retried = false;
            try
            {
                response = Get(job.WebPath, start, current, token);
                RequireResumable(response, start, current);
            }
            catch (Exception first) when (!token.IsCancellationRequested)
            {
                response = Get(job.WebPath, 0, null, token);
                try { RequireResumable(response, 0, null); }
                catch { response.Dispose(); throw; }
                log.Info("[WebDownload] Error retry error:" + first);
                retried = true;
            }

            using (response)
            {
                if (resume && (retried || response.StatusCode == HttpStatusCode.OK))
                {
                    file.Position = 0;
                    file.SetLength(0);
                    start = 0;
                }
                // The file now starts with this response's bytes: a continuation keeps its version, a new start records its own.
                if (start == 0) ResumeValidator.Write(job.SavePath, response.Content.Headers.ContentEncoding.Count == 0 ? ResumeValidator.From(response) : null);
                using var body = Decode(response, token);
                job.FileSize = WriteStream(job, body, file, (int)start, buffer, token);
            }

            if (total != -1 && job.FileSize != total)
            {
                job.Error = $"total size error: fileSize:{job.FileSize} totalSize:{total}";
                return WebTransfer.Failed;
            }
            return WebTransfer.Finished;
        }
        catch (OversizeBodyException e)
        {
            // What stays is no longer than the size query said, and is never taken for a part of that file.
            file?.Dispose();
            TryForget(job.SavePath);
            job.Error = $"total size error: fileSize:{e.Received} totalSize:{job.TotalSize}";
            return WebTransfer.Failed;
        }
        catch (Exception e)
        {
            // Stopped by the destruction or quit step: the owner is gone and nobody takes a result.
            if (token.IsCancellationRequested) return WebTransfer.Idle;
            job.Error = e.ToString();
            return WebTransfer.Failed;
        }
        finally
        {
            file?.Dispose();
        }
    }

    /// <summary>Continues only what the server still serves: the version recorded with the partial file must be the one the size query names.</summary>
    private bool MayContinue(string savePath, RangeConditionHeaderValue? current)
    {
        if (current is null)
        {
            log.Info("[WebDownload] fetching from the start: the server names no version (ETag or Last-Modified) to resume against");
            return false;
        }
        var recorded = ResumeValidator.Read(savePath);
        if (ResumeValidator.Same(recorded, current)) return true;
        log.Info($"[WebDownload] fetching from the start: the file on disk is of version {recorded?.ToString() ?? "unknown"}, the server's is {current}");
        return false;
    }

    private void TryForget(string savePath)
    {
        try { ResumeValidator.Delete(savePath); }
        catch (IOException e) { log.Warning("[WebDownload] could not remove " + ResumeValidator.PathFor(savePath) + " e=" + e.Message); }
        catch (UnauthorizedAccessException e) { log.Warning("[WebDownload] could not remove " + ResumeValidator.PathFor(savePath) + " e=" + e.Message); }
    }

    /// <summary>HEAD for the size; returns the version the server names, which a continuation must match.</summary>
    private RangeConditionHeaderValue? QuerySize(WebTransferJob job, CancellationToken token)
    {
        using var head = CreateRequest(HttpMethod.Head, job.WebPath, full: false);
        using var response = http.Send(head, HttpCompletionOption.ResponseHeadersRead, token);
        EnsureSuccess(response, job.WebPath);
        var length = response.Content.Headers.ContentLength ?? -1;
        CheckSize(length);
        job.TotalSize = (int)length;
        return ResumeValidator.From(response);
    }

    private HttpResponseMessage Get(string url, long start, RangeConditionHeaderValue? version, CancellationToken token)
    {
        using var get = CreateRequest(HttpMethod.Get, url, full: true);
        if (start > 0)
        {
            get.Headers.Range = new RangeHeaderValue(start, null);
            // A server whose file changed since the HEAD sends it whole instead of a part of the new one.
            get.Headers.IfRange = version;
        }
        var response = http.Send(get, HttpCompletionOption.ResponseHeadersRead, token);
        try
        {
            EnsureSuccess(response, url);
            return response;
        }
        catch
        {
            response.Dispose();
            throw;
        }
    }

    // A 206 must continue exactly where the file ends, of the version the file holds, and a coded range cannot be appended to decoded bytes.
    private static void RequireResumable(HttpResponseMessage response, long start, RangeConditionHeaderValue? version)
    {
        if (response.StatusCode != HttpStatusCode.PartialContent) return;
        var range = response.Content.Headers.ContentRange;
        string? refusal = null;
        if (range?.From != start)
            refusal = $"partial content from {range?.From?.ToString() ?? "unknown"} does not continue the file at {start}";
        else if (response.Content.Headers.ContentEncoding.Count > 0)
            refusal = $"partial content with Content-Encoding {string.Join(",", response.Content.Headers.ContentEncoding)} cannot be resumed";
        else if (ResumeValidator.From(response) is { } named && !ResumeValidator.Same(named, version))
            refusal = $"partial content of version {named} does not continue the file's version {version?.ToString() ?? "unknown"}";
        if (refusal is null) return;
        response.Dispose();
        throw new HttpRequestException(refusal);
    }

    private static void EnsureSuccess(HttpResponseMessage response, string url)
    {
        if (response.IsSuccessStatusCode) return;
        var code = (int)response.StatusCode;
        throw new HttpRequestException($"url={url} status={code} {response.ReasonPhrase}", null, response.StatusCode);
    }

    private Stream Decode(HttpResponseMessage response, CancellationToken token)
    {
        // The copy loop takes 1024 bytes at a time; the socket is read in larger pieces below it.
        // What a piece holds beyond one kilobyte is handed on before the next read can fail, so an
        // interruption still loses nothing that arrived.
        var raw = new BufferedStream(new IdleTimeoutStream(response.Content.ReadAsStream(token), idleTimeout, token), 1 << 16);
        var encoding = string.Join(",", response.Content.Headers.ContentEncoding);
        if (encoding.StartsWith("gzip", StringComparison.OrdinalIgnoreCase)) return new GZipStream(raw, CompressionMode.Decompress);
        if (encoding.StartsWith("deflate", StringComparison.OrdinalIgnoreCase)) return new ZLibStream(raw, CompressionMode.Decompress);
        return raw;
    }

    /// <summary>
    /// The copy loop: everything received is on disk at once, so a later download can resume from
    /// the file's length. Nothing past the size the HEAD announced is written: a body (or a coded
    /// body's decoding) that runs on is stopped at the first byte too many.
    /// </summary>
    private static int WriteStream(WebTransferJob job, Stream body, FileStream file, int start, byte[] buffer, CancellationToken token)
    {
        var total = job.TotalSize;
        var loaded = start;
        job.LoadedSize = loaded;
        job.Reporting = true;
        while (true)
        {
            token.ThrowIfCancellationRequested();
            var n = body.Read(buffer, 0, buffer.Length);
            if (n <= 0) break;
            var received = (long)loaded + n;
            if (total != -1 && received > total) throw new OversizeBodyException(received);
            CheckSize(received);
            loaded += n;
            job.LoadedSize = loaded;
            file.Write(buffer, 0, n);
            file.Flush();
        }
        return (int)file.Position;
    }

    // Sizes are 32-bit figures to the scripts: a larger file fails instead of wrapping to a negative size.
    private static void CheckSize(long size)
    {
        if (size > int.MaxValue)
            throw new NotSupportedException($"file of {size} bytes: files of 2 GiB or more are not supported");
    }

    private static HttpRequestMessage CreateRequest(HttpMethod method, string url, bool full)
    {
        var request = new HttpRequestMessage(method, url);
        // Servers behind old proxies answer https more reliably over HTTP/1.0.
        if (url.StartsWith("https", StringComparison.OrdinalIgnoreCase))
        {
            request.Version = HttpVersion.Version10;
            request.VersionPolicy = HttpVersionPolicy.RequestVersionExact;
        }
        if (!full) return request;
        var h = request.Headers;
        h.TryAddWithoutValidation("Accept", WebTransfer.Accept);
        h.TryAddWithoutValidation("User-Agent", WebTransfer.UserAgent);
        h.TryAddWithoutValidation("Accept-Language", WebTransfer.AcceptLanguage);
        h.TryAddWithoutValidation("Accept-Encoding", WebTransfer.AcceptEncoding);
        h.TryAddWithoutValidation("Accept-Charset", WebTransfer.AcceptCharset);
        return request;
    }

    private sealed class OversizeBodyException(long received) : Exception($"the body runs past the announced size at {received} bytes")
    {
        public long Received { get; } = received;
    }
}

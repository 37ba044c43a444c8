using System.Buffers;
using System.Runtime.ExceptionServices;
using System.Text;
using Tessel.Engine;
using Tessel.Shell.Content;

namespace Tessel.Shell.Net;

public delegate void DownloadProgressCallback(float progress, int speed, string fileName);
public delegate void DownloadEndCallback(bool isSuccess, string fileName);
public delegate void DownloadEndCallbackWithContent(bool isSuccess, string fileName, string? content);

/// <summary>
/// What every download of a host runs on: its HTTP client for downloads, its log, the time limit,
/// and the durable file steps (the shell's choice, or the system's).
/// </summary>
public sealed record DownloadClient(HttpClient Http, Log Log, int TimeoutMilliseconds = HttpDownloader.DefaultTimeout)
{
    public IDurableFiles Durable { get; init; } = DurableFiles.System;
}

/// <summary>
/// Fetches one file on a background thread of its own; constructing it starts the transfer.
/// Write mode streams the body into "name.downloading" beside the target and moves it into place
/// once it is complete; content mode keeps the body in memory and hands it over as text.
/// All callbacks run on the worker thread, and exactly one end callback ends every run.
/// </summary>
public sealed class HttpDownloader
{
    /// <summary>Time limit in milliseconds to the response and for each read.</summary>
    public const int DefaultTimeout = 10000;

    /// <summary>The largest step a progress callback reports.</summary>
    private const int BufferSize = 4096;

    // Gathers the 4096-byte reads into larger writes: one write call per read costs more than the
    // transfer itself on a fast link. Pooled: eight downloads at a time, hundreds in a row.
    private const int FileBufferSize = 64 * 1024;

    // Buffers a checked download cycles through: one is read into while the others wait for the
    // hash, which runs beside the reads (see HashPipe).
    private const int HashedBuffers = 3;

    private readonly HttpClient http;
    private readonly Log log;
    private readonly IDurableFiles durable;
    private readonly DownloadProgressCallback? downloadProgressCallback;
    private readonly DownloadEndCallback? downloadEndCallback;
    private readonly DownloadEndCallbackWithContent? downloadEndCallbackWithContent;
    private readonly string saveDirectory;
    private readonly FileHash? expected;
    private readonly Action<Exception>? failed;
    private MemoryStream? content;
    private long announced;
    private bool pathsChecked;
    private CancellationTokenSource? cancel;
    private HttpRequestMessage? request;
    private Task<HttpResponseMessage>? sending;
    private Exception? startFailure;

    /// <summary>
    /// The longest text a content-mode download accepts. The texts of a content set are small (a
    /// manifest of 100,000 files is about 6 MB); a longer answer is refused as a failed fetch, so
    /// no server can make the client reserve memory by what it announces.
    /// </summary>
    public const int MaxTextBytes = 8 << 20;

    /// <summary>
    /// Write mode: fetches <paramref name="url"/> + <paramref name="fileName"/> into
    /// <paramref name="savePath"/> + <paramref name="fileName"/>. When <paramref name="expected"/> is
    /// given, a body whose size or MD5 differs from it fails like a broken transfer and never
    /// replaces the target.
    /// </summary>
    /// <param name="failed">Told why, on the worker thread, just before a failing end callback (a full disk, a status).</param>
    public HttpDownloader(DownloadClient client, string url, string savePath, string fileName,
        DownloadProgressCallback? downloadProgressCallback, DownloadEndCallback downloadEndCallback, FileHash? expected = null,
        Action<Exception>? failed = null)
        : this(client, url, savePath, fileName, downloadProgressCallback, isWriteFile: true)
    {
        this.failed = failed;
        this.downloadEndCallback = downloadEndCallback ?? throw new ArgumentNullException(nameof(downloadEndCallback));
        this.expected = expected;
        Start();
    }

    /// <summary>Content mode: the body is passed to the end callback as UTF-8 text; nothing is written.</summary>
    public HttpDownloader(DownloadClient client, string url, string savePath, string fileName,
        DownloadProgressCallback? downloadProgressCallback, DownloadEndCallbackWithContent downloadEndCallbackWithContent,
        Action<Exception>? failed = null)
        : this(client, url, savePath, fileName, downloadProgressCallback, isWriteFile: false)
    {
        this.failed = failed;
        this.downloadEndCallbackWithContent = downloadEndCallbackWithContent ?? throw new ArgumentNullException(nameof(downloadEndCallbackWithContent));
        Start();
    }

    private HttpDownloader(DownloadClient client, string url, string savePath, string fileName,
        DownloadProgressCallback? downloadProgressCallback, bool isWriteFile)
    {
        http = client.Http;
        log = client.Log;
        durable = client.Durable;
        Url = url + fileName;
        SavePath = savePath + fileName;
        PartialPath = savePath + fileName + ContentSet.PartialSuffix;
        FileName = fileName;
        Timeout = client.TimeoutMilliseconds;
        IsWriteFile = isWriteFile;
        this.downloadProgressCallback = downloadProgressCallback;
        saveDirectory = savePath;
    }

    public string Url { get; }
    public string SavePath { get; }

    /// <summary>Where the body goes while it arrives: the target's path and ".downloading".</summary>
    public string PartialPath { get; }

    public string FileName { get; }

    /// <summary>Milliseconds to the response, and for each read of the body.</summary>
    public int Timeout { get; }

    public bool IsWriteFile { get; }

    private void Start()
    {
        // The request goes out before the thread starts: making a thread costs about as much as a
        // connect and a response on a fast link, and this way the two overlap. Whatever fails here
        // is reported by the worker, like any other failure.
        try
        {
            // The name comes from a downloaded manifest: it must not reach outside the save directory.
            if (!SafePath.TryResolveUnder(saveDirectory, FileName, out var resolved) || resolved != Path.GetFullPath(SavePath))
                throw new IOException($"refused file name \"{FileName}\" under \"{saveDirectory}\"");
            pathsChecked = true;
            cancel = new CancellationTokenSource(Timeout);
            request = new HttpRequestMessage(HttpMethod.Get, Url);
            sending = http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
        }
        catch (Exception e)
        {
            startFailure = e;
        }
        // Starting a thread waits until it runs, a few hundred microseconds on a busy machine; callers
        // start the next download from the end callback under the lock of their queue, where that
        // wait would hold up every other download's end. A pool thread waits for it instead.
        ThreadPool.UnsafeQueueUserWorkItem(static d => d.StartThread(), this, preferLocal: false);
    }

    private void StartThread()
    {
        try
        {
            new Thread(OnThread) { IsBackground = true, Name = "HttpDownloader" }.Start(Url);
        }
        catch (Exception e)
        {
            // No thread to run on (out of memory, say): the failure is reported from here.
            startFailure ??= e;
            OnThread(Url);
        }
    }

    /// <summary>Ends a request whose response this download will not take, and lets that response go if it still comes.</summary>
    private void Abandon()
    {
        if (sending is null) return;
        cancel!.Cancel();
        sending.ContinueWith(static t =>
        {
            if (t.IsCompletedSuccessfully) t.Result.Dispose();
            else _ = t.Exception;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, System.Threading.Tasks.TaskScheduler.Default);
        sending = null;
    }

    /// <summary>The worker body; the argument is the URL and is not used.</summary>
    public void OnThread(object? arg)
    {
        var ended = false;
        FileStream? file = null;
        byte[]?[] ring = [];
        HashPipe? md5 = null;
        HttpResponseMessage? response = null;
        Stream? body = null;
        try
        {
            if (startFailure is not null) ExceptionDispatchInfo.Throw(startFailure);
            var cancel = this.cancel!;

            // Made ready while the response is on its way (the first hash of a process loads the
            // crypto library, several milliseconds). Reads go straight into a large pooled buffer:
            // a read of a few kilobytes would be one socket receive each. Progress is still
            // reported in steps of at most 4096 bytes.
            if (IsWriteFile && expected is not null) md5 = new HashPipe(HashedBuffers);
            ring = new byte[]?[md5 is null ? 1 : HashedBuffers];
            for (var i = 0; i < ring.Length; i++) ring[i] = ArrayPool<byte>.Shared.Rent(FileBufferSize);

            try
            {
                response = sending!.GetAwaiter().GetResult();
                sending = null;
            }
            catch (OperationCanceledException e) when (cancel.IsCancellationRequested)
            {
                throw new TimeoutException($"url={Url} no response in {Timeout} ms", e);
            }
            finally
            {
                request!.Dispose();
            }
            response.EnsureSuccessStatusCode();
            var contentLength = response.Content.Headers.ContentLength;
            body = response.Content.ReadAsStream(cancel.Token);
            // The body is read synchronously (this thread has nothing else to do; an await per read
            // costs a wait handle whenever data is not there yet). A read that stalls past the
            // time limit is ended by closing the response under it.
            using var abort = cancel.Token.Register(static r => ((HttpResponseMessage)r!).Dispose(), response);

            if (IsWriteFile)
            {
                // Unbuffered: the reads gather in this download's own buffer, which is written out
                // whole, so every byte is copied once (socket to buffer). No preallocation: a full
                // disk must show as it fills, with what has arrived kept, as for any other writer.
                file = new FileStream(PartialPath, new FileStreamOptions
                {
                    Mode = FileMode.Create,
                    Access = FileAccess.Write,
                    Share = FileShare.None,
                    BufferSize = 0,
                    Options = FileOptions.None,
                });
            }
            else
            {
                if (contentLength is not { } length || length < 0)
                    throw new InvalidDataException($"url={Url} contentLength={FormatLength(contentLength)}: cannot size the content buffer");
                if (length > MaxTextBytes)
                    throw new InvalidDataException($"url={Url} contentLength={length}: longer than a text may be ({MaxTextBytes} bytes)");
                // Grows with what arrives, never sized from the header alone.
                announced = length;
                content = new MemoryStream();
            }

            var current = 0;
            var buffer = ring[0]!;
            var filled = 0;
            var offset = 0;
            long received = 0;
            while (true)
            {
                if (filled > buffer.Length - BufferSize)
                {
                    // Hashed on another core while this one writes the same bytes out.
                    md5?.Append(buffer, filled);
                    file!.Write(buffer, 0, filled);
                    filled = 0;
                    current = (current + 1) % ring.Length;
                    buffer = ring[current]!;
                    // The next buffer was appended ring.Length chunks ago: it must be hashed before it is refilled.
                    md5?.WaitPending(ring.Length - 1);
                }
                // HttpClient's own time-out does not cover a body that stalls after the headers.
                cancel.CancelAfter(Timeout);
                var read = Read(body, buffer.AsMemory(filled), cancel);
                if (read <= 0) break;
                var chunk = buffer.AsSpan(filled, read);
                if (file is not null)
                {
                    filled += read;
                }
                else
                {
                    if (read > announced - offset)
                        throw new InvalidDataException($"url={Url} body longer than contentLength={announced}");
                    content!.Write(chunk);
                    offset += read;
                }
                if (downloadProgressCallback is null)
                {
                    received += read;
                    continue;
                }
                for (var step = 0; step < read; step += BufferSize)
                {
                    var n = System.Math.Min(BufferSize, read - step);
                    received += n;
                    // The fraction of the announced length; 0 while none is known.
                    var fraction = contentLength is > 0 ? (float)((double)received / contentLength.Value) : 0f;
                    downloadProgressCallback(fraction, n, FileName);
                }
            }
            if (filled > 0)
            {
                md5?.Append(buffer, filled);
                file!.Write(buffer, 0, filled);
            }

            body.Dispose();
            body = null;
            if (file is not null)
            {
                var fileLength = file.Length;
                response.Dispose();
                response = null;
                if (contentLength != fileLength)
                    throw new InvalidDataException(string.Format("url={0} fileLength={1} contentLength={2}", Url, fileLength, FormatLength(contentLength)));
                if (expected is not null) CheckIntegrity(fileLength, md5!);
                // On the device before its name is: after a power loss the name must not stand
                // for bytes that never reached the disk.
                durable.Flush(file);
                file.Dispose();
                file = null;
                // Replaces an older file in one step, so there is no moment without either.
                durable.Rename(PartialPath, SavePath);
                ended = true;
                downloadEndCallback!(true, FileName);
            }
            else
            {
                response.Dispose();
                response = null;
                // A short body would hand zero padding to the caller as if it were text.
                if (offset != announced)
                    throw new InvalidDataException($"url={Url} contentLength={announced} received={offset}");
                var text = Encoding.UTF8.GetString(content!.GetBuffer(), 0, (int)content.Length);
                ended = true;
                downloadEndCallbackWithContent!(true, FileName, TextLines.WithoutBom(text));
            }
        }
        catch (Exception e)
        {
            if (DownloadFailure.IsExpected(e)) log.Write(LogType.Error, string.Format("{0} e={1}", Url, DownloadFailure.Describe(e)), "");
            else log.Error(string.Format("{0} e={1}", Url, e));
            // Closing can fail as well (a buffered write to a full disk): nothing may escape this
            // thread, or the process goes down with it.
            Abandon();
            Quietly(body);
            Quietly(file);
            if (pathsChecked && !ended) TryDelete(PartialPath);
            Quietly(response);
            // A throwing end callback has had its call: a second one would report a file that
            // arrived as failed, and the caller would fetch it again.
            if (!ended)
            {
                ended = true;
                try { failed?.Invoke(e); }
                catch (Exception callbackError)
                {
                    // The end callback must come all the same: the caller's next attempt hangs on it.
                    log.Error(string.Format("{0} e={1}", Url, callbackError));
                }
                try
                {
                    if (IsWriteFile) downloadEndCallback!(false, FileName);
                    else downloadEndCallbackWithContent!(false, FileName, null);
                }
                catch (Exception callbackError)
                {
                    log.Error(string.Format("{0} e={1}", Url, callbackError));
                }
            }
        }
        finally
        {
            // Every read has completed by now (a timed-out one too), and the hash has caught up, so
            // nothing touches the buffers later.
            Quietly(md5);
            cancel?.Dispose();
            foreach (var b in ring)
            {
                if (b is not null) ArrayPool<byte>.Shared.Return(b);
            }
        }
    }

    private int Read(Stream body, Memory<byte> buffer, CancellationTokenSource cancel)
    {
        try
        {
            return body.Read(buffer.Span);
        }
        catch (Exception e) when (cancel.IsCancellationRequested && e is IOException or ObjectDisposedException or OperationCanceledException)
        {
            throw new TimeoutException($"url={Url} no data for {Timeout} ms", e);
        }
    }

    private void CheckIntegrity(long fileLength, HashPipe md5)
    {
        var digest = md5.HexDigest();
        if (fileLength != expected!.Size || !string.Equals(digest, expected.Md5, StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException($"url={Url} size={fileLength} md5={digest} expected size={expected.Size} md5={expected.Md5}");
    }

    private static string FormatLength(long? length) => (length ?? -1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void Quietly(IDisposable? resource)
    {
        try
        {
            resource?.Dispose();
        }
        catch (Exception e)
        {
            log.Error(string.Format("{0} e={1}", Url, e));
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e)
        {
            log.Error(string.Format("{0} e={1}", path, e));
        }
    }
}

using System.Security.Cryptography;
using System.Text;
using Tessel.Engine;
using Tessel.Shell.Content;

namespace Tessel.Shell.Net;

public delegate void DownloadProgressCallback(float progress, int speed, string fileName);
public delegate void DownloadEndCallback(bool isSuccess, string fileName);
public delegate void DownloadEndCallbackWithContent(bool isSuccess, string fileName, string? content);

/// <summary>
/// Fetches one file on a background thread of its own; constructing it starts the transfer.
/// Write mode streams the body into "name.downloading" beside the target and moves it into place
/// once it is complete; content mode keeps the body in memory and hands it over as text.
/// All callbacks run on the worker thread, and exactly one end callback ends every run.
/// </summary>
public sealed class HttpDownloader
{
    public static readonly string downloadingFileExt = ".downloading";

    /// <summary>Time limit in milliseconds to the response and for each read; copied by every new download.</summary>
    public static int DefaultTimeout { get; set; } = 10000;

    private const int BufferSize = 4096;

    // Gathers the 4096-byte reads into larger writes: one write call per read costs more than the
    // transfer itself on a fast link.
    private const int FileBufferSize = 64 * 1024;

    public readonly string url;
    public readonly string savePath;
    public readonly string savePathDownloading;
    public readonly string fileName;
    public readonly int timeout;
    public readonly bool isWriteFile;
    public readonly DownloadProgressCallback? downloadProgressCallback;
    public readonly DownloadEndCallback? downloadEndCallback;
    public readonly DownloadEndCallbackWithContent? downloadEndCallbackWithContent;
    public byte[]? content;

    private readonly string saveDirectory;
    private readonly FileHash? expected;

    /// <summary>Write mode: fetches <paramref name="url"/> + <paramref name="fileName"/> into <paramref name="savePath"/> + <paramref name="fileName"/>.</summary>
    public HttpDownloader(string url, string savePath, string fileName,
        DownloadProgressCallback? downloadProgressCallback, DownloadEndCallback downloadEndCallback)
        : this(url, savePath, fileName, downloadProgressCallback, downloadEndCallback, null, DefaultTimeout)
    {
    }

    /// <summary>
    /// Write mode with an integrity check: when <paramref name="expected"/> is given, a body whose
    /// size or MD5 differs from it fails like a broken transfer and never replaces the target.
    /// </summary>
    public HttpDownloader(string url, string savePath, string fileName,
        DownloadProgressCallback? downloadProgressCallback, DownloadEndCallback downloadEndCallback,
        FileHash? expected, int timeout)
        : this(url, savePath, fileName, downloadProgressCallback, true, timeout)
    {
        this.downloadEndCallback = downloadEndCallback ?? throw new ArgumentNullException(nameof(downloadEndCallback));
        this.expected = expected;
        Start();
    }

    /// <summary>Content mode: the body is passed to the end callback as UTF-8 text; nothing is written.</summary>
    public HttpDownloader(string url, string savePath, string fileName,
        DownloadProgressCallback? downloadProgressCallback, DownloadEndCallbackWithContent downloadEndCallbackWithContent)
        : this(url, savePath, fileName, downloadProgressCallback, downloadEndCallbackWithContent, DefaultTimeout)
    {
    }

    public HttpDownloader(string url, string savePath, string fileName,
        DownloadProgressCallback? downloadProgressCallback, DownloadEndCallbackWithContent downloadEndCallbackWithContent,
        int timeout)
        : this(url, savePath, fileName, downloadProgressCallback, false, timeout)
    {
        this.downloadEndCallbackWithContent = downloadEndCallbackWithContent ?? throw new ArgumentNullException(nameof(downloadEndCallbackWithContent));
        Start();
    }

    private HttpDownloader(string url, string savePath, string fileName,
        DownloadProgressCallback? downloadProgressCallback, bool isWriteFile, int timeout)
    {
        this.url = url + fileName;
        this.savePath = savePath + fileName;
        savePathDownloading = savePath + fileName + downloadingFileExt;
        this.fileName = fileName;
        this.timeout = timeout;
        this.isWriteFile = isWriteFile;
        this.downloadProgressCallback = downloadProgressCallback;
        saveDirectory = savePath;
    }

    private void Start()
    {
        var thread = new Thread(OnThread) { IsBackground = true, Name = "HttpDownloader" };
        thread.Start(url);
    }

    /// <summary>The worker body; the argument is the URL and is not used.</summary>
    public void OnThread(object? arg)
    {
        var pathsChecked = false;
        var ended = false;
        FileStream? file = null;
        HttpResponseMessage? response = null;
        Stream? body = null;
        try
        {
            // The name comes from a downloaded manifest: it must not reach outside the save directory.
            if (!SafePath.TryResolveUnder(saveDirectory, fileName, out var resolved) || resolved != Path.GetFullPath(savePath))
                throw new IOException($"refused file name \"{fileName}\" under \"{saveDirectory}\"");
            pathsChecked = true;

            using var cancel = new CancellationTokenSource(timeout);
            using (var request = new HttpRequestMessage(HttpMethod.Get, url))
            {
                try
                {
                    response = ShellHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token)
                        .GetAwaiter().GetResult();
                }
                catch (OperationCanceledException e) when (cancel.IsCancellationRequested)
                {
                    throw new TimeoutException($"url={url} no response in {timeout} ms", e);
                }
            }
            response.EnsureSuccessStatusCode();
            var contentLength = response.Content.Headers.ContentLength;
            body = response.Content.ReadAsStream(cancel.Token);

            IncrementalHash? md5 = null;
            if (isWriteFile)
            {
                file = new FileStream(savePathDownloading, FileMode.Create, FileAccess.Write, FileShare.None, FileBufferSize);
                if (expected is not null) md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            }
            else
            {
                if (contentLength is not { } length || length < 0 || length > Array.MaxLength)
                    throw new InvalidDataException($"url={url} contentLength={FormatLength(contentLength)}: cannot size the content buffer");
                content = new byte[length];
            }

            var buffer = new byte[BufferSize];
            var offset = 0;
            using (md5)
            {
                while (true)
                {
                    // HttpClient's own time-out does not cover a body that stalls after the headers.
                    cancel.CancelAfter(timeout);
                    var read = Read(body, buffer, cancel);
                    if (read <= 0) break;
                    if (file is not null)
                    {
                        file.Write(buffer, 0, read);
                        md5?.AppendData(buffer, 0, read);
                    }
                    else
                    {
                        if (read > content!.Length - offset)
                            throw new InvalidDataException($"url={url} body longer than contentLength={content.Length}");
                        Buffer.BlockCopy(buffer, 0, content, offset, read);
                        offset += read;
                    }
                    downloadProgressCallback?.Invoke(0f, read, fileName);
                }

                body.Dispose();
                body = null;
                if (file is not null)
                {
                    var fileLength = file.Length;
                    file.Dispose();
                    file = null;
                    response.Dispose();
                    response = null;
                    if (contentLength != fileLength)
                        throw new InvalidDataException(string.Format("url={0} fileLength={1} contentLength={2}", url, fileLength, FormatLength(contentLength)));
                    if (expected is not null) CheckIntegrity(fileLength, md5!);
                    // Replaces an older file in one step, so there is no moment without either.
                    File.Move(savePathDownloading, savePath, overwrite: true);
                    ended = true;
                    downloadEndCallback!(true, fileName);
                }
                else
                {
                    response.Dispose();
                    response = null;
                    // A short body would hand zero padding to the caller as if it were text.
                    if (offset != content!.Length)
                        throw new InvalidDataException($"url={url} contentLength={content.Length} received={offset}");
                    var text = Encoding.UTF8.GetString(content);
                    ended = true;
                    downloadEndCallbackWithContent!(true, fileName, TextLines.WithoutBom(text));
                }
            }
        }
        catch (Exception e)
        {
            Log.Error(string.Format("{0} e={1}", url, e));
            // Closing can fail as well (a buffered write to a full disk): nothing may escape this
            // thread, or the process goes down with it.
            Quietly(body);
            Quietly(file);
            if (pathsChecked && !ended) TryDelete(savePathDownloading);
            Quietly(response);
            // A throwing end callback has had its call: a second one would report a file that
            // arrived as failed, and the caller would fetch it again.
            if (!ended)
            {
                ended = true;
                try
                {
                    if (isWriteFile) downloadEndCallback!(false, fileName);
                    else downloadEndCallbackWithContent!(false, fileName, null);
                }
                catch (Exception callbackError)
                {
                    Log.Error(string.Format("{0} e={1}", url, callbackError));
                }
            }
        }
    }

    private int Read(Stream body, byte[] buffer, CancellationTokenSource cancel)
    {
        try
        {
            var pending = body.ReadAsync(buffer, cancel.Token);
            return pending.IsCompletedSuccessfully ? pending.Result : pending.AsTask().GetAwaiter().GetResult();
        }
        catch (OperationCanceledException e) when (cancel.IsCancellationRequested)
        {
            throw new TimeoutException($"url={url} no data for {timeout} ms", e);
        }
    }

    private void CheckIntegrity(long fileLength, IncrementalHash md5)
    {
        var digest = Convert.ToHexStringLower(md5.GetHashAndReset());
        if (fileLength != expected!.size || !string.Equals(digest, expected.md5, StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException($"url={url} size={fileLength} md5={digest} expected size={expected.size} md5={expected.md5}");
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
            Log.Error(string.Format("{0} e={1}", url, e));
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e)
        {
            Log.Error(string.Format("{0} e={1}", path, e));
        }
    }
}

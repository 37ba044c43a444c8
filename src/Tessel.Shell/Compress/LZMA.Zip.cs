using System.Collections;
using Tessel.Engine;
using Tessel.Shell.Logging;

namespace Tessel.Shell.Compress;

public delegate void UnzipCallback(bool result, string error);
public delegate void UnzipProgressCallback(string name, int current, int totalNum);

/// <summary>Zip extraction: at once from memory, or as a routine from a URL or a file, spread over frames.</summary>
public sealed partial class LZMA
{
    public const int CopyBufferSize = 2048;
    public const int FileEntriesPerFrame = 25;
    public const int UrlEntriesPerFrame = 50;

    private readonly WebRequests? web;

    public LZMA(Log log, WebRequests web) : this(log) => this.web = web;

    /// <summary>Extracts the archive in <paramref name="ZipByte"/> into <paramref name="saveDir"/>; true when every entry was extracted.</summary>
    public bool SaveZip(string saveDir, byte[] ZipByte, string? password)
    {
        log.Detail(saveDir);
        Directory.CreateDirectory(saveDir);
        ExtractionOutput? output = null;
        try
        {
            // The central directory gives the limits: an archive whose directory cannot be read is
            // damaged, with a password as without one.
            var sizes = EntrySizes.Read(new MemoryStream(ZipByte, writable: false));
            output = ExtractionOutput.Begin(saveDir, sizes, Limits);
            using var zip = ZipEntries.Open(new MemoryStream(ZipByte, writable: false), password, sizes);
            var buffer = new byte[CopyBufferSize];
            var safe = new HashSet<string>(StringComparer.Ordinal);
            while (zip.MoveNext())
                if (zip.Name.Length > 0) Extract(zip, saveDir, createDirectories: true, buffer, safe, output);
            return true;
        }
        catch (Exception e)
        {
            Failed(e, output, LogLevel.Info);
            return false;
        }
    }

    /// <summary>
    /// The routine that loads the archive at the URL <paramref name="zipFilePath"/> and extracts it
    /// into <paramref name="saveDir"/>, 50 named entries a frame. Nothing runs until it is started.
    /// </summary>
    public IEnumerator unzip(string zipFilePath, string saveDir, string? password, UnzipCallback callback, UnzipProgressCallback progressCallback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(progressCallback);
        var requests = web ?? throw new InvalidOperationException("these utilities have no web request facility");
        return Unzip(requests, zipFilePath, saveDir, password, callback, progressCallback);
    }

    /// <summary>The routine that extracts the archive file <paramref name="zipFilePath"/> into <paramref name="saveDir"/>, 25 named entries a frame.</summary>
    public IEnumerator unzipFile(string zipFilePath, string saveDir, string? password, UnzipCallback callback, UnzipProgressCallback progressCallback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(progressCallback);
        return UnzipFile(zipFilePath, saveDir, password, callback, progressCallback);
    }

    private IEnumerator Unzip(WebRequests requests, string url, string saveDir, string? password, UnzipCallback callback, UnzipProgressCallback progressCallback)
    {
        byte[] bytes;
        string? failure;
        using (var request = requests.Get(url))
        {
            yield return request.Send();
            bytes = request.BodyHandler?.Data ?? [];
            // An error page or an empty body read as an archive would fail with a misleading header error.
            failure = request.Result != NetRequestResult.Success
                ? $"zip load failed url={url} result={request.Result} status={request.ResponseCode} error={request.Error}"
                : bytes.Length == 0 ? $"zip load failed url={url}: no body" : null;
        }
        if (failure is not null)
        {
            log.Error(failure);
            callback(false, failure);
            yield break;
        }
        yield return Extraction(() => new MemoryStream(bytes, writable: false), saveDir, password, callback, progressCallback,
            UrlEntriesPerFrame, createDirectories: false, progressAfterEveryFile: false);
    }

    private IEnumerator UnzipFile(string path, string saveDir, string? password, UnzipCallback callback, UnzipProgressCallback progressCallback) =>
        Extraction(() => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read), saveDir, password, callback, progressCallback,
            FileEntriesPerFrame, createDirectories: true, progressAfterEveryFile: true);

    /// <summary>
    /// Counts, then extracts, over frames. Every way it can fail, from a missing or unreadable
    /// archive to a bad entry, ends in <paramref name="callback"/> with false and the failure's text:
    /// a caller that waits for the callback is never left waiting.
    /// </summary>
    private IEnumerator Extraction(Func<Stream> open, string saveDir, string? password, UnzipCallback callback, UnzipProgressCallback progressCallback,
        int entriesPerFrame, bool createDirectories, bool progressAfterEveryFile)
    {
        log.Detail(saveDir);
        var (zip, output, totalNum, error) = OpenExtraction(open, saveDir, password);
        // Stopped at a wait, the routine closes the reader (and the archive under it) and calls nothing.
        using (zip)
        {
            var buffer = new byte[CopyBufferSize];
            var safe = new HashSet<string>(StringComparer.Ordinal);
            var named = 0;
            var current = 0;
            while (error is null && TryMoveNext(zip!, output!, ref error))
            {
                var name = zip!.Name;
                if (name.Length == 0) continue;
                var waited = named % entriesPerFrame == 0;
                if (waited) yield return WaitForEndOfFrame.Instance;
                named++;
                try
                {
                    if (Extract(zip, saveDir, createDirectories, buffer, safe, output!))
                    {
                        current++;
                        if (progressAfterEveryFile || waited) progressCallback(name, current, totalNum);
                    }
                }
                catch (Exception e)
                {
                    error = Failed(e, output, LogLevel.Info);
                }
            }
        }
        callback(error is null, error ?? "");
    }

    /// <summary>Creates the save directory, counts the entries and opens the extraction pass; on failure only the error text.</summary>
    private (ZipEntries? Zip, ExtractionOutput? Output, int TotalNum, string? Error) OpenExtraction(Func<Stream> open, string saveDir, string? password)
    {
        ExtractionOutput? output = null;
        try
        {
            Directory.CreateDirectory(saveDir);
            // Counted from the central directory: reading the entries one by one would need the password of encrypted ones.
            EntrySizes sizes;
            using (var archive = open()) sizes = EntrySizes.Read(archive);
            log.Detail("zip totalNum:" + sizes.Count);
            output = ExtractionOutput.Begin(saveDir, sizes, Limits);
            return (ZipEntries.Open(open(), password, sizes), output, sizes.Count, null);
        }
        catch (Exception e)
        {
            return (null, null, 0, Failed(e, output, LogLevel.Error));
        }
    }

    /// <summary>The next entry's header; a failure to read it ends the extraction like any other.</summary>
    private bool TryMoveNext(ZipEntries zip, ExtractionOutput output, ref string? error)
    {
        try
        {
            return zip.MoveNext();
        }
        catch (Exception e)
        {
            error = Failed(e, output, LogLevel.Error);
            return false;
        }
    }

    /// <summary>Logs a failure and returns its text; an extraction over its budget takes back everything it wrote.</summary>
    private string Failed(Exception e, ExtractionOutput? output, LogLevel level)
    {
        if (e is OutputBudgetException) output?.Remove();
        // One line of kind, message and where: a bad archive is the content's fault, not a trace of ours.
        var text = FailureText.From(e);
        if (level == LogLevel.Error) log.Write(LogType.Error, text, "");
        else log.Info(text);
        return text;
    }

    private enum LogLevel { Info, Error }

    /// <summary>Writes the current entry; true for a file entry, false for a directory entry.</summary>
    private static bool Extract(ZipEntries zip, string saveDir, bool createDirectories, byte[] buffer, HashSet<string> safe, ExtractionOutput output)
    {
        var name = zip.Name;
        var target = ZipTarget.Resolve(saveDir, name);
        ZipTarget.RequireNoLinks(saveDir, target, name, safe);
        if (target.EndsWith('/'))
        {
            if (!createDirectories) return false;
            output.WillCreateDirectory(target);
            ZipTarget.CreateDirectory(saveDir, target, safe);
            return false;
        }
        var parent = Path.GetDirectoryName(target)!;
        output.WillCreateDirectory(parent);
        ZipTarget.CreateDirectory(saveDir, parent, safe);
        var limit = zip.Limit;
        using var data = zip.OpenData();
        // Chunks of 2048 bytes gathered into fewer writes.
        using var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        output.CreatedFile(target);
        long written = 0;
        int n;
        while ((n = data.Read(buffer, 0, buffer.Length)) > 0)
        {
            written += n;
            // Stopped at the first byte past what the archive declares, not after the bomb has filled the disk.
            if (limit >= 0 && written > limit)
                throw new InvalidDataException($"entry \"{name}\" inflates past its declared size of {limit} bytes");
            output.Add(n);
            file.Write(buffer, 0, n);
        }
        return true;
    }
}

using System.Collections;
using ICSharpCode.SharpZipLib.Zip;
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
        log.Info(saveDir);
        Directory.CreateDirectory(saveDir);
        try
        {
            // Limits from the central directory when it can be read; a damaged one still lets the entries before the damage out.
            EntrySizes sizes;
            try { sizes = EntrySizes.Read(new MemoryStream(ZipByte, writable: false)); }
            catch (Exception e) when (e is ZipException or IOException) { sizes = EntrySizes.None; }
            using var zip = ZipEntries.Open(new MemoryStream(ZipByte, writable: false), password, sizes);
            var buffer = new byte[CopyBufferSize];
            var safe = new HashSet<string>(StringComparer.Ordinal);
            while (zip.MoveNext())
                if (zip.Name.Length > 0) Extract(zip, saveDir, createDirectories: true, buffer, safe);
            return true;
        }
        catch (Exception e)
        {
            log.Info(FailureText.Of(e));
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
        using (var request = requests.Get(url))
        {
            yield return request.Send();
            // An error page or an empty body read as an archive would fail with a misleading header error.
            if (request.Result != NetRequestResult.Success)
                throw new IOException($"zip load failed url={url} result={request.Result} status={request.ResponseCode} error={request.Error}");
            bytes = request.BodyHandler?.Data ?? [];
            if (bytes.Length == 0) throw new IOException($"zip load failed url={url}: no body");
        }
        yield return Extraction(() => new MemoryStream(bytes, writable: false), saveDir, password, callback, progressCallback,
            UrlEntriesPerFrame, createDirectories: false, progressAfterEveryFile: false);
    }

    private IEnumerator UnzipFile(string path, string saveDir, string? password, UnzipCallback callback, UnzipProgressCallback progressCallback) =>
        Extraction(() => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read), saveDir, password, callback, progressCallback,
            FileEntriesPerFrame, createDirectories: true, progressAfterEveryFile: true);

    private IEnumerator Extraction(Func<Stream> open, string saveDir, string? password, UnzipCallback callback, UnzipProgressCallback progressCallback,
        int entriesPerFrame, bool createDirectories, bool progressAfterEveryFile)
    {
        log.Info(saveDir);
        var result = true;
        var error = "";
        Directory.CreateDirectory(saveDir);

        // Counted from the central directory: reading the entries one by one would need the password of encrypted ones.
        EntrySizes sizes;
        using (var archive = open()) sizes = EntrySizes.Read(archive);
        var totalNum = sizes.Count;
        log.Info("zip totalNum:" + totalNum);

        using (var zip = ZipEntries.Open(open(), password, sizes))
        {
            var buffer = new byte[CopyBufferSize];
            var safe = new HashSet<string>(StringComparer.Ordinal);
            var named = 0;
            var current = 0;
            while (zip.MoveNext())
            {
                var name = zip.Name;
                if (name.Length == 0) continue;
                var waited = named % entriesPerFrame == 0;
                if (waited) yield return WaitForEndOfFrame.Instance;
                named++;
                try
                {
                    if (Extract(zip, saveDir, createDirectories, buffer, safe))
                    {
                        current++;
                        if (progressAfterEveryFile || waited) progressCallback(name, current, totalNum);
                    }
                }
                catch (Exception e)
                {
                    result = false;
                    error = FailureText.Of(e);
                    log.Info(error);
                    break;
                }
            }
        }
        callback(result, error);
    }

    /// <summary>Writes the current entry; true for a file entry, false for a directory entry.</summary>
    private static bool Extract(ZipEntries zip, string saveDir, bool createDirectories, byte[] buffer, HashSet<string> safe)
    {
        var name = zip.Name;
        var target = ZipTarget.Resolve(saveDir, name);
        ZipTarget.RequireNoLinks(saveDir, target, name, safe);
        if (target.EndsWith('/'))
        {
            if (createDirectories) ZipTarget.CreateDirectory(saveDir, target, safe);
            return false;
        }
        ZipTarget.CreateDirectory(saveDir, Path.GetDirectoryName(target)!, safe);
        var limit = zip.Limit;
        using var data = zip.OpenData();
        // Chunks of 2048 bytes gathered into fewer writes.
        using var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        long written = 0;
        int n;
        while ((n = data.Read(buffer, 0, buffer.Length)) > 0)
        {
            written += n;
            // Stopped at the first byte past what the archive declares, not after the bomb has filled the disk.
            if (limit >= 0 && written > limit)
                throw new InvalidDataException($"entry \"{name}\" inflates past its declared size of {limit} bytes");
            file.Write(buffer, 0, n);
        }
        return true;
    }
}

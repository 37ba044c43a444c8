using Tessel.Engine;

namespace Tessel.Shell.Net;

/// <summary>
/// Streams the body of an engine web request straight into a file, so that a large download (an
/// application package) never has to fit in memory. The request owns the transfer; the owner
/// polls the request for completion, errors and byte counts. The scripts know it as
/// DownloadHandlerV2New.
/// </summary>
public sealed class FileBodyHandler : BodyHandler
{
    private int expected = -1;
    private int received;
    private readonly string filepath;
    private FileStream? fileStream;
    private volatile bool canceled;
    private readonly object fileLock = new();

    /// <summary>Creates (or empties) the file at once; its directory must exist.</summary>
    public FileBodyHandler(byte[] buffer, string filepath) : base(buffer)
    {
        this.filepath = filepath;
        // Pieces arrive in buffer-sized blocks already; a second buffer would only delay them on disk.
        fileStream = new FileStream(filepath, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
    }

    public int Expected => Volatile.Read(ref expected);
    public int Received => Volatile.Read(ref received);

    // The body goes to the file only.
    protected override byte[]? GetData() => null;

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (data is null || data.Length == 0) return false;
        Interlocked.Add(ref received, dataLength);
        lock (fileLock)
        {
            if (!canceled) fileStream?.Write(data, 0, dataLength);
        }
        return true;
    }

    protected override void ReceiveContentLength(int contentLength) => Volatile.Write(ref expected, contentLength);

    protected override void CompleteContent() => Close();

    protected override float GetProgress()
    {
        var total = Expected;
        return total < 0 ? 0f : (float)((double)Received / total);
    }

    /// <summary>Stops writing and deletes the file; later pieces are counted but not written.</summary>
    public void Cancel()
    {
        lock (fileLock)
        {
            canceled = true;
            fileStream?.Dispose();
            fileStream = null;
            if (File.Exists(filepath)) File.Delete(filepath);
        }
    }

    /// <summary>Releasing without completion closes the file and keeps what arrived.</summary>
    public override void Dispose()
    {
        Close();
        base.Dispose();
    }

    private void Close()
    {
        lock (fileLock)
        {
            fileStream?.Dispose();
            fileStream = null;
        }
    }
}

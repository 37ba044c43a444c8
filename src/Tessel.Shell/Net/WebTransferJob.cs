namespace Tessel.Shell.Net;

/// <summary>
/// One download asked of a <see cref="WebTransfer"/>: what to fetch, who asked, and the figures
/// its worker publishes. A stopped job keeps its own figures, so a worker that is still letting go
/// of it can never show through in the next download's.
/// </summary>
internal sealed class WebTransferJob(string webPath, string savePath, bool resumeBroken, object owner)
{
    private int loadedSize;
    private int totalSize = -1;
    private int fileSize;
    private string? error;
    private volatile bool reporting;

    public string WebPath { get; } = webPath;
    public string SavePath { get; } = savePath;
    public bool ResumeBroken { get; } = resumeBroken;
    public object Owner { get; } = owner;

    // No timer behind it, so it needs no disposing; Stop may cancel it at any time.
    public CancellationTokenSource Cancel { get; } = new();

    public int LoadedSize { get => Volatile.Read(ref loadedSize); set => Volatile.Write(ref loadedSize, value); }
    public int TotalSize { get => Volatile.Read(ref totalSize); set => Volatile.Write(ref totalSize, value); }
    public int FileSize { get => Volatile.Read(ref fileSize); set => Volatile.Write(ref fileSize, value); }
    public string? Error { get => Volatile.Read(ref error); set => Volatile.Write(ref error, value); }

    /// <summary>Whether the figures are the transfer's own yet (set once it knows where it starts).</summary>
    public bool Reporting { get => reporting; set => reporting = value; }
}

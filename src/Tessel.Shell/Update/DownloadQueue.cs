using Tessel.Engine;
using Tessel.Shell.Net;

namespace Tessel.Shell.Update;

/// <summary>How a content file's download ended.</summary>
public enum DownloadResult
{
    Arrived,
    Failed,

    /// <summary>A write failed because the volume is full: not the file's fault, and not worth trying again until there is space.</summary>
    DiskFull,
}

public delegate void FileDownloadEnded(string name, DownloadResult result);

/// <summary>Starts the download of one content file; the download reports on its own thread.</summary>
public interface IFileDownloads
{
    void Start(string name, DownloadProgressCallback progress, FileDownloadEnded end);
}

/// <summary>The free space of the volume the files go to, and how much more than the update to keep free.</summary>
public sealed record SpaceCheck(Func<long> AvailableBytes, long MarginBytes, TimeSpan PollInterval);

/// <summary>
/// The files of a resource update, fetched up to a number at a time. Every download that ends,
/// good or bad, starts the next; a failed file goes back to the queue after a pause on the clock
/// (longer after each failure of that file) while the others go on. A full disk pauses the
/// whole queue instead: files already complete stay, and the rest start again once the volume has
/// room for them (polled on the clock). The queue ends when every file has arrived once.
/// Downloads report on their own threads: the queue's lock guards the queue, the running count
/// and the sizes, and is never held while another lock is taken.
/// </summary>
public sealed class DownloadQueue
{
    private readonly Queue<string> waiting;
    private readonly Dictionary<string, long> remaining;
    private readonly Dictionary<string, int> failures = new(StringComparer.Ordinal);
    private readonly IFileDownloads downloads;
    private readonly RetryPolicy retry;
    private readonly IClock clock;
    private readonly Log log;
    private readonly SpaceCheck? space;
    private readonly int slots;
    private readonly Lock speedLock = new();
    private int running;
    private int finished;
    private long bytesSinceTaken;
    private bool spaceShort;
    private volatile bool stopped;

    public DownloadQueue(IEnumerable<(string Name, long Size)> files, IFileDownloads downloads, RetryPolicy retry, IClock clock, Log log,
        int parallel = 8, SpaceCheck? space = null)
    {
        var list = files.ToList();
        waiting = new Queue<string>(list.Select(f => f.Name));
        remaining = list.ToDictionary(f => f.Name, f => f.Size, StringComparer.Ordinal);
        RequestCount = waiting.Count;
        this.downloads = downloads;
        this.retry = retry;
        this.clock = clock;
        this.log = log;
        this.space = space;
        slots = Math.Min(parallel, RequestCount);
    }

    /// <summary>Files to fetch.</summary>
    public int RequestCount { get; }

    /// <summary>Files that have arrived; a 32-bit read, enough for the display and the end test.</summary>
    public int FinishedCount => Volatile.Read(ref finished);

    public bool IsComplete => FinishedCount >= RequestCount;

    /// <summary>Names waiting for a download slot (not those pausing after a failure).</summary>
    public int Waiting
    {
        get { lock (waiting) return waiting.Count; }
    }

    /// <summary>Downloads running now.</summary>
    public int Running
    {
        get { lock (waiting) return running; }
    }

    /// <summary>True while the queue waits for room on the volume.</summary>
    public bool IsWaitingForSpace
    {
        get { lock (waiting) return spaceShort; }
    }

    /// <summary>Bytes of the files that have not arrived yet.</summary>
    public long RemainingBytes
    {
        get { lock (waiting) return remaining.Values.Sum(); }
    }

    /// <summary>Starts the first downloads, as many as there are slots.</summary>
    public void Start() => StartWaiting();

    /// <summary>From now on ends of downloads in flight have no effect and nothing new starts.</summary>
    public void Stop() => stopped = true;

    public bool IsStopped => stopped;

    /// <summary>Bytes received since the last call, taken and reset in one step.</summary>
    public long TakeBytesReceived()
    {
        lock (speedLock)
        {
            var bytes = bytesSinceTaken;
            bytesSinceTaken = 0;
            return bytes;
        }
    }

    private void OnProgress(float progress, int bytes, string name)
    {
        lock (speedLock) bytesSinceTaken += bytes;
    }

    private void OnEnded(string name, DownloadResult result)
    {
        if (stopped) return;
        var delay = TimeSpan.Zero;
        var startPolling = false;
        lock (waiting)
        {
            running--;
            switch (result)
            {
                case DownloadResult.Arrived:
                    failures.Remove(name);
                    remaining.Remove(name);
                    break;
                case DownloadResult.DiskFull:
                    waiting.Enqueue(name);
                    startPolling = !spaceShort;
                    spaceShort = true;
                    break;
                default:
                    var count = failures.GetValueOrDefault(name) + 1;
                    failures[name] = count;
                    delay = retry.DelayAfter(count);
                    if (delay == TimeSpan.Zero) waiting.Enqueue(name);
                    break;
            }
        }
        if (result == DownloadResult.Arrived) Interlocked.Increment(ref finished);
        if (startPolling)
        {
            log.Error("InstallerDownload disk full name=" + name + "; the downloads wait for free space");
            PollSpace();
        }
        if (delay > TimeSpan.Zero) RetryLater(name, delay);
        StartWaiting();
    }

    // Paced like a retry: a volume does not free itself, so asking often gains nothing.
    private void PollSpace() => clock.After(space?.PollInterval ?? TimeSpan.FromSeconds(2), () =>
    {
        if (stopped) return;
        try
        {
            var needed = RemainingBytes + (space?.MarginBytes ?? 0);
            var available = space?.AvailableBytes() ?? long.MaxValue;
            if (available < needed)
            {
                PollSpace();
                return;
            }
            log.Info($"InstallerDownload free space {available} bytes for {needed}: the downloads go on");
            lock (waiting) spaceShort = false;
            StartWaiting();
        }
        catch (Exception e)
        {
            log.Error("InstallerDownload space check e=" + e);
            PollSpace();
        }
    });

    private void RetryLater(string name, TimeSpan delay) => clock.After(delay, () =>
    {
        // Whatever fails here must not end this file's retries: it is logged and paced again.
        try
        {
            if (stopped) return;
            lock (waiting) waiting.Enqueue(name);
            StartWaiting();
        }
        catch (Exception e)
        {
            log.Error("InstallerDownload retry name=" + name + " e=" + e);
            if (!stopped) RetryLater(name, PauseAfterFault(name));
        }
    });

    // A fault of the queue's own (not of a transfer) counts as a failure of that file, and is
    // always paced: retrying it at once would only fail again at once.
    private TimeSpan PauseAfterFault(string name)
    {
        int count;
        lock (waiting)
        {
            count = failures.GetValueOrDefault(name) + 1;
            failures[name] = count;
        }
        var delay = retry.DelayAfter(count);
        return delay < MinimumFaultPause ? MinimumFaultPause : delay;
    }

    private static readonly TimeSpan MinimumFaultPause = TimeSpan.FromMilliseconds(10);

    private void StartWaiting()
    {
        List<string>? failedToStart = null;
        lock (waiting)
        {
            while (!stopped && !spaceShort && running < slots && waiting.Count > 0)
            {
                var name = waiting.Dequeue();
                running++;
                try { downloads.Start(name, OnProgress, OnEnded); }
                catch (Exception e)
                {
                    // A download that cannot even start (no thread, no directory) is a failed attempt.
                    log.Error("InstallerDownload start name=" + name + " e=" + e);
                    (failedToStart ??= []).Add(name);
                }
            }
        }
        if (failedToStart is null) return;
        foreach (var name in failedToStart)
        {
            lock (waiting) running--;
            RetryLater(name, PauseAfterFault(name));
        }
    }
}

using System.Collections.Concurrent;
using Tessel.Engine;
using Tessel.Shell.Boot;
using Tessel.Shell.Net;
using Tessel.Shell.Update;

namespace Tessel.Shell.Resources;

/// <summary>
/// Bundle files fetched on demand: at most two at a time, from the content server's bundle
/// folder into the external storage root, each checked against its size and MD5 in the server's
/// manifest. A failed file goes to the back of the queue and is tried again without limit, after
/// the installer's capped backoff; once stopped, no new download starts. After a number of failed
/// attempts (the setting <see cref="AttemptsSetting"/>) a file counts as missing: the requests
/// that wait for it are answered as for a bundle that cannot be read, while the tries go on.
/// </summary>
internal sealed class BundleDownloads
{
    public const int downloadThreadMax = 2;

    /// <summary>The setting of failed attempts after which the scripts are told a bundle is missing.</summary>
    public const string AttemptsSetting = "onDemandAttempts";

    public const int DefaultAttempts = 5;

    private readonly Queue<string> downloadQueue = new();
    private readonly HashSet<string> downloadingList = new(StringComparer.Ordinal);
    private readonly HashSet<string> downloadedList = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> failures = new(StringComparer.Ordinal);
    private readonly HashSet<string> missing = new(StringComparer.Ordinal);
    private readonly int attempts;
    private readonly ConcurrentQueue<string> arrived = new();
    private readonly ResourceManager owner;
    private readonly IClock clock;
    private readonly Log log;
    private readonly RetryPolicy retry;
    private readonly IFileDownloads transport;
    private int downloadThreadCount;
    private bool stopped;

    public BundleDownloads(ResourceManager owner, ShellSession session, DownloadClient client)
    {
        this.owner = owner;
        var host = owner.Host;
        clock = host.Clock;
        log = host.Log;
        retry = session.InstallerOptions.Retry;
        transport = new ContentDownloads(session, client);
        attempts = AttemptsOf(host.Settings, log);
    }

    private static int AttemptsOf(Settings settings, Log log) => (int)Math.Min(int.MaxValue,
        settings.Whole(AttemptsSetting, DefaultAttempts, min: 1, text => log.Warning($"ResourceManager {AttemptsSetting} is not a number of attempts of at least 1 value={text}")));

    /// <summary>True once the download of <paramref name="name"/> has failed as often as the setting allows.</summary>
    public bool IsMissing(string name)
    {
        lock (downloadQueue) return missing.Contains(name);
    }

    public int InFlight
    {
        get { lock (downloadQueue) return downloadThreadCount; }
    }

    public bool IsRequested(string name) => downloadingList.Contains(name);

    public bool IsDownloaded(string name)
    {
        lock (downloadedList) return downloadedList.Contains(name);
    }

    /// <summary>The bundle, or a dependency of it that was missing, has been asked for and has not arrived yet.</summary>
    public bool IsPending(string name, BundleManifest? manifest)
    {
        if (Awaited(name)) return true;
        if (manifest is null) return false;
        foreach (var d in manifest.GetAllDependencies(name))
            if (Awaited(d)) return true;
        return false;
    }

    // Requested, not arrived, and not yet given up for missing.
    private bool Awaited(string name) => downloadingList.Contains(name) && !IsDownloaded(name) && !IsMissing(name);

    /// <summary>Downloads a missing bundle and every missing dependency of it (main thread).</summary>
    public void RequestWithDependencies(string name, BundleManifest? manifest)
    {
        Request(name);
        if (manifest is null) return;
        foreach (var d in manifest.GetAllDependencies(name))
            if (!owner.ExistsHashed(d)) Request(d);
    }

    public void Request(string name)
    {
        if (!ResourceManager.IsSingleName(name) || !downloadingList.Add(name)) return;
        string? first = null;
        lock (downloadQueue)
        {
            if (stopped) return;
            downloadQueue.Enqueue(name);
            if (downloadThreadCount < downloadThreadMax)
            {
                downloadThreadCount++;
                first = downloadQueue.Dequeue();
            }
        }
        if (first is not null) Begin(first);
    }

    /// <summary>A name whose download succeeded since the last call, for the main thread.</summary>
    public bool TryTakeArrived(out string name) => arrived.TryDequeue(out name!);

    public void Stop()
    {
        lock (downloadQueue)
        {
            stopped = true;
            downloadQueue.Clear();
        }
    }

    // Runs in the slot its caller holds; the delay grows with the file's failures.
    private void Begin(string name)
    {
        int failed;
        lock (downloadQueue) failed = failures.GetValueOrDefault(name);
        var delay = retry.DelayAfter(failed);
        if (delay <= TimeSpan.Zero) Transfer(name);
        else clock.After(delay, () => Transfer(name));
    }

    private void Transfer(string name)
    {
        lock (downloadQueue)
        {
            if (stopped)
            {
                downloadThreadCount--;
                return;
            }
        }
        try
        {
            transport.Start(name, DownloadProgressCallback, DownloadEndCallback);
        }
        catch (Exception e)
        {
            log.Error("ResourceManager download could not start name=" + name + " e=" + e.Message);
            DownloadEndCallback(name, DownloadResult.Failed);
        }
    }

    private static void DownloadProgressCallback(float progress, int speed, string fileName) { }

    private void DownloadEndCallback(string fileName, DownloadResult result)
    {
        if (result == DownloadResult.Arrived)
        {
            lock (downloadedList) downloadedList.Add(fileName);
            arrived.Enqueue(fileName);
        }
        string? next = null;
        var failed = 0;
        var nowMissing = false;
        lock (downloadQueue)
        {
            if (result != DownloadResult.Arrived)
            {
                failures[fileName] = failed = failures.GetValueOrDefault(fileName) + 1;
                nowMissing = failed >= attempts && missing.Add(fileName);
                if (!stopped) downloadQueue.Enqueue(fileName);
            }
            if (!stopped && downloadQueue.Count > 0) next = downloadQueue.Dequeue();
            else downloadThreadCount--;
        }
        // Once, and outside the lock: the requests waiting for it are answered from the next frame on.
        if (nowMissing)
            log.Error("ResourceManager download name=" + fileName + " failed " + failed + " times: reported missing to the scripts; tries go on");
        if (next is not null) Begin(next);
    }
}

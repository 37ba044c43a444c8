using System.Collections.Concurrent;
using Tessel.Engine;
using Tessel.Shell.Content;
using Tessel.Shell.Net;

namespace Tessel.Shell.Tests.Net;

/// <summary>One HttpDownloader run with every callback recorded, awaited with a bounded wait.</summary>
public sealed class DownloadRun
{
    private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentQueue<(float Progress, int Speed, string Name, int Thread)> progress = new();
    private readonly ConcurrentQueue<(bool Ok, string Name, string? Content, Thread Thread)> ends = new();

    // One connection per download, as the installer's downloads have; the client is never changed.
    private static readonly HttpClient Http = new HttpClientFactory { MaxConnectionsPerHost = int.MaxValue }.Downloads;

    public int TestThreadId { get; } = Environment.CurrentManagedThreadId;

    /// <summary>What the downloader logged.</summary>
    public Log Log { get; } = Log.Quiet();

    public static DownloadRun Write(string baseUrl, string saveDir, string fileName, FileHash? expected = null, int timeout = 10000)
    {
        var run = new DownloadRun();
        _ = new HttpDownloader(new DownloadClient(Http, run.Log, timeout), baseUrl, saveDir, fileName, run.OnProgress, (ok, name) => run.OnEnd(ok, name, null), expected);
        return run;
    }

    public static DownloadRun Content(string baseUrl, string saveDir, string fileName, int timeout = 10000)
    {
        var run = new DownloadRun();
        _ = new HttpDownloader(new DownloadClient(Http, run.Log, timeout), baseUrl, saveDir, fileName, run.OnProgress, run.OnEnd);
        return run;
    }

    private void OnProgress(float p, int speed, string name) => progress.Enqueue((p, speed, name, Environment.CurrentManagedThreadId));

    private void OnEnd(bool ok, string name, string? content)
    {
        EndedOnBackgroundWorker = Thread.CurrentThread.IsBackground && Environment.CurrentManagedThreadId != TestThreadId;
        ends.Enqueue((ok, name, content, Thread.CurrentThread));
        ended.TrySetResult();
    }

    public bool Ok => ends.First().Ok;
    public string EndName => ends.First().Name;
    public string? Text => ends.First().Content;
    public int EndCalls => ends.Count;
    public long BytesReported => progress.Sum(p => (long)p.Speed);
    public IReadOnlyCollection<(float Progress, int Speed, string Name, int Thread)> ProgressCalls => progress;
    public Thread EndThread => ends.First().Thread;

    /// <summary>Whether the end callback ran on a background thread other than the test's.</summary>
    public bool EndedOnBackgroundWorker { get; private set; }

    /// <summary>Waits for the end callback, then for the worker thread to finish, so no late call can be missed.</summary>
    public async Task<DownloadRun> WaitAsync(double seconds = 20)
    {
        await ended.Task.WaitAsync(TimeSpan.FromSeconds(seconds));
        if (!EndThread.Join(TimeSpan.FromSeconds(seconds))) throw new TimeoutException("download thread did not finish");
        return this;
    }
}

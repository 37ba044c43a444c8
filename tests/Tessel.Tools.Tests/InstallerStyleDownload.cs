using Tessel.Engine;
using Tessel.Shell.Content;
using Tessel.Shell.Net;

namespace Tessel.Tools.Tests;

/// <summary>
/// Downloads a list of files the way the installer does: at most <c>limit</c> at once, each end
/// callback starting the next, a failed file put back at the end of the queue.
/// </summary>
public sealed class InstallerStyleDownload
{
    /// <summary>Downloads as the installer makes them: one connection each, no connection limit.</summary>
    public static DownloadClient Client { get; } = new(new HttpClientFactory { MaxConnectionsPerHost = int.MaxValue }.Downloads, Log.Quiet());

    private readonly Queue<string> queue;
    private readonly string baseUrl;
    private readonly string saveDir;
    private readonly IReadOnlyDictionary<string, FileHash>? expected;
    private readonly TaskCompletionSource done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly int total;
    private int maxAttempts;
    private int finished;
    private int attempts;

    private InstallerStyleDownload(IEnumerable<string> names, string baseUrl, string saveDir, IReadOnlyDictionary<string, FileHash>? expected)
    {
        queue = new Queue<string>(names);
        total = queue.Count;
        this.baseUrl = baseUrl;
        this.saveDir = saveDir;
        this.expected = expected;
    }

    public int Attempts => Volatile.Read(ref attempts);

    /// <summary>Runs to the end; <paramref name="maxAttempts"/> bounds the retries so that a broken server fails the test.</summary>
    public static async Task<InstallerStyleDownload> RunAsync(IReadOnlyCollection<string> names, string baseUrl, string saveDir,
        IReadOnlyDictionary<string, FileHash>? expected = null, int limit = 8, int maxAttempts = 1000, TimeSpan? timeout = null)
    {
        var run = new InstallerStyleDownload(names, baseUrl, saveDir, expected) { maxAttempts = maxAttempts };
        if (run.total == 0) return run;
        for (var i = 0; i < Math.Min(limit, run.total); i++) run.OnEnd(false, null);
        await run.done.Task.WaitAsync(timeout ?? TimeSpan.FromSeconds(60));
        return run;
    }

    private void OnEnd(bool ok, string? name)
    {
        if (ok && Interlocked.Increment(ref finished) == total) done.TrySetResult();
        lock (queue)
        {
            if (!ok && name is not null) queue.Enqueue(name);
            if (queue.Count == 0) return;
            if (Interlocked.Increment(ref attempts) > maxAttempts)
            {
                done.TrySetException(new InvalidOperationException($"more than {maxAttempts} attempts"));
                return;
            }
            var next = queue.Dequeue();
            // The downloader creates no directories; names with sub-directories need theirs first.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Join(saveDir, next))!);
            _ = new HttpDownloader(Client, baseUrl, saveDir, next, null, OnEnd, expected?.GetValueOrDefault(next));
        }
    }
}

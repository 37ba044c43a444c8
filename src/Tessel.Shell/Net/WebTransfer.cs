using System.Net;
using Tessel.Engine;

namespace Tessel.Shell.Net;

/// <summary>
/// The one resumable download of a host, shared by its <see cref="WebDownload"/> components: the
/// job in hand, the figures the scripts see, the result and the worker thread that polls for work.
/// </summary>
public sealed class WebTransfer
{
    public const string UserAgent = "Mozilla/5.0 (Windows NT 6.1; WOW64; rv:5.0) Gecko/20100101 Firefox/5.0";
    public const string Accept = "text/html,application/xhtml+xml,application/xml;q=0.9,*/*;q=0.8";
    public const string AcceptLanguage = "en-us,en;q=0.5";
    public const string AcceptCharset = "ISO-8859-1,utf-8;q=0.7,*;q=0.7";
    public const string AcceptEncoding = "gzip";

    public const int Idle = 0;
    public const int Requested = 1;
    // Claimed by a worker; to the scripts this is still "in progress", as Requested is.
    public const int Transferring = 2;
    public const int Finished = 3;
    public const int Failed = 4;

    public const int BufferSize = 1024;
    public const int PollMilliseconds = 10;

    private readonly HttpClient http;
    private readonly WebFetch fetch;
    // Guards the state, the current job and the worker: the main thread and the worker change them together.
    private readonly Lock gate = new();
    // One transfer writes at a time: a stopped one may still be letting go of its file when the next begins.
    private readonly SemaphoreSlim writing = new(1, 1);
    private WebTransferJob? job;
    private Thread? thread;
    private int state;

    public WebTransfer(Log log, TimeSpan? idleTimeout = null)
    {
        IdleTimeout = idleTimeout ?? TimeSpan.FromSeconds(10);
        http = CreateClient();
        fetch = new WebFetch(http, log, IdleTimeout);
    }

    /// <summary>How long one read of the body may wait for bytes before the transfer fails.</summary>
    public TimeSpan IdleTimeout { get; }

    public int State => Volatile.Read(ref state);
    private WebTransferJob? Current => Volatile.Read(ref job);
    public int LoadedSize => Current?.LoadedSize ?? 0;
    public int TotalSize => Current?.TotalSize ?? -1;
    public int FileSize => Current?.FileSize ?? 0;
    public string? Error => Current?.Error;

    /// <summary>Whether the figures belong to the current transfer (set once it knows where it starts).</summary>
    public bool IsReporting => Current?.Reporting ?? false;

    /// <summary>The component whose download this is, until its result has been taken.</summary>
    public object? Owner => Current?.Owner;

    public bool IsBusy => State != Idle;

    /// <summary>Whether a worker thread is polling (it ends within one poll after <see cref="Stop"/>).</summary>
    public bool HasWorker => Volatile.Read(ref thread) is not null;

    /// <summary>The last worker thread started, kept for tests that wait for it to end.</summary>
    internal Thread? LastWorker { get; private set; }

    /// <summary>Accepts a download when none is in progress or waiting to be delivered; false otherwise.</summary>
    public bool TryStart(string webPath, string savePath, bool resumeBroken, object owner)
    {
        lock (gate)
        {
            if (state != Idle) return false;
            // A new job: none of the previous download's figures show.
            Volatile.Write(ref job, new WebTransferJob(webPath, savePath, resumeBroken, owner));
            Volatile.Write(ref state, Requested);
            if (thread is not null) return true;
            var worker = new Thread(Run) { Name = "WebDownload" };
            LastWorker = worker;
            Volatile.Write(ref thread, worker);
            worker.Start(worker);
            return true;
        }
    }

    /// <summary>Takes a finished or failed result: the state goes back to idle.</summary>
    public bool TryTake(out bool succeeded, out string? failure, out int size)
    {
        succeeded = false;
        failure = null;
        size = -1;
        lock (gate)
        {
            if (state is not (Finished or Failed) || job is null) return false;
            succeeded = state == Finished;
            failure = job.Error;
            size = job.FileSize;
            Volatile.Write(ref job, null);
            Volatile.Write(ref state, Idle);
            return true;
        }
    }

    /// <summary>
    /// Ends the worker and cancels the job of <paramref name="owner"/>, whatever its step (what it
    /// received stays on disk). The transfer is idle when this returns: the component the job
    /// belongs to is going away, and the next download is accepted at once (it waits for the
    /// stopped one to let go of its file before it writes). Another component's job is left to
    /// run, and the worker with it.
    /// </summary>
    public void Stop(object owner)
    {
        WebTransferJob? stopped;
        lock (gate)
        {
            if (job is not null && !ReferenceEquals(job.Owner, owner)) return;
            stopped = job;
            Volatile.Write(ref thread, null);
            Volatile.Write(ref job, null);
            Volatile.Write(ref state, Idle);
        }
        // Outside the lock: cancelling runs the HTTP client's callbacks.
        stopped?.Cancel.Cancel();
    }

    private void Run(object? self)
    {
        var me = (Thread)self!;
        var buffer = new byte[BufferSize];
        while (true)
        {
            Thread.Sleep(PollMilliseconds);
            WebTransferJob mine;
            lock (gate)
            {
                // A worker that is no longer the current one never takes work.
                if (!ReferenceEquals(thread, me)) return;
                if (state != Requested || job is null) continue;
                mine = job;
                Volatile.Write(ref state, Transferring);
            }
            var outcome = Idle;
            try
            {
                writing.Wait(mine.Cancel.Token);
                try { outcome = fetch.Run(mine, buffer); }
                finally { writing.Release(); }
            }
            catch (OperationCanceledException) { }
            lock (gate)
            {
                // A stopped job's outcome is nobody's: the transfer has moved on.
                if (ReferenceEquals(job, mine)) Volatile.Write(ref state, outcome);
            }
        }
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            Credentials = CredentialCache.DefaultCredentials,
            // The body is decoded by the copy loop, which must see the server's own encoding.
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            Expect100ContinueTimeout = TimeSpan.Zero,
            // A body closed under a stalled or cancelled read is dropped with its connection, never drained.
            MaxResponseDrainSize = 0,
            ResponseDrainTimeout = TimeSpan.Zero,
        };
        var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(100) };
        client.DefaultRequestHeaders.ExpectContinue = false;
        return client;
    }
}

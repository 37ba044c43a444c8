using System.Collections;
using Tessel.Engine;
using Tessel.Shell.Boot;
using Tessel.Shell.Content;
using Tessel.Shell.Net;

namespace Tessel.Shell.Update;

/// <summary>How a text fetch goes: what a good text is, and what a missing file means.</summary>
public sealed class TextFetch
{
    /// <summary>Null for a text that may be used, else why not; a refused text counts as a failed attempt.</summary>
    public Func<string?, string?>? Validate { get; init; }

    /// <summary>Shown on the main thread while texts are being refused (the reason is logged).</summary>
    public Action<string>? Refused { get; init; }

    /// <summary>A file the server may not have: "not found" delivers null at once instead of trying again.</summary>
    public bool Optional { get; init; }
}

/// <summary>
/// Fetches one text file of the content server (the version file, the lists) and keeps trying
/// until it arrives, paced by the retry policy on the host's clock. One fetch at a time. The text
/// is handed from the download thread by publication order: stored before the flag is raised.
/// Whatever throws on the way (a check of the text, the caller's use of it, a status shown) is a
/// refused attempt: logged, shown, and tried again after a pause, never a fetch that stops.
/// </summary>
public sealed class TextFetcher(ShellSession session, DownloadClient client, RetryPolicy retry, IClock clock)
{
    private static readonly TextFetch Plain = new();

    // A fault of our own is paced too: trying again at once would only fail again at once.
    private static readonly TimeSpan MinimumFaultPause = TimeSpan.FromMilliseconds(10);

    private volatile bool arrived;
    private volatile string? refusal;
    private string? text;
    private int failures;
    private volatile bool stopped;
    private int unreachable;
    private TextFetch how = Plain;

    /// <summary>
    /// Called on the main thread with the number of attempts of the current fetch that failed for
    /// want of an answer (refused, reset, timed out, an error status), each time it grows, and the
    /// delay before the next attempt.
    /// </summary>
    public Action<int, TimeSpan>? Failing { get; set; }

    /// <summary>Shown on the main thread for a refused text when its fetch shows nothing of its own (or that fails).</summary>
    public Action<string>? Refused { get; set; }

    private long retryDelayTicks;

    private Log Log => client.Log;

    /// <summary>From now on ends of fetches in flight have no effect and nothing is fetched again.</summary>
    public void Stop() => stopped = true;

    /// <summary>True when the last optional fetch found no such file.</summary>
    public bool WasAbsent { get; private set; }

    /// <summary>Delivers the text of <paramref name="fileName"/> to <paramref name="callback"/> once an acceptable one has arrived.</summary>
    public IEnumerator Fetch(string fileName, Action<string?> callback, TextFetch? fetch = null)
    {
        how = fetch ?? Plain;
        arrived = false;
        refusal = null;
        text = null;
        failures = -1;
        WasAbsent = false;
        Volatile.Write(ref unreachable, 0);
        string? shown = null;
        var failingShown = 0;
        OnEnded(false, fileName, null);
        while (true)
        {
            while (!arrived)
            {
                if (refusal is { } reason && reason != shown) ShowRefusal(shown = reason);
                var failed = Volatile.Read(ref unreachable);
                if (failed != failingShown)
                {
                    failingShown = failed;
                    Guarded(fileName, "status", () => Failing?.Invoke(failed, TimeSpan.FromTicks(Volatile.Read(ref retryDelayTicks))));
                }
                yield return null;
            }
            if (Deliver(fileName, callback)) yield break;
        }
    }

    private bool Deliver(string fileName, Action<string?> callback)
    {
        try
        {
            callback(text);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("CoDownloadFile could not use " + fileName + " e=" + e);
            arrived = false;
            WasAbsent = false;
            refusal = "its text could not be used: " + e.GetType().Name + ": " + Excerpt.From(e.Message, 200);
            RetryAfterFault(fileName);
            return false;
        }
    }

    private void ShowRefusal(string reason)
    {
        if (how.Refused is { } own && Guarded(reason, "status", () => own(reason))) return;
        Guarded(reason, "status", () => Refused?.Invoke(reason));
    }

    private bool Guarded(string what, string step, Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            Log.Error("CoDownloadFile " + step + " failed for " + Excerpt.From(what, 200) + " e=" + e);
            return false;
        }
    }

    private void OnEnded(bool isSuccess, string fileName, string? content)
    {
        if (stopped) return;
        try
        {
            Judge(isSuccess, fileName, content);
        }
        catch (Exception e)
        {
            // On a download thread, where nothing else would ever start the next attempt.
            Log.Error("CoDownloadFile end of " + fileName + " e=" + e);
            RetryAfterFault(fileName);
        }
    }

    private void Judge(bool isSuccess, string fileName, string? content)
    {
        if (isSuccess)
        {
            string? reason;
            try { reason = how.Validate?.Invoke(content); }
            catch (Exception e)
            {
                Log.Error("CoDownloadFile check of " + fileName + " e=" + e);
                reason = "its check failed: " + e.GetType().Name + ": " + Excerpt.From(e.Message, 200);
            }
            if (reason is null)
            {
                text = content;
                // Published after the text: the main thread reads the flag first.
                arrived = true;
                return;
            }
            Log.Error("CoDownloadFile refused " + fileName + ": " + reason);
            refusal = reason;
        }
        var first = failures < 0;
        var delay = retry.DelayAfter(Interlocked.Increment(ref failures));
        if (!isSuccess && !first)
        {
            // The delay is stored before the count that publishes it.
            Volatile.Write(ref retryDelayTicks, delay.Ticks);
            Interlocked.Increment(ref unreachable);
        }
        if (delay == TimeSpan.Zero) StartAttempt(fileName);
        else clock.After(delay, () => Retry(fileName));
    }

    private void RetryAfterFault(string fileName)
    {
        try
        {
            var delay = retry.DelayAfter(Math.Max(1, Interlocked.Increment(ref failures)));
            clock.After(delay < MinimumFaultPause ? MinimumFaultPause : delay, () => Retry(fileName));
        }
        catch (Exception e)
        {
            Log.Error("CoDownloadFile cannot try " + fileName + " again e=" + e);
        }
    }

    private void OnFailed(Exception e)
    {
        try
        {
            if (!how.Optional || !DownloadFailure.IsNotFound(e)) return;
            WasAbsent = true;
            arrived = true;
            // The end callback that follows must not start another attempt.
            stopAfterAbsent = true;
        }
        catch (Exception fault)
        {
            Log.Error("CoDownloadFile failure of an attempt e=" + fault);
        }
    }

    private volatile bool stopAfterAbsent;

    private void Retry(string fileName)
    {
        if (stopped) return;
        try { StartAttempt(fileName); }
        catch (Exception e)
        {
            // Whatever fails here must not end the fetch: it is logged and counted as a failed attempt.
            Log.Error("CoDownloadFile retry name=" + fileName + " e=" + e);
            OnEnded(false, fileName, null);
        }
    }

    private void StartAttempt(string fileName)
    {
        stopAfterAbsent = false;
        _ = new HttpDownloader(client, session.WebServer + "/", session.External.Location + "/", fileName, null,
            (ok, name, content) =>
            {
                if (stopAfterAbsent) return;
                OnEnded(ok, name, content);
            }, OnFailed);
    }
}

using System.Collections;
using Tessel.Engine;
using Tessel.Shell.Boot;
using Tessel.Shell.Net;

namespace Tessel.Shell.Update;

/// <summary>
/// Fetches one text file of the content server (the version file, the lists) and keeps trying
/// until it arrives, paced by the retry policy on the host's clock. One fetch at a time. The text
/// is handed from the download thread by publication order: stored before the flag is raised.
/// </summary>
public sealed class TextFetcher(ShellSession session, DownloadClient client, RetryPolicy retry, IClock clock)
{
    private volatile bool arrived;
    private string? text;
    private int failures;
    private volatile bool stopped;

    /// <summary>From now on ends of fetches in flight have no effect and nothing is fetched again.</summary>
    public void Stop() => stopped = true;

    /// <summary>Delivers the text of <paramref name="fileName"/> to <paramref name="callback"/> once it has arrived.</summary>
    public IEnumerator Fetch(string fileName, Action<string?> callback)
    {
        arrived = false;
        text = null;
        failures = -1;
        OnEnded(false, fileName, null);
        while (!arrived) yield return null;
        callback(text);
    }

    private void OnEnded(bool isSuccess, string fileName, string? content)
    {
        if (stopped) return;
        if (isSuccess)
        {
            text = content;
            // Published after the text: the main thread reads the flag first.
            arrived = true;
            return;
        }
        var delay = retry.DelayAfter(Interlocked.Increment(ref failures));
        if (delay == TimeSpan.Zero) StartAttempt(fileName);
        else clock.After(delay, () => Retry(fileName));
    }

    private void Retry(string fileName)
    {
        if (stopped) return;
        try { StartAttempt(fileName); }
        catch (Exception e)
        {
            // Whatever fails here must not end the fetch: it is logged and counted as a failed attempt.
            client.Log.Error("CoDownloadFile retry name=" + fileName + " e=" + e);
            OnEnded(false, fileName, null);
        }
    }

    private void StartAttempt(string fileName) =>
        _ = new HttpDownloader(client, session.WebServer + "/", session.External.Location + "/", fileName, null, OnEnded);
}
